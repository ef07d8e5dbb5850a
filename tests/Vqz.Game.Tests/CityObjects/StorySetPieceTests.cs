/*
 * Plays the city's scripted story scenes through the test harness and checks what they leave on
 * screen, in the save data and in the sound log. A test seeds missions or saved keys, loads the
 * city with Open, then starts a scene by firing a named event through CommunicatorManager or by
 * clicking an item. From there it steps frames until a condition holds and reads the state of the
 * scene, which is shared through singletons such as GameUI, DialogueTree and FinalTournament.
 * Seeds that the load must see have to be written before Open. Conversations that would hold a
 * scene up are ended by CloseConversation, which hides the overlay.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.City;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.CityObjects;

public sealed class StorySetPieceTests : WorldTest
{
    /// <summary>
    /// Finds the set piece even while its object is hidden. Single throws when the city holds none
    /// or more than one, so a duplicated set piece fails here instead of giving an arbitrary match.
    /// </summary>
    private static T Place<T>() where T : Component => SceneObject.FindObjectsOfType<T>(includeInactive: true).Single();

    /// <summary>
    /// Needs a live dialogue overlay that is visible in the hierarchy as well as the matching name.
    /// A conversation still assigned to a hidden overlay does not count, which is what lets
    /// CloseConversation end one by hiding it.
    /// </summary>
    private static bool ConversationShows(string name) =>
        DialogueTree.instance is { IsDestroyed: false, conversation: { } c } d && d.SceneObject.ActiveInHierarchy && c.name == name;

    /// <summary>
    /// Waits for the named conversation, by default up to 1200 frames, and fails under its name if
    /// it does not come.
    /// </summary>
    private static void CloseConversation(string name, int frames = 60 * 20)
    {
        Harness.RunUntil(() => ConversationShows(name), frames, what: name);
        // Hiding the overlay ends the talk without tapping through its lines. The two steps after
        // it give the scene waiting on the conversation time to notice before the caller checks
        // anything.
        DialogueTree.instance!.SceneObject.SetActive(false);
        Harness.Step(2);
    }

    /// <summary>
    /// Loads the city and lets three frames pass so that the objects in it have started. Input is
    /// then switched on by hand, so a later check that AllowInput is false shows a lock taken by
    /// the scene and not one left from the load.
    /// </summary>
    private static CityController Open()
    {
        var city = OpenCity();
        Harness.Step(3);
        city.cityCharacter!.AllowInput = true;
        return city;
    }

    private static CameraFollow Follower(CityController city) => city.pinchZoomer!.CameraFollow!;

    /// <summary>
    /// True once layer 0 is in the named state and has run its full length: a state just entered
    /// has a normalized time near 0 and fails, one placed at its end has 1 and passes.
    /// </summary>
    private static bool AtEnd(Vqz.Engine.Animation.Animator? animator, string state) =>
        animator!.GetCurrentStateInfo(0) is { } s && s.IsName(state) && s.NormalizedTime >= 1f;

    // The villain's first visit.

    [Fact]
    public void Mr_Pompok_s_trophy_collects_the_pet_shop_mission_and_the_villain_steps_in_for_its_conversation_and_leaves()
    {
        // Both seeds go in before the load. The checks at the end show their counterpart: the
        // mission has moved from the active to the completed ones, and the leader-dog key has gone
        // from 1 back to 0.
        Player.instance.activeMissions.Add(new MissionData { uid = PetShopMission, active = true });
        SaveUtility.SetInt(DialogueTree.LeaderDogKey, 1, save: false);
        var city = Open();
        var host = city.activeNpcs.Single(n => n.character == CharacterName.MrPompok);
        var travel = new List<string>();
        city.TravelReported += travel.Add;
        var fired = new List<string>();
        CommunicatorManager.instance.AnimationEvent += fired.Add;
        var conversations = new List<string>();
        var villainDuringHisLines = false;
        var barsWithTheVillain = false;

        city.HandleOnNPCDown(host.uiItem!);
        // The click has to wait until the chat button can be used. The pattern is also false while
        // there is no dialogue instance or no button yet, so the wait covers their creation too.
        Harness.RunUntil(() => DialogueTree.instance is { chatButton.uiItem.IsUsable: true }, 240, what: "the chat menu");
        DialogueTree.instance!.chatButton!.uiItem!.SimulateClick();
        // Runs for at most 7200 frames, watching the overlay while tapping through it. Hitting the
        // limit does not fail by itself; the checks after the loop decide.
        for (var frame = 0; frame < 60 * 120; frame++)
        {
            if (DialogueTree.instance is { IsDestroyed: false, conversation: { } c } overlay && overlay.SceneObject.ActiveInHierarchy)
            {
                // Records a name when it differs from the last one, so a talk that stays up for
                // hundreds of frames gives one entry: A, A, B, B becomes A, B.
                if (conversations.Count == 0 || conversations[^1] != c.name)
                    conversations.Add(c.name);
                // Looks at the villain while the first line of his conversation has a bubble up.
                // The flags are joined with or, so one frame with him present, and one with the
                // bars shown, is enough.
                if (c.name == VillainConversation && overlay.currentIndex == 0 && overlay.shownBubbles.Count > 0)
                {
                    villainDuringHisLines |= city.shroudrickCity is { IsDestroyed: false, ActiveSelf: true };
                    barsWithTheVillain |= GameUI.instance!.showingCinemaBars;
                }
            }
            else if (conversations.Contains(VillainConversation) && !CityReward.showingRewards)
            {
                // Reached when no overlay is up, the villain's talk has been seen and no reward
                // display is open. The gap between the trophy talk and the villain's talk does not
                // end the loop, because his name is not recorded yet.
                break;
            }
            // Taps on frames 39, 79, 119 and so on, whatever is showing, which moves both the
            // conversations and the rewards along.
            if (frame % 40 == 39)
                Harness.Tap(new System.Numerics.Vector2(960f, 540f));
            Harness.Step();
        }
        Harness.RunFor(1f);

        // Take(2) fixes the first two conversations and their order, and leaves open whether
        // others follow.
        Assert.Equal(["CONVO_MRPOMPOK_PETSHOPTROPHY", VillainConversation], conversations.Take(2));
        Assert.True(Player.instance.HasMissionCompleted(PetShopMission));
        Assert.Null(Player.instance.GetMissionData(PetShopMission));
        Assert.NotNull(Player.instance.GetMissionData(9));
        Assert.True(villainDuringHisLines && barsWithTheVillain);
        Assert.Contains(travel, l => l.StartsWith("the villain appears for " + VillainConversation, StringComparison.Ordinal));
        Assert.Contains(travel, l => l.StartsWith("the villain leaves; the cinema bars go and the district music comes back", StringComparison.Ordinal));
        // After he leaves, the field may be cleared or may still hold the destroyed object; both
        // count as gone.
        Assert.True(city.shroudrickCity is null or { IsDestroyed: true });
        Assert.Equal(0, SaveUtility.GetInt(DialogueTree.LeaderDogKey));
        Assert.Contains("UnlockShadyDistrict", fired);
        Assert.Equal(1, SaveUtility.GetInt(CityController.PlayedKeyPrefix + VillainConversation));
    }

    /// <summary>
    /// The clouds test further down completes this same uid to have the Shady district open at
    /// load, which matches the UnlockShadyDistrict event expected here.
    /// </summary>
    private const int PetShopMission = 8;
    private const string VillainConversation = "CONVO_Shroudrick_afterpetstore";

    // The gate.

    [Fact]
    public void With_its_mission_completed_the_gate_shows_open_at_once_and_the_key_is_set_without_a_write()
    {
        // Completed before the load, so the gate comes up in its open state with no event fired.
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = UptownGate.OpenMission });
        var saves = SaveCounter.Install();
        Open();
        // Taken after the load, so writes made by the load itself are left out and the comparison
        // covers the steps that follow.
        var before = saves.writes;
        Harness.Step(2);

        Assert.True(AtEnd(Place<UptownGate>().animator, UptownGate.OpenState));
        Assert.Equal(1, SaveUtility.GetInt(UptownGate.EventName));
        Assert.Equal(before, saves.writes);
    }

    [Fact]
    public void The_gate_event_opens_it_once_and_gives_the_leader_back_before_its_conversation()
    {
        var city = Open();
        var gate = Place<UptownGate>();
        // Kept from before the event, because the gate changes the camera's approach factor to 2
        // and must put this value back.
        var approach = Follower(city).approachFactor;
        var saves = SaveCounter.Install();

        CommunicatorManager.instance.FireAnimationEvent(UptownGate.EventName);
        Assert.Equal(1, SaveUtility.GetInt(UptownGate.EventName));
        Assert.True(saves.writes >= 1);
        // A second event while the first opening is running must not restart it or stack another;
        // the timings below are counted from the first.
        CommunicatorManager.instance.FireAnimationEvent(UptownGate.EventName);
        // At 1.5 seconds the leader is locked, and at 2 seconds in total the camera is on the gate
        // with the cinema bars up.
        Harness.RunFor(1.5f);
        Assert.False(city.cityCharacter!.AllowInput);
        Harness.RunFor(0.5f);
        Assert.Same(gate.gateZoomTarget, Follower(city).follow);
        Assert.Equal(2f, Follower(city).approachFactor);
        Assert.True(GameUI.instance!.showingCinemaBars);

        // Stops at the first frame the conversation shows. Input, camera target and approach
        // factor must already be back by then, which fixes the order: the leader first, the talk
        // second.
        Harness.RunUntil(() => ConversationShows(UptownGate.AfterConversation), 60 * 10, what: "the gate's conversation");
        Assert.True(city.cityCharacter.AllowInput);
        Assert.Same(city.cityCharacter.Transform, Follower(city).follow);
        Assert.Equal(approach, Follower(city).approachFactor);
        Assert.True(gate.animator!.GetCurrentStateInfo(0).IsName(UptownGate.OpenState));
        CloseConversation(UptownGate.AfterConversation);
        Assert.False(gate.IsOpening);

        // A later event starts nothing.
        CommunicatorManager.instance.FireAnimationEvent(UptownGate.EventName);
        // The first opening had the camera on the gate within 2 seconds, so 6 seconds give a
        // wrongly repeated one time to show itself.
        Harness.RunFor(6f);
        Assert.False(ConversationShows(UptownGate.AfterConversation));
        Assert.False(gate.IsOpening);
    }

    // The prison island.

    private static JailArea Island(CityController city)
    {
        // Switches the island on directly, so a test can use it without the crossing. The steps
        // let it start before the lookup, which expects exactly one JailArea.
        city.EnsureJailArea()!.SetActive(true);
        Harness.Step(3);
        return Place<JailArea>();
    }

    /// <summary>
    /// Crosses both times of day with both starting textures. Two rows begin with the right texture
    /// and must keep it; the other two must change, for example jail_area at night becomes
    /// night_jail_area.
    /// </summary>
    [Theory]
    [InlineData(true, "jail_area", "jail_area")]
    [InlineData(true, "night_jail_area", "jail_area")]
    [InlineData(false, "jail_area", "night_jail_area")]
    [InlineData(false, "night_jail_area", "night_jail_area")]
    public void The_island_takes_the_texture_for_the_time_of_day(bool day, string from, string expected)
    {
        var city = Open();
        city.communicator!.isDayTime = day;
        // The starting texture is put on the loaded template, and the time of day on the
        // communicator, before the island is switched on, so both are in place when it picks its
        // texture.
        var template = Vqz.Engine.Assets.Resources.Load<SceneObject>(CityController.JailAreaPath)!;
        template.GetComponent<JailArea>()!.jailAreaMaterial!.MainTexture = Vqz.Engine.Assets.Resources.Load<Vqz.Engine.Rendering.Texture>("Textures/" + from);
        var area = Island(city);

        Assert.Equal(expected, area.jailAreaMaterial!.MainTexture?.Name);
        // Swapping again for the same time of day must leave the texture alone: the call picks by
        // time and does not toggle.
        DayNightCard.SwapTextureForTimeOfDay(area.jailAreaMaterial, day);
        Assert.Equal(expected, area.jailAreaMaterial.MainTexture?.Name);
    }

    [Fact]
    public void A_tap_on_the_whale_takes_the_leader_back_to_the_city()
    {
        var city = Open();
        // The leader has to arrive before the whale can take him back, so the first crossing is
        // waited out.
        city.TravelToJail(false);
        Harness.RunUntil(() => !city.isTraveling, 60 * 10, what: "the crossing");
        var area = Island(city);

        area.whaleUIItem!.SimulateClick();
        // Checked without a step in between: the click itself starts the journey. Without this,
        // the wait below could end at once on a trip that had not begun.
        Assert.True(city.isTraveling);
        Harness.RunUntil(() => !city.isTraveling, 60 * 10, what: "the crossing back");
        Assert.Equal("BE_Dock", city.cityCharacter!.CurrentNode?.Name);
    }

    [Fact]
    public void With_the_wall_broken_before_the_island_shows_the_broken_wall_from_the_start_without_blast_or_sound()
    {
        // The wall break is remembered under the name of its event. With the key at 1 before the
        // load, the island must go straight to the end state of the blast.
        SaveUtility.SetInt(JailArea.EventName, 1, save: false);
        var city = Open();
        var area = Island(city);

        Assert.False(area.wallToExplode1!.ActiveSelf);
        Assert.False(area.wallToExplode2!.ActiveSelf);
        Assert.True(area.wallExploded!.ActiveSelf);
        Assert.False(area.explosion!.ActiveSelf);
        Assert.DoesNotContain(AudioSystem.Played, p => p.ClipPath == JailArea.BoomSound);
    }

    [Fact]
    public void The_reveal_turns_the_villain_into_the_host_on_his_spot_plays_the_closing_talk_and_ends_on_the_title_screen()
    {
        GameManager.instance.Init();
        var city = Open();
        var title = TitleScreenController.instance!;
        // Shows that the title screen is down at the start, so finding it active later is the work
        // of the reveal.
        Assert.False(title.titleScreenActive);
        // The villain is brought in by a routine on the city, so he does not exist yet when this
        // returns and has to be waited for.
        city.StartRoutine(city.StartCreateShroudrickRoutine(DialogueTree.FinaleConversation));
        Harness.RunUntil(() => city.shroudrickCity is not null, 60 * 5, what: "the villain");
        var villain = city.shroudrickCity!;
        // The villain turns with the camera; the host takes his turn as he stands when the host appears.
        city.cameraHolder!.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        Harness.Step(2);
        Assert.Equal(30f, villain.Transform.LocalEulerAngles.Y, 3);
        // His spot and his music are kept now, because he is destroyed before the end and the host
        // and the city's music are compared with them.
        var spot = villain.Transform.Position;
        var villainMusic = city.shroudrickAudioClip!;
        var saves = SaveCounter.Install();
        var leader = city.cityCharacter!;

        CommunicatorManager.instance.FireAnimationEvent(FinalTournament.RevealEvent);
        Harness.Step();
        Assert.Equal(1, SaveUtility.GetInt(FinalTournament.RevealedKey));
        Assert.True(saves.writes >= 1);
        Assert.False(leader.AllowInput);
        // Shortly after the event the villain himself starts the transition clip; the host appears
        // later and plays the same clip, so the change carries on from one figure to the other.
        Harness.RunFor(0.2f);
        Assert.Equal(FinalTournament.TransitionClip, villain.GetComponentInChildren<AEController>(true)!.currentClip?.name);
        Harness.RunUntil(() => FinalTournament.instance!.mrPompokNPC is not null, 60 * 3, what: "the host");
        var host = FinalTournament.instance!.mrPompokNPC!;
        // The host takes over position and turn, 30 degrees here, from the villain as he stands at
        // that moment.
        Assert.Equal(spot, host.Transform.Position);
        Assert.Equal(30f, host.Transform.LocalEulerAngles.Y, 3);
        Harness.Step(3);
        var look = host.GetComponentInChildren<AEController>(true)!;
        Assert.Equal(FinalTournament.TransitionClip, look.currentClip?.name);
        // Single also proves that nothing else is queued: after the transition comes the standing
        // clip and no more.
        Assert.Equal(FinalTournament.HostStandingClip, look.clipQueue.Single().name);

        CloseConversation(FinalTournament.ClosingConversation);
        // The villain stays in the scene through the closing talk and is gone within the two steps
        // after it closes.
        Assert.True(villain.IsDestroyed);
        Harness.RunUntil(() => title.titleScreenActive, 60 * 5, what: "the title screen");
        Assert.True(AchievementsDatabase.IsAchievementUnlocked(FinalTournament.RevealAchievement));
        Harness.Step(2);
        Assert.True(leader.AllowInput);
        Assert.Equal(FinalTournament.HostStandingClip, look.currentClip?.name);
        // Neither of the city's two music sources may still be playing the villain's clip; it is
        // compared by reference with the one kept earlier.
        Assert.DoesNotContain(new[] { city.cityTheme, city.cityTheme2 }, m => m is { IsPlaying: true } && ReferenceEquals(m.Clip, villainMusic));
        var display = GameUI.instance!;
        Assert.False(display.showingCinemaBars);
        // The bars must be exactly at their idle position, so one stopped halfway through its
        // slide fails even when the flag says they are hidden.
        Assert.All(new[] { display.cinemaBarTop!, display.cinemaBarBottom! }, b => Assert.Equal(b.idleLocalPosition, b.Transform.LocalPosition));
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Level == Vqz.Engine.Diagnostics.LogLevel.Error);
    }

    [Fact]
    public void Without_the_villain_the_reveal_puts_the_host_unturned_on_the_final_spot_and_still_ends_on_the_title_screen()
    {
        GameManager.instance.Init();
        var city = Open();
        var title = TitleScreenController.instance!;
        // The camera is turned by the same 30 degrees as in the test with the villain. The host
        // must still stand at 0, which shows that his turn comes from the villain and not from the
        // camera.
        city.cameraHolder!.LocalEulerAngles = new Vector3(0f, 30f, 0f);
        Harness.Step(2);

        CommunicatorManager.instance.FireAnimationEvent(FinalTournament.RevealEvent);
        Harness.RunUntil(() => FinalTournament.instance!.mrPompokNPC is not null, 60 * 3, what: "the host");

        var host = FinalTournament.instance!.mrPompokNPC!;
        // With no villain to copy from, the spot is looked up under the name of the finale
        // conversation.
        Assert.Equal(city.shroudrickEncounters!.GetShroudrickPositionForName(DialogueTree.FinaleConversation), host.Transform.Position);
        Assert.Equal(0f, host.Transform.LocalEulerAngles.Y, 3);
        CloseConversation(FinalTournament.ClosingConversation);
        Harness.RunUntil(() => title.titleScreenActive, 60 * 5, what: "the title screen");
        Assert.True(AchievementsDatabase.IsAchievementUnlocked(FinalTournament.RevealAchievement));
    }

    [Fact]
    public void After_the_reveal_every_city_load_has_the_host_standing_on_the_villains_final_spot()
    {
        // Once this key is saved the host belongs to the city: he must be there after the load
        // with no event fired.
        SaveUtility.SetInt(FinalTournament.RevealedKey, 1, save: false);
        var city = Open();

        var host = FinalTournament.instance!.mrPompokNPC!;
        Assert.Equal(city.shroudrickEncounters!.GetShroudrickPositionForName(DialogueTree.FinaleConversation), host.Transform.Position);
        Assert.Equal(CharacterName.MrPompok, host.GetComponent<CityNPC>()!.character);
    }

    [Fact]
    public void Once_the_wall_break_has_brought_the_venue_its_entrance_brings_the_camera_closer_once_and_leaving_restores_it_once()
    {
        var city = Open();
        Island(city);
        var venue = FinalTournament.instance!;
        CommunicatorManager.instance.FireAnimationEvent(JailArea.EventName);
        CloseConversation(JailArea.WallBreakConversation);
        // Plays the wall break to its end, as the venue has to be showing for its entrance to
        // react and the leader needs his input back to walk.
        Harness.RunUntil(() => venue.showingFinalTournament && city.cityCharacter!.AllowInput, 60 * 30, what: "the end of the set-piece");
        var leader = city.cityCharacter!;
        var zoomer = city.pinchZoomer!;
        // A node on the island away from the entrance. The step after placing him there shows that
        // the camera offset is not set anywhere but at the entrance so far.
        var cells = city.allNodes.Single(n => n.Name == "IS_Cells");
        leader.SetPosition(cells);
        Harness.Step();
        Assert.False(venue.targetOffsetDirty);

        Assert.True(leader.MoveToNode(venue.entranceNode));
        // The flag is the sign that the venue has changed the camera. It must come up when the
        // leader stands on the entrance node, not while he is still on his way.
        Harness.RunUntil(() => venue.targetOffsetDirty, 60 * 10, what: "the entrance");
        Assert.Same(venue.entranceNode, leader.CurrentNode);
        Assert.Equal(FinalTournament.EntranceOffset, zoomer.targetOffset);
        Assert.Equal(FinalTournament.EntranceZoomFactor, zoomer.zoomFactor);
        // Set on arrival only: a pinch may change it while the leader stands there.
        zoomer.zoomFactor = 5f;
        Harness.Step(10);
        Assert.Equal(5f, zoomer.zoomFactor);

        Assert.True(leader.MoveToNode(cells));
        Harness.RunUntil(() => !venue.targetOffsetDirty, 60 * 10, what: "leaving the entrance");
        Assert.Equal(Vector3.Zero, zoomer.targetOffset);
        // The zoom goes back to the value the venue kept from before the arrival, not to the 5 set
        // while the leader stood there.
        Assert.Equal(venue.originalZoomFactor, zoomer.zoomFactor);
        // The same check as at the entrance, now for leaving: the restore happens once, so a zoom
        // of 7 set afterwards must survive ten frames.
        zoomer.zoomFactor = 7f;
        Harness.Step(10);
        Assert.Equal(7f, zoomer.zoomFactor);
    }

    [Fact]
    public void The_wall_break_blasts_plays_its_conversation_and_the_venue_arrival_behind_two_covers_and_ends_with_the_mission_list()
    {
        var city = Open();
        var area = Island(city);
        var venue = FinalTournament.instance!;
        var approach = Follower(city).approachFactor;
        var saves = SaveCounter.Install();

        CommunicatorManager.instance.FireAnimationEvent(JailArea.EventName);
        Assert.Equal(1, SaveUtility.GetInt(JailArea.EventName));
        Assert.True(saves.writes >= 1);
        Assert.False(city.cityCharacter!.AllowInput);
        Harness.RunFor(1f);
        Assert.Same(area.wallExploded!.Transform, Follower(city).follow);
        Assert.False(GameUI.instance!.communicator!.ActiveSelf);
        // At 1 + 2.38 = 3.38 seconds the explosion and its sound have started while the whole wall
        // still stands. At 3.68 seconds the wall has been replaced, so the swap happens behind the
        // blast.
        Harness.RunFor(2.38f);
        Assert.True(area.explosion!.ActiveSelf);
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == JailArea.BoomSound);
        Assert.True(area.wallToExplode1!.ActiveSelf);
        Harness.RunFor(0.3f);
        Assert.False(area.wallToExplode1.ActiveSelf);
        Assert.True(area.wallExploded.ActiveSelf);

        CloseConversation(JailArea.WallBreakConversation);
        Harness.RunUntil(() => Follower(city).follow == venue.cameraTarget, 60 * 10, what: "the cut to the venue");
        // The factor of 100 comes with the move to the venue, at a moment when the loading cover
        // is up.
        Assert.Equal(100f, Follower(city).approachFactor);
        Assert.NotNull(SceneObject.Find("LoadingScreenDummy"));
        // The line may stand in the log with a closing bracket after it or as the end of an entry;
        // either form marks the arrival.
        Harness.RunUntil(() => Harness.LogText().Any(l => l.Contains(JailArea.IntroLogLine + "]") || l.EndsWith(JailArea.IntroLogLine)), 60 * 10, what: "the venue's arrival");
        Assert.Equal(1, SaveUtility.GetInt(FinalTournament.UnlockedKey));
        Assert.True(venue.animator is { Enabled: true });

        // Input coming back marks the end. Camera target, approach factor and communicator must be
        // restored by then, and the cover must be gone.
        Harness.RunUntil(() => city.cityCharacter.AllowInput, 60 * 15, what: "the end of the set-piece");
        Assert.Same(city.cityCharacter.Transform, Follower(city).follow);
        Assert.Equal(approach, Follower(city).approachFactor);
        Assert.True(GameUI.instance.communicator.ActiveSelf);
        Assert.True(city.communicator!.MissionScrollerActive());
        Assert.Null(SceneObject.Find("LoadingScreenDummy"));
    }

    // The beach.

    [Fact]
    public void With_its_mission_completed_the_beach_tournament_and_path_show_looping_without_the_rising_or_a_write()
    {
        // The completed mission alone must bring up the finished beach: building, path and
        // starfish at the end of their loop states, with the event's key set in memory and no rise
        // sound.
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = StarFishPath.RisenMission });
        var saves = SaveCounter.Install();
        Open();
        var before = saves.writes;
        Harness.Step(3);
        var path = Place<StarFishPath>();

        Assert.True(path.beachTournament!.ActiveSelf);
        Assert.True(path.beachTournamentPath!.ActiveSelf);
        Assert.True(AtEnd(path.beachTournamentAnimator, StarFishPath.LoopState));
        Assert.All(path.starFish, f => Assert.True(AtEnd(StarFishPath.StarfishAnimator(f), StarFishPath.StarfishLoopState)));
        Assert.Equal(1, SaveUtility.GetInt(StarFishPath.EventName));
        Assert.Equal(before, saves.writes);
        Assert.DoesNotContain(AudioSystem.Played, p => p.ClipPath == StarFishPath.RiseSound);
    }

    [Fact]
    public void The_rising_raises_its_events_in_order_and_keeps_the_building_untappable_until_3_seconds_after_the_input_returns()
    {
        var city = Open();
        var path = Place<StarFishPath>();
        Assert.False(path.beachTournamentPath!.ActiveSelf);
        var events = new List<string>();
        // Subscribed before the event is fired, so the list below begins with the starting event
        // itself.
        CommunicatorManager.instance.AnimationEvent += events.Add;

        CommunicatorManager.instance.FireAnimationEvent(StarFishPath.EventName);
        Harness.RunUntil(() => path.beachTournament!.ActiveSelf, 60 * 10, what: "the building");
        Harness.Step(3);
        var box = path.beachTournament!.GetComponent<Vqz.Engine.Physics.BoxCollider>()!;
        // The collider is what makes the building tappable. It stays off through the rising and
        // beyond the return of the input.
        Assert.False(box.Enabled);
        Harness.RunUntil(() => city.cityCharacter!.AllowInput, 60 * 15, what: "the input back");
        Assert.False(box.Enabled);
        Assert.True(path.beachTournamentPath.ActiveSelf);
        Assert.Equal(System.Numerics.Vector3.Zero, city.pinchZoomer!.targetOffset);
        // The two runs bracket the 3 seconds: still off at 2.8, on at 3.1.
        Harness.RunFor(2.8f);
        Assert.False(box.Enabled);
        Harness.RunFor(0.3f);
        Assert.True(box.Enabled);

        Assert.Equal(
            [StarFishPath.EventName, "PlayClamSummon", "starfish1", "starfish2", "starfish3", "starfish4", "starfish5", "PlayClamIdleClosed"],
            events);
        Assert.Equal(1, SaveUtility.GetInt("starfish5"));
        var icon = path.beachTournament.GetComponent<Landmark>()!.icon!;
        Assert.True(icon.hideAtMinScale);
        Assert.True(icon.hideWhenInView);
    }

    /// <summary>
    /// Takes the first, sixth and last event. The names count from 1, so index 0 raises
    /// starfish1OkumbaEnable; index 6 leaves that pattern and raises the value of
    /// CityNPC.OkumbaKey.
    /// </summary>
    [Theory]
    [InlineData(0, "starfish1OkumbaEnable")]
    [InlineData(5, "starfish6OkumbaEnable")]
    [InlineData(6, "cwqilwya2FhileyGxggpn")]
    public void Each_second_trail_event_stores_the_day_plays_only_its_starfish_and_raises_its_enable_event(int index, string raised)
    {
        var city = Open();
        var trail = Place<StarFishOkumbaPath>();
        var events = new List<string>();
        CommunicatorManager.instance.AnimationEvent += events.Add;
        var name = StarFishOkumbaPath.EventNames[index];

        CommunicatorManager.instance.FireAnimationEvent(name);
        // The default of -1 tells a key that was not stored from one that holds day 0.
        Assert.Equal(Player.instance.currentDay, SaveUtility.GetInt(name, -1));
        Harness.RunFor(0.5f);
        Assert.Same(trail.starFish[index].Transform, Follower(city).follow);
        Assert.False(city.cityCharacter!.AllowInput);
        Harness.RunUntil(() => city.cityCharacter.AllowInput, 60 * 5, what: "the input back");

        // The list must hold exactly the fired event and one answer, so an event raised for
        // another starfish would fail here.
        Assert.Equal([name, raised], events);
        Assert.Same(city.cityCharacter.Transform, Follower(city).follow);
        Assert.Equal(1, AudioSystem.Played.Count(p => p.ClipPath == StarFishOkumbaPath.OneStarfishSound));
        if (index == 6)
            Assert.Equal(CityNPC.OkumbaKey, raised);
    }

    // The district clouds.

    private static CloudsHelper Cover(CityDistrictType district) =>
        SceneObject.FindObjectsOfType<CloudsHelper>(includeInactive: true).Single(c => c.district == district);

    private static void Zoom(CityController city, bool outwards)
    {
        // The 1.5 seconds after either direction let the zoom and the fading of the clouds finish,
        // so callers can compare final alpha values.
        if (outwards)
            city.pinchZoomer!.ZoomOut(false);
        else
            city.pinchZoomer!.ZoomIn(false);
        Harness.RunFor(1.5f);
    }

    [Fact]
    public void A_district_opened_before_the_load_shows_no_clouds_and_the_others_follow_the_zoom()
    {
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = 8 });
        var city = Open();
        var shady = Cover(CityDistrictType.Shady);
        var beach = Cover(CityDistrictType.Beach);

        Assert.True(shady.unlockedDistrict);
        // A district that is open at load has no cloud entries at all, while a closed one has
        // three. That is why the zoom leaves its group hidden.
        Assert.Empty(shady.cloudsAnimationAdapaters);
        Assert.Equal(3, beach.cloudsAnimationAdapaters.Count);
        Assert.False(beach.cloudGroup!.ActiveSelf);

        Zoom(city, outwards: true);
        Assert.False(shady.cloudGroup!.ActiveSelf);
        Assert.True(beach.cloudGroup.ActiveSelf);
        Assert.All(beach.cloudsAnimationAdapaters, e => Assert.Equal(1f, e.animationAdapter!.sprite!.Color.A, 3));

        Zoom(city, outwards: false);
        Assert.False(shady.cloudGroup.ActiveSelf);
        Assert.False(beach.cloudGroup.ActiveSelf);
        Assert.All(beach.cloudsAnimationAdapaters, e => Assert.Equal(0f, e.animationAdapter!.sprite!.Color.A, 3));
    }

    [Fact]
    public void When_the_first_cloud_has_no_sprite_the_street_view_fades_the_others_but_leaves_the_group_shown()
    {
        var city = Open();
        var beach = Cover(CityDistrictType.Beach);
        // The hiding of the group hangs on the first cloud. Without its sprite the second one
        // still fades to 0, but the group stays active.
        beach.cloudsAnimationAdapaters[0].animationAdapter!.sprite = null;

        Zoom(city, outwards: true);
        Zoom(city, outwards: false);

        Assert.True(beach.cloudGroup!.ActiveSelf);
        Assert.Equal(0f, beach.cloudsAnimationAdapaters[1].animationAdapter!.sprite!.Color.A, 3);
    }

    /// <summary>
    /// Shady has no closing conversation, so null selects the checks for a clearing that ends
    /// without a talk and without cinema bars.
    /// </summary>
    [Theory]
    [InlineData(CityDistrictType.Shady, null)]
    [InlineData(CityDistrictType.Beach, CloudsHelper.BeachConversation)]
    [InlineData(CityDistrictType.Uptown, CloudsHelper.UptownConversation)]
    public void The_clearing_waits_for_the_mission_list_holds_the_clock_blows_the_clouds_away_and_ends_with_its_conversation(
        CityDistrictType district, string? conversation)
    {
        var city = Open();
        var cover = Cover(district);
        // Listed before the event, so the same covers can be checked during the clearing and again
        // at the end.
        var others = SceneObject.FindObjectsOfType<CloudsHelper>().Where(c => c != cover).ToList();
        city.communicator!.ActivateMissions();
        city.communicator.OnClickMissions();
        Harness.RunFor(1f);
        Assert.True(city.communicator.MissionScrollerActive());

        CommunicatorManager.instance.FireAnimationEvent(CloudsHelper.EventFor(district)!);
        // Two seconds with the mission list open: the clearing has begun and holds the input, yet
        // no bars show. It goes on after the second click closes the list.
        Harness.RunFor(2f);
        Assert.True(cover.animatingCloudOutro);
        Assert.False(city.cityCharacter!.AllowInput);
        Assert.False(GameUI.instance!.showingCinemaBars);
        Assert.All(others, o => Assert.False(o.animatingCloudOutro));

        city.communicator.OnClickMissions();
        Harness.RunUntil(() => city.pinchZoomer!.isZoomedOut, 60 * 5, what: "the map view");
        // While the map is shown for the clouds, the clock stands still and panning is off, and
        // both must be undone by the end.
        Assert.True(city.communicator.pauseTime);
        Assert.False(city.pinchZoomer!.allowPan);
        Harness.RunUntil(() => cover.cloudGroup!.GetComponentInChildren<Vqz.Engine.Animation.Animator>(true)!.GetCurrentStateInfo(0).IsName(CityScene.CloudOutroState),
            60 * 5, what: "the clouds blowing away");
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == CloudsHelper.CloudClearSound);
        Assert.False(city.cityCharacter.AllowInput);

        if (conversation is not null)
        {
            Harness.RunUntil(() => ConversationShows(conversation), 60 * 10, what: conversation);
            // The clock runs again as soon as the talk shows, but the input stays held until the
            // talk is closed.
            Assert.False(city.communicator.pauseTime);
            Assert.True(GameUI.instance.showingCinemaBars);
            Assert.False(city.cityCharacter.AllowInput);
            CloseConversation(conversation);
        }
        Harness.RunUntil(() => city.cityCharacter.AllowInput, 60 * 10, what: "the end of the clearing");
        Assert.False(city.communicator.pauseTime);
        Assert.False(city.pinchZoomer.isZoomedOut);
        Assert.True(city.pinchZoomer.allowPan);
        Assert.False(cover.animatingCloudOutro);
        if (conversation is null)
            Assert.False(GameUI.instance.showingCinemaBars);

        // The opened district's clouds stay away.
        Zoom(city, outwards: true);
        Assert.False(cover.cloudGroup!.ActiveSelf);
        Assert.All(others, o => Assert.True(o.cloudGroup!.ActiveSelf));
    }

    [Fact]
    public void The_clearing_reveals_the_district_tournament_icon_at_scale_zero()
    {
        Open();
        // The building's event puts up its mark once the tournament is open; here it stands already.
        var building = CityModel.instance!.tournamentShady!;
        // Adds the mark when the building has none. The steps that follow let the landmark make
        // its icon, which the checks read.
        if (building.GetComponent<Landmark>() is null)
            building.AddComponent<Landmark>().spriteName = CityScene.TournamentSprite;
        Harness.Step(3);
        CommunicatorManager.instance.FireAnimationEvent("UnlockShadyDistrict");
        Harness.RunFor(7f);

        var icon = building.GetComponent<Landmark>()!.icon!;
        // The icon is active but has no width or height, so it is revealed without being visible
        // yet. The depth scale stays at 1.
        Assert.Equal(new System.Numerics.Vector3(0f, 0f, 1f), icon.Transform.LocalScale);
        Assert.True(icon.SceneObject.ActiveSelf);
        Assert.Same(CityModel.instance.tournamentShady, Cover(CityDistrictType.Shady).tournamentBuilding);
    }
}
