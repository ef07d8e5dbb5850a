using Vqz.Engine.Animation;
using Vqz.Engine.Scene;

namespace Vqz.Game.Modes;

/// <summary>The overall victory's screen: the trophy model sits in its container.</summary>
public sealed class TournamentVictoryScreen : Component
{
    public Animator? animator;
    public Transform? trophyContainer;
}
