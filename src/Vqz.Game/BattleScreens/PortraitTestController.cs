using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Game.BattleScreens;

/// <summary>A development aid the pre-battle scene may hold: settings for trying the portrait strip's turn. It does nothing at run time.</summary>
public sealed class PortraitTestController : Component
{
    public PortraitSwitcher? playerPortraits;
    public Ease ease = Ease.InOutSine;
    public float duration = 0.5f;
    public bool reverse;
    public bool happened;
}
