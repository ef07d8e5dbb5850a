using System.Numerics;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

/// <summary>Taps that go on through a conversation over the sample city, made where the city behind it has something to tap.</summary>
public sealed class ConversationTouchTests : WorldTest
{
    private static Conversation Lines(int count) => new()
    {
        name = "CONVO_TEST_LINES",
        items = Enumerable.Range(0, count).Select(i => new ConversationItem(ConversationItemType.Dialogue)
        {
            character = CharacterName.Kestrix,
            message = "line " + i,
            isEnd = i == count - 1,
            id = "item_" + i,
        }).ToList(),
    };

    private static bool Showing => DialogueTree.instance is { IsDestroyed: false } o && o.SceneObject.ActiveInHierarchy;

    /// <summary>The sample city past the walkthrough with the headquarters open (mission 1 collected), the leader on the plaza.</summary>
    private static CityController City()
    {
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = 1 });
        var city = OpenCity();
        Harness.RunFor(2f);
        return city;
    }

    [Theory]
    [InlineData("PXDHeadquarters")]
    [InlineData("PXDHeadquartersPad")]
    [InlineData("Speedy")]
    [InlineData(null)]
    public void A_tap_that_goes_on_through_a_conversation_reaches_nothing_behind_it(string? behind)
    {
        var city = City();
        var leader = city.cityCharacter!;
        var at = behind is null ? new Vector2(1300f, 700f) : Harness.ScreenCentreOf(behind);
        var conversation = Lines(4);
        city.HandleShowDialogue(conversation, true, null, false, 0f);
        Harness.RunFor(3f);
        var tree = DialogueTree.instance!;
        var line = tree.currentIndex;

        Harness.Tap(at);
        Harness.RunFor(3f);

        Assert.True(line < tree.currentIndex);
        Assert.Same(tree, DialogueTree.instance);
        Assert.Same(conversation, tree.conversation);
        Assert.False(leader.IsMoving);
        Assert.Equal("DT_Plaza", leader.CurrentNode!.Name);

        // Once the conversation is over the same tap is the city's again.
        for (var i = 0; i < 8 && Showing; i++)
        {
            Harness.Tap(at);
            Harness.RunFor(2f);
        }
        Assert.False(Showing);
        Assert.Equal("DT_Plaza", leader.CurrentNode.Name);
        Harness.Tap(at);
        Harness.Step();
        Assert.True(leader.IsMoving || Showing);
    }
}
