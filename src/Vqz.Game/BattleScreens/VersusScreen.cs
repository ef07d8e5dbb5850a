using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;

namespace Vqz.Game.BattleScreens;

/// <summary>The versus panel of the pre-battle scene: its parts are driven by the pre-battle controller.</summary>
public sealed class VersusScreen : Component
{
    public Animator? animator;
    public Sprite? backingSprite;
    public Sprite? backingTopSprite;
    public Sprite? backingBottomSprite;
    public SlicedSprite? stripSprite;
    public SlicedSprite? stripSprite2;
    public Sprite? playerPortraitSprite;
    public TextBase? playerNameText;
    public Sprite? enemyPortraitSprite;
    public TextBase? enemyNameText;
    public Sprite? vsSprite;
}
