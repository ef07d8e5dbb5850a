/*
 * Checks that the interface templates and the achievement data find the resources they name. Each
 * test starts the game data, clears the log, then uses the template or the achievements and
 * requires that nothing but Info lines was logged, which catches a missing resource that only logs
 * a warning.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class PresentationTemplatesTests : WorldTest
{
    [Theory]
    [InlineData(PopupDialog.TemplatePath)]
    [InlineData(PopupDialog.CoinsTemplatePath)]
    [InlineData(AchievementBanner.TemplatePath)]
    [InlineData(PresentationTemplates.WalletPath)]
    [InlineData(PresentationTemplates.CityWalletPath)]
    public void Every_interface_template_builds_with_its_art_animations_fonts_and_texts(string path)
    {
        GameManager.instance.Init();
        // The value is discarded; touching the property here, before the log is cleared, keeps
        // whatever it logs out of the check below.
        _ = Player.instance;
        Log.Clear();
        var template = Resources.Load<SceneObject>(path);
        Assert.NotNull(template);
        var copy = SceneObject.Instantiate(template);
        Step(2);
        Assert.False(copy.IsDestroyed);
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
        // Passing true covers sprites on inactive children, which are not on show during the
        // steps.
        Assert.All(copy.GetComponentsInChildren<Sprite>(true), s => Assert.NotNull(s.SpriteName));
        Assert.Equal(Layers.NameToLayer("UI"), copy.Layer);
    }

    [Theory]
    [InlineData("en", LanguageCode.EN)]
    [InlineData("ar", LanguageCode.AR)]
    public void Every_achievement_has_its_icon_title_and_description(string code, LanguageCode language)
    {
        // Both are set before Init and the lookups, since the texts depend on the current
        // language.
        Localizer.CurrentLanguageCode = code;
        Localizer.CurrentLanguage = language;
        GameManager.instance.Init();
        Log.Clear();
        var icons = SpriteToolkit.LoadCollection(PresentationTemplates.AchievementsCollection)!;
        foreach (var a in GameManager.instance.achievementsDatabase!.achievements)
        {
            Assert.NotNull(icons.GetSprite(a.icon));
            Assert.NotEqual(a.id, Localizer.Get(a.id.ToUpperInvariant(), TextCategory.AbilsChipsAchvsLdbs, 16));
            Assert.NotEqual(a.id + "_DESC", Localizer.Get(a.id.ToUpperInvariant() + "_DESC", TextCategory.AbilsChipsAchvsLdbs, 16));
        }
        Assert.DoesNotContain(Log.Lines, l => l.Level != LogLevel.Info);
    }
}
