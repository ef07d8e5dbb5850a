/*
 * Holds the title banner's animator, sprites and label, which TournamentScene creates and assigns
 * while building the scene.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Game.Modes;

/// <summary>The bracket's title banner.</summary>
public sealed class TournamentHeader : Component
{
    public Animator? animator;
    public Sprite? bannerSprite;
    public Sprite? leftTrophySprite;
    public Sprite? rightTrophySprite;
    public TextLabel? titleText;
}
