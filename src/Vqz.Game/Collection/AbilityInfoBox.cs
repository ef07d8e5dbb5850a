using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>
/// The ability pop-up: name, effect, description and shiny bonus of one ability of a figure. One component behind
/// the figure page's, the shop box's and the battle's templates; each template lays it out in its own way.
/// </summary>
public sealed class AbilityInfoBox : Component
{
    public const string CharacterViewTemplatePath = "Prefabs/GUI/AbilityInfoBox_CharacterView";
    public const string FigureBoxTemplatePath = "Prefabs/GUI/AbilityInfoBox_FigureBox";
    public const string BattleTemplatePath = "Prefabs/GUI/Battle/AbilityInfoBoxBattle";

    public Sprite? tailSprite;
    public Transform? box;
    public TextLabel? nameText;
    public TextLabel? effectText;
    public TextLabel? descriptionText;
    public TextLabel? shinyText;
    public float descriptionYWithoutShiny = 37f;
    public float descriptionYWithShiny = 31f;

    private AbilityData? _abilityData;
    private Character? _character;

    public AbilityData? abilityData => _abilityData;

    public Character? character => _character;

    protected override void OnEnable() => Redraw();

    /// <summary>Shows the ability of the figure; none and none clear it. Nothing when both are the ones shown.</summary>
    public void Init(AbilityData? ability, Character? figure)
    {
        if (ReferenceEquals(ability, _abilityData) && ReferenceEquals(figure, _character))
            return;
        _abilityData = ability;
        _character = figure;
        Redraw();
    }

    private void Redraw()
    {
        if (_abilityData is not { } ability || _character is not { } figure)
            return;
        if (nameText is not null)
            nameText.Text = Localizer.Get(ability.abilityNameKey, TextCategory.AbilsChipsAchvsLdbs);
        if (effectText is not null)
            effectText.Text = VQZParseHelper.GetAbilityEffectText(ability, figure);
        if (descriptionText is not null)
            descriptionText.Text = Localizer.Get(ability.abilityDescriptionKey, TextCategory.AbilsChipsAchvsLdbs);
        var y = descriptionYWithoutShiny;
        if (shinyText is not null)
        {
            var shiny = figure.IsAbilityShiny(ability);
            shinyText.Text = shiny ? VQZParseHelper.GetShinyEffectDescription(ability) : "";
            if (shiny)
                y = descriptionYWithShiny;
        }
        if (descriptionText is not null)
        {
            var t = descriptionText.Transform;
            t.LocalPosition = t.LocalPosition with { Y = y };
        }
    }
}
