using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>One figure of the enemy team on the pre-battle screen: its portrait and level.</summary>
public sealed class EnemyPortrait : Component
{
    public Sprite? portraitSprite;
    public TextLabel? levelText;

    private Character? _character;

    public Character? character
    {
        get => _character;
        set => Init(value);
    }

    /// <summary>Shows the figure; nothing when it is the one shown.</summary>
    public void Init(Character? figure)
    {
        if (ReferenceEquals(figure, _character))
            return;
        _character = figure;
        if (figure is null)
            return;
        if (portraitSprite is not null)
            SpriteNames.Show(portraitSprite, figure.portraitSprite, figure.characterDefinition.portraitSpriedId);
        if (levelText is not null)
        {
            levelText.Text = VQZParseHelper.GetLevelText(figure.level);
            levelText.Color = figure.isMaxLevel ? VQZColors.MAX_LEVEL_TEXT_COLOR : Color.White;
        }
    }
}
