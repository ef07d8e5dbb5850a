/*
 * Plays the title screen's scripted roads and checks the printed page changes in order. The first
 * test walks a first start through settings, language and credits up to the opening conversation.
 * The second resets the data, then looks past the log at the live game state the run leaves behind
 * in this process.
 */
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Host;

public sealed class TitleHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-title-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private string Play(string script) => HostText.PlayScript(script, dir);

    [Fact]
    public void The_first_start_passes_through_the_title_its_settings_the_language_and_the_credits_before_the_opening_conversation()
    {
        var text = RoadPlay.Of("first-start.txt").Output;

        // The settings page is listed three times because the road returns to it after the game
        // settings and again after the credits.
        HostText.AssertInOrder(text,
        [
            "[scene] loaded CityTest", "[title] shows", "[title] page TitlePage", "[title] page SettingsPage",
            "[title] page GameSettingsPage", "[title] language ar", "[title] language en", "[title] page SettingsPage",
            "[title] page CreditsPage", "[title] page SettingsPage", "[title] page TitlePage", "[title] GO",
            "[title] closed; the camera is back at the leader", "[talk] Kestrix: DLG_GAMESTARTKESTRIX_1",
        ]);
    }

    [Fact]
    public void The_reset_road_reloads_the_city_with_the_title_and_a_squad_of_the_starting_figures()
    {
        var text = Play("title-reset.txt");

        HostText.AssertInOrder(text,
        [
            "[title] page GameSettingsPage", "[input] tap ConfirmButton", "[title] data reset; the city reloads",
            "[scene] loaded CityTest", "[title] shows", "[title] page TitlePage", "[title] GO",
            "[title] closed; the camera is back at the leader",
        ]);
        var starting = GameManager.instance.gameSettings!.startingCharacters;
        // Without this check, an empty starting list and an empty party would compare equal and
        // the test would pass.
        Assert.NotEmpty(starting);
        // Sorting both sides ignores squad order but still counts duplicates: uids B, A match A,
        // B, while A, A does not.
        Assert.Equal(starting.Order(), Player.instance.activeParty.Select(c => c.characterDefinition.uid).Order());
    }
}
