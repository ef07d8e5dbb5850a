using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>The stat pop-up: the name and meaning of one stat bar. Pooled.</summary>
public sealed class CharacterStatInfoBox : Component
{
    public const string TemplatePath = "Prefabs/GUI/CharacterStatInfoBox_CharacterView";

    public Animator? animator;
    public TextLabel? headerText;
    public TextLabel? messageText;

    private CharacterViewStat? _characterViewStat;

    public CharacterViewStat? characterViewStat
    {
        get => _characterViewStat;
        set => Init(value);
    }

    /// <summary>Describes the bar's stat; none clears the bar and leaves the texts. Nothing when it is the bar shown.</summary>
    public void Init(CharacterViewStat? bar)
    {
        if (ReferenceEquals(bar, _characterViewStat))
            return;
        _characterViewStat = bar;
        if (bar is null)
            return;
        if (headerText is not null)
            headerText.Text = bar.GetLocalizedStatType().ToUpperInvariant();
        // The settings hold no speed description; no screen offers the pop-up on a speed bar.
        if (DescriptionKey(bar.statType) is { } key && messageText is not null)
            messageText.Text = Localizer.Get(key, TextCategory.MenusGui);
    }

    /// <summary>The settings' description key of a stat, or none for speed.</summary>
    public static string? DescriptionKey(CharacterStatType stat)
    {
        var settings = GameManager.instance.gameSettings;
        if (settings is null)
            return null;
        return stat switch
        {
            CharacterStatType.HitPoints => settings.healthStatDescriptionKey,
            CharacterStatType.Attack => settings.attackStatDescriptionKey,
            CharacterStatType.Luck => settings.luckStatDescriptionKey,
            CharacterStatType.Speed => null,
            _ => settings.dodgeStatDescriptionKey,
        };
    }
}
