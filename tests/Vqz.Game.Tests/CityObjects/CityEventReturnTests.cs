using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

/// <summary>The event buildings live in the persistent city model, but each city load builds the walking graph anew.</summary>
public sealed class CityEventReturnTests : WorldTest
{
    private static CityEvent Building(string name) =>
        SceneObject.FindObjectsOfType<CityEvent>().Single(e => e.SceneObject.Name == name);

    /// <summary>Taps the building and waits until it opens: its conversation shows, or the city leaves through its door.</summary>
    private static void TapUntilItOpens(string name, string visit)
    {
        var city = CityController.instance!;
        Building(name).HandleOnClick();
        Harness.RunUntil(() => DialogueTree.instance is not null || city.exitingCityScene, 900, what: $"{name} opening on the {visit} visit");
    }

    [Theory]
    [InlineData("PetShopNotice")]
    [InlineData("PetShopTournament")]
    [InlineData("ChallengeArena")]
    public void An_event_building_tapped_on_an_earlier_visit_opens_again_after_a_return_to_the_city(string name)
    {
        // A squad of the player's own: an empty one is given the arena's sample squad, whose level-20 figures open the
        // enhancement lesson on the return.
        var player = Player.instance;
        player.AddCharacter(Sample.Kind(Sample.Kestrix));
        player.AddToParty(player.characters[^1]);
        var first = OpenCity();
        TapUntilItOpens(name, "first");

        if (first.exitingCityScene)
            Harness.RunUntil(() => SceneManager.ActiveSceneName != GameSettings.DefaultCitySceneName, 900, what: "the scene behind the door");
        else
            SceneManager.LoadScene("Elsewhere");
        Step(2);
        SceneManager.LoadScene(GameSettings.DefaultCitySceneName);
        Harness.RunUntil(() => CityController.instance is { wayPointIcon: not null } c && !ReferenceEquals(c, first), 120, what: "the city again");
        Harness.RunFor(0.5f);

        Assert.Null(DialogueTree.instance);
        TapUntilItOpens(name, "second");
    }
}
