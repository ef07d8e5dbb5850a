/*
 * Checks how the city controller runs conversations and how it handles district music and
 * voice-over sources. The dialogue tests start ShowDialogue or ShowNPCDialogueSystem as a routine
 * on a controller fitted with the controls it puts away, then read the shared
 * DialogueTree.instance; several end the conversation by switching that object off and stepping,
 * which lets the routine restore the city. The music tests place the leader in or outside two
 * district boxes and tell the playing theme source from the idle one by which object is active.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.City.CityKit;

namespace Vqz.Game.Tests.City;

public sealed class CityDialogueTests : WorldTest
{
    /// <summary>
    /// The only item is also marked as the end, so the conversation can close without input, which
    /// the tracking test waits for.
    /// </summary>
    private static Conversation Convo(string name) => new()
    {
        name = name,
        items = [new ConversationItem(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, message = "", isEnd = true, id = "item_1" }],
    };

    private static CityController City() => Controller(setup: c =>
    {
        c.swipeManager = new SceneObject("SwipeManager").AddComponent<SwipeManager>();
        c.pauseButton = new SceneObject("PauseButton").AddComponent<PauseButton>();
        c.dialogueSystemParent = new SceneObject("CityGUI").Transform;
        var gui = new SceneObject("GUICamera");
        gui.AddComponent<Camera>();
        gui.AddComponent<GUICamera>().thisCamera = gui.GetComponent<Camera>();
        var ui = c.dialogueSystemParent.SceneObject.AddComponent<GameUI>();
        // GameUI is given the controller's own communicator object, so its slide out of view and
        // back can be read from that object's local Y.
        ui.communicator = c.communicator!.SceneObject;
    });

    /// <summary>
    /// False when there is no tree, when the instance was destroyed but is still referenced, and
    /// when the tree or a parent of it is switched off.
    /// </summary>
    private static bool Showing => DialogueTree.instance is { IsDestroyed: false } o && o.SceneObject.ActiveInHierarchy;

    [Fact]
    public void A_conversation_waits_its_delay_and_while_the_title_screen_shows()
    {
        var city = City();
        city.StartRoutine(city.ShowDialogue(Convo("CONVO_TEST_A"), false, null, false, 0f));
        // Even a zero delay does not open the conversation inside StartRoutine; it takes one step.
        Assert.False(Showing);
        Harness.Step();
        Assert.True(Showing);
        // Closes the first conversation, and the steps after it give its routine time to finish
        // before the second one starts.
        DialogueTree.instance!.SceneObject.SetActive(false);
        Harness.Step(2);

        var title = new SceneObject("Title").AddComponent<TitleScreenController>();
        title.ShowTitleScreen(false, false);
        city.StartRoutine(city.ShowDialogue(Convo("CONVO_TEST_B"), false, null, false, 0.5f));
        // One second is well past the 0.5 delay, so only the title screen can still be holding the
        // conversation back.
        Harness.RunFor(1f);
        Assert.False(Showing);
        title.HideTitleScreen();
        Harness.Step(4);
        Assert.True(Showing);
    }

    /// <summary>
    /// The GUI camera returns only when neither a battle is starting nor rewards are showing; the
    /// other controls return in all three cases.
    /// </summary>
    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void The_city_puts_its_controls_away_around_a_conversation_and_brings_them_back_but_the_squad_panel(bool startingBattle, bool rewards, bool cameraBack)
    {
        var city = City();
        var camera = GUICamera.instance!.SceneObject;
        var finished = 0;
        city.FinishedDialogue += () => finished++;
        city.StartRoutine(city.ShowDialogue(Convo("CONVO_TEST_C"), false, null, trackCompletion: false, 0f));
        Harness.Step();

        Assert.False(city.swipeManager!.Enabled);
        Assert.False(city.pauseButton!.SceneObject.ActiveSelf);
        Assert.False(camera.ActiveSelf);
        Assert.False(city.pinchZoomer!.allowPinchZoom);
        Assert.Equal(new Vector3(0f, 0f, -400f), DialogueTree.instance!.Transform.LocalPosition);
        // The communicator slides rather than jumps, so the exact hidden position is read only
        // after half a second.
        Harness.RunFor(0.5f);
        Assert.Equal(GameUI.CommunicatorHiddenY, city.communicator!.Transform.LocalPosition.Y);

        // Both flags are set while the conversation is open, so the choice about the camera must
        // be made when it closes, not when it starts.
        city.startingBattle = startingBattle;
        CityReward.showingRewards = rewards;
        DialogueTree.instance.SceneObject.SetActive(false);
        Harness.Step(2);

        Assert.True(city.swipeManager.Enabled);
        Assert.True(city.pauseButton.SceneObject.ActiveSelf);
        Assert.Equal(cameraBack, camera.ActiveSelf);
        Assert.True(city.pinchZoomer.allowPinchZoom);
        Harness.RunFor(0.5f);
        Assert.Equal(GameUI.CommunicatorShownY, city.communicator.Transform.LocalPosition.Y);
        Assert.Equal(1, finished);
        Assert.False(SaveUtility.GameSaveData.HasKey(CityController.PlayedKeyPrefix + "CONVO_TEST_C"));
    }

    [Fact]
    public void Tracking_marks_the_conversation_played_without_writing_the_file()
    {
        var city = City();
        Harness.Step();
        // Installed after the first step, so that writes made while the city starts up are not
        // counted.
        var saves = SaveCounter.Install();
        city.StartRoutine(city.ShowDialogue(Convo("CONVO_TEST_TRACKED"), false, null, trackCompletion: true, 0f));
        // The key is spelled out instead of being built from PlayedKeyPrefix, so a change to the
        // stored key format fails here. The mark is set in memory, and writing it to disk is left
        // to a later save.
        Harness.RunUntil(() => SaveUtility.GetInt("GAME_PLAYED_CONVO_TEST_TRACKED") == 1, 300, what: "the conversation to close");

        Assert.Equal(0, saves.writes);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_city_character_opens_its_conversation_directly_when_it_triggers_immediately_else_its_chat_menu(bool immediately, bool menu)
    {
        var city = City();
        var npc = new SceneObject("Npc").AddComponent<CityNPC>();
        npc.character = CharacterName.Gearvolt;
        npc.conversation = Convo("CONVO_TEST_NPC");
        npc.conversation.triggersImmediately = immediately;
        var finished = 0;
        city.FinishedDialogue += () => finished++;

        city.StartRoutine(city.ShowNPCDialogueSystem(npc, true));

        // Unlike ShowDialogue, this path opens the tree within StartRoutine, with no step between.
        Assert.True(Showing);
        Assert.Equal(menu, DialogueTree.instance!.chatButton!.SceneObject.ActiveSelf);
        Assert.Same(npc, DialogueTree.instance.cityNPC);
        DialogueTree.instance.SceneObject.SetActive(false);
        Harness.Step(2);
        Assert.True(city.swipeManager!.Enabled);
        // Closing a character's conversation gives the controls back but does not raise
        // FinishedDialogue, which ShowDialogue raises once.
        Assert.Equal(0, finished);
    }

    [Fact]
    public void The_pause_manager_refuses_to_pause_while_a_conversation_shows()
    {
        var city = City();
        city.StartRoutine(city.ShowDialogue(Convo("CONVO_TEST_PAUSE"), false, null, false, 0f));
        Harness.Step();
        var raised = new List<bool>();
        // Records every value the event carries, so an empty list shows that the refused pause
        // raised nothing at all.
        PauseManager.instance!.Paused += raised.Add;

        PauseManager.instance.Pause();

        Assert.Empty(raised);
    }
}

public sealed class CityMusicTests : WorldTest
{
    private static readonly List<DistrictBounds> Map =
    [
        Box(CityDistrictType.Downtown, Vector3.Zero, new Vector3(10f, 10f, 10f)),
        Box(CityDistrictType.Beach, new Vector3(50f, 0f, 0f), new Vector3(10f, 10f, 10f)),
    ];

    private static CityController City(Vector3 leaderAt) => Controller(leaderAt, c =>
    {
        // Copied into a new list so that a controller changing its own list cannot alter the
        // shared static one.
        c.allDistrictBounds = [.. Map];
        c.cityTheme = new SceneObject("CityTheme").AddComponent<AudioSource>();
        c.cityTheme2 = new SceneObject("CityTheme2").AddComponent<AudioSource>();
    });

    /// <summary>
    /// The leader stands in Downtown at 0, in Beach at 50 and in neither box at 200, where the
    /// expected clips are the same as Downtown's.
    /// </summary>
    [Theory]
    [InlineData(0f, "music_cityloop1", "music_night1")]
    [InlineData(50f, "music_beach1", "music_beach1")]
    [InlineData(200f, "music_cityloop1", "music_night1")]
    public void Night_cross_fades_downtowns_music_on_real_time_and_leaves_other_districts_clips(float x, string day, string night)
    {
        var city = City(new Vector3(x, 0f, 0f));
        Harness.Step(5);
        Assert.Equal(day, city.previousPlayed!.Name);
        // Taken before the time change, because the two sources swap roles during the cross-fade.
        var (playing, other) = Sources(city);

        city.communicator!.isDayTime = false;
        // Game time is stopped, so a fade that still advances must run on real time.
        Time.TimeScale = 0f;
        city.HandleTimeChange();

        Assert.Equal(night, city.previousPlayed!.Name);
        // Beach has the same clip by day and by night, so no fade may start and the sources keep
        // their roles.
        if (day == night)
        {
            Assert.True(playing.SceneObject.ActiveSelf);
            Assert.False(other.SceneObject.ActiveSelf);
            return;
        }
        // Both volumes near 0.5 after 0.75 s put the whole fade at about 1.5 s. The further 0.8 s
        // reaches 1.55 s, just past its end, when the old source is switched off.
        Harness.RunFor(0.75f);
        Assert.InRange(other.Volume, 0.45f, 0.55f);
        Assert.InRange(playing.Volume, 0.45f, 0.55f);
        Harness.RunFor(0.8f);
        Assert.Equal(1f, other.Volume, 3);
        Assert.False(playing.SceneObject.ActiveSelf);
        Assert.Equal(night, other.Clip!.Name);
    }

    /// <summary>The source playing the music now and the other one.</summary>
    private static (AudioSource playing, AudioSource other) Sources(CityController city) =>
        city.cityTheme!.SceneObject.ActiveSelf ? (city.cityTheme, city.cityTheme2!) : (city.cityTheme2!, city.cityTheme);

    [Fact]
    public void A_repeat_of_the_clip_changes_nothing_even_with_a_cross_fade()
    {
        var city = City(Vector3.Zero);
        Harness.Step(5);
        var clip = city.GetThemeForCurrentDistrict();
        // Repeated lookups return the same clip object, which lets a repeat be recognised by
        // reference.
        Assert.Same(clip, city.GetThemeForCurrentDistrict());
        var (playing, other) = Sources(city);
        var volume = playing.Volume;

        // A cross-fade is asked for, but the clip is already playing. Unchanged volume and active
        // objects three steps later show that no fade began.
        city.PlayMusic(clip, true);
        Harness.Step(3);

        Assert.Same(clip, city.previousPlayed);
        Assert.True(playing.SceneObject.ActiveSelf);
        Assert.False(other.SceneObject.ActiveSelf);
        Assert.Equal(volume, playing.Volume);
    }

    [Fact]
    public void The_voice_register_drops_sources_that_stopped_or_went_on_to_another_clip()
    {
        var city = City(Vector3.Zero);
        var first = AudioManager.instance!.PlayClipFromResources("Audio/VO/vo_brindlepup_heal1", AudioManager.VOICEOVER_GROUP)!;
        var second = AudioManager.instance.PlayClipFromResources("Audio/VO/vo_brindlepup_death1", AudioManager.VOICEOVER_GROUP)!;
        city.RegisterCityVO(first);
        city.RegisterCityVO(second);
        // Registering the same source again is ignored, so the count stays at 2.
        city.RegisterCityVO(second);
        Assert.Equal(2, city.cityVOSources!.Count);
        Assert.True(city.IsCityVOPlaying());

        // This source is still playing, but no longer the clip it was registered with, so it must
        // not count as city voice-over. The second is dropped for the simpler reason that it
        // stopped.
        first.Clip = Resources_Clip("Audio/VO/vo_brindlepup_death2");
        first.Play();
        second.Stop();

        Assert.False(city.IsCityVOPlaying());
        Assert.Empty(city.cityVOSources);

        city.RegisterCityVO(first);
        // Has to do two things: stop the sources that are playing and empty the register.
        city.StopAllCityVO();
        Assert.False(first.IsPlaying);
        Assert.Empty(city.cityVOSources);
    }

    private static AudioClip Resources_Clip(string path) => Vqz.Engine.Assets.Resources.Load<AudioClip>(path)!;
}
