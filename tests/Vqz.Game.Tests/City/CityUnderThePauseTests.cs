using System.Numerics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

/// <summary>Nothing of the city answers a tap under its pause screen; the same tap answers once the game runs again.</summary>
public sealed class CityUnderThePauseTests : WorldTest
{
    /// <summary>What a tap on the city can change: where the leader is bound, an exit, the camera, the squad bar, a screen.</summary>
    private sealed record Look(string? Node, bool Walking, int Waypoints, bool Exiting, string? Next, bool ZoomedOut, int Angle, bool SquadShown, bool Talking, int Screens);

    private readonly List<string> screens = [];

    public CityUnderThePauseTests() => ScreenReports.Reported += r =>
    {
        if (r.Screen != "pause screen")
            screens.Add(r.ToString());
    };

    private Look Now()
    {
        var city = CityController.instance!;
        var leader = city.cityCharacter!;
        return new Look(leader.CurrentNode?.Name, leader.IsMoving, leader.waypointGroup.Count,
            city.exitingCityScene, LoadingScreenCover.nextScene, city.pinchZoomer!.isZoomedOut, city.curCameraAngleIndex,
            city.mySquad!.isShown, DialogueTree.instance is { IsDestroyed: false, SceneObject.ActiveInHierarchy: true }, screens.Count);
    }

    private static void Pause()
    {
        Harness.Tap(Harness.ScreenCentreOf(CityController.instance!.pauseButton!.SceneObject));
        Assert.True(PauseManager.isGamePaused);
    }

    private static void Play() => Harness.Tap(Harness.ScreenCentreOf(CityController.instance!.pauseScreen!.playButton!.SceneObject));

    [Theory]
    [InlineData("TutorialShopPad")] // a building pad
    [InlineData("PetShopTournamentPad")]
    [InlineData("TutorialShop")] // a shop building
    [InlineData("PetShopTournament")] // an event building
    [InlineData("Gearvolt")] // a character
    [InlineData("Manhole_manhole_downtown")] // a tunnel
    [InlineData("glint_plaza_dumpster")] // a glint
    [InlineData("VantorTower_Button")]
    [InlineData(CityScene.CameraAngleButtonName)]
    [InlineData(CityScene.MySquadTabName)]
    [InlineData("the ground")]
    [InlineData("a swipe")]
    public void Nothing_of_the_city_answers_a_tap_under_the_pause_screen(string control)
    {
        CityKit.OpenCity();
        Harness.RunFor(1f);
        var at = control is "the ground" or "a swipe" ? new Vector2(1200f, 400f) : Harness.ScreenCentreOf(SceneObject.Find(control)!);
        void Use()
        {
            if (control == "a swipe")
                Harness.Swipe(at, at + new Vector2(300f, 0f), 0.1f);
            else
                Harness.Tap(at);
        }

        // A pause and play with no tap between them is the look to keep.
        Pause();
        Play();
        Harness.RunFor(3f);
        var before = Now();

        Pause();
        Use();
        Harness.RunFor(0.5f);
        Assert.Equal(0f, Time.TimeScale);
        Play();
        Harness.RunFor(3f);
        Assert.Equal(before, Now());

        // The same touch with the game running answers.
        Use();
        Harness.RunFor(3f);
        Assert.NotEqual(before, Now());
    }

    [Fact]
    public void A_pause_tapped_as_a_conversation_opens_lies_on_top_its_play_answers_and_the_conversation_opens_after_it()
    {
        var city = CityKit.OpenCity();
        Harness.RunFor(1f);
        var conversation = new Conversation
        {
            name = "CONVO_TEST_UNDER_THE_PAUSE",
            items = [new ConversationItem(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, message = "line", isEnd = true, id = "item_1" }],
        };

        // Asked for in this frame, the conversation opens in the next, the frame the pause button's press lands in.
        city.HandleShowDialogue(conversation, false, null, false, 0f);
        Pause();
        Harness.RunFor(1f);
        Assert.False(Now().Talking);

        Play();
        Harness.RunFor(3f);
        Assert.False(PauseManager.isGamePaused);
        Assert.True(DialogueTree.instance is { IsDestroyed: false, shownBubbles.Count: > 0 } talk && talk.SceneObject.ActiveInHierarchy);
    }
}
