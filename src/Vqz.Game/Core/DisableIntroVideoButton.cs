/*
 * Sets the listed objects active when the current language name is exactly "English" and inactive
 * otherwise, on waking, on enabling and on language change.
 */
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Shows the replay-intro controls only to English players, and follows language changes.</summary>
public sealed class DisableIntroVideoButton : Component
{
    public SceneObject[] GOsToToggle = [];

    protected override void Awake()
    {
        UpdateButton();
        // Held until OnDestroy, so a change made while the component is disabled still arrives.
        Localizer.Localized += UpdateButton;
    }

    protected override void OnEnable() => UpdateButton();

    protected override void OnDestroy() => Localizer.Localized -= UpdateButton;

    public void UpdateButton()
    {
        var english = Localizer.CurrentLanguageName == "English";
        foreach (var go in GOsToToggle)
            go?.SetActive(english);
    }
}
