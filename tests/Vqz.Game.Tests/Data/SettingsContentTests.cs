/*
 * Checks what the game settings hold, and what is logged, when their JSON is cut off, has a wrong
 * type or carries values out of range. Settings writes the file, configures the game on that
 * folder and returns the loaded object; SettingsErrors then picks the error lines about this file
 * from the log. The order matters: write, configure, read the settings, then look at the log. The
 * battle test uses a full content copy, since it needs more than the settings.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>The game settings read from a content folder that holds nothing else.</summary>
public sealed class SettingsContentTests : WorldTest
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-settings-" + Guid.NewGuid().ToString("N"));

    private GameSettings Settings(string json)
    {
        Directory.CreateDirectory(Path.Combine(root, "Data"));
        File.WriteAllText(Path.Combine(root, "Data", "GameSettings.json"), json);
        GameSetup.Configure(root);
        return GameManager.instance.gameSettings!;
    }

    /// <summary>
    /// Computed anew at each access, so it shows the log as it stands then. The filter leaves out
    /// errors about other content.
    /// </summary>
    private static List<string> SettingsErrors =>
        [.. Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains("Data/GameSettings", StringComparison.Ordinal)).Select(l => l.Message)];

    [Theory]
    [InlineData("{ \"startingCurrency\": ")]
    [InlineData("{ \"startingCurrency\": \"many\" }")]
    public void Settings_that_cannot_be_read_fall_back_to_the_code_defaults_read_and_reported_once(string json)
    {
        var settings = Settings(json);
        // A fallback that was not kept would be built, and its fault logged, again on each of
        // these reads.
        for (var i = 0; i < 100; i++)
            Assert.Same(settings, GameManager.instance.gameSettings);

        Assert.Equal((1000, 0.25f), (settings.startingCurrency, settings.goTapBonus));
        Assert.Single(SettingsErrors);
    }

    /// <summary>
    /// Each row holds the JSON member, the field the error must name, a reader for the loaded value
    /// and the value expected. A bad number falls back to 0, while a bad tier is left out of its
    /// list: two tiers with one bad leave 1, a single bad one leaves 0.
    /// </summary>
    public static TheoryData<string, string, Func<GameSettings, object>, object> BadTofuValues => new()
    {
        { "\"tofuSettings\": { \"healMin\": 5, \"healPercent\": -5 }", "tofuSettings.healPercent", s => s.tofuSettings!.healPercent, 0f },
        { "\"tofuSettings\": { \"healMin\": -3, \"healPercent\": 0.2 }", "tofuSettings.healMin", s => s.tofuSettings!.healMin, 0 },
        {
            "\"tofuSettings\": { \"healMin\": 5, \"healPercent\": 0.2, \"spicyTiers\": [{ \"minLevel\": 1, \"bonus\": 1 }, { \"minLevel\": 0, \"bonus\": 2 }] }",
            "tofuSettings.spicyTiers[1].minLevel", s => s.tofuSettings!.spicyTiers.Count, 1
        },
        { "\"bonusDropSettings\": { \"heartHealMin\": 4, \"heartHealPercent\": 1.5 }", "bonusDropSettings.heartHealPercent", s => s.bonusDropSettings!.heartHealPercent, 0f },
        {
            "\"bonusDropSettings\": { \"heartHealMin\": 4, \"heartHealPercent\": 0.1, \"blueFireTiers\": [{ \"minLevel\": 3, \"bonus\": -2 }] }",
            "bonusDropSettings.blueFireTiers[0].bonus", s => s.bonusDropSettings!.blueFireTiers.Count, 0
        },
    };

    [Theory]
    [MemberData(nameof(BadTofuValues))]
    public void Bad_tofu_and_pickup_values_are_reported_naming_file_and_field_and_fall_back(string member, string field, Func<GameSettings, object> read, object expected)
    {
        var settings = Settings("{ " + member + " }");

        Assert.Equal(expected, read(settings));
        var error = Assert.Single(SettingsErrors, m => m.Contains(field, StringComparison.Ordinal));
        Assert.StartsWith("Content file \"Data/GameSettings\": record GameSettings, field \"" + field + "\"", error);
    }

    [Fact]
    public void A_whole_battle_on_unreadable_settings_reports_each_settings_fault_once()
    {
        ContentCopy.Make(root);
        File.WriteAllText(Path.Combine(root, "Data", "GameSettings.json"), "{ \"tofuSettings\": ");
        GameSetup.Configure(root);

        Vqz.Engine.Scene.SceneManager.LoadScene(BattleController.SceneName);
        // 5400 steps give the battle time to start and to ask for the settings again and again.
        Step(60 * 90);

        Assert.NotNull(BattleController.instance);
        Assert.True(BattleController.instance!.battleStarted);
        var errors = SettingsErrors;
        Assert.Single(errors, m => m.Contains("is malformed", StringComparison.Ordinal));
        // Different settings faults may each be logged, but equal counts with and without
        // duplicates show that no message came twice.
        Assert.Equal(errors.Distinct().Count(), errors.Count);
    }

    /// <summary>
    /// Deleting a folder that was never created or is still in use throws an IOException; it is
    /// swallowed so that base.Dispose still runs.
    /// </summary>
    public override void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
