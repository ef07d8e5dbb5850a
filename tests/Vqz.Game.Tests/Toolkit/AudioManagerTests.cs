/*
 * Exercises the AudioManager singleton by playing clips from resource paths and checking what
 * comes back. A play call yields an audio source, or null when the request is refused, and the
 * tests follow that source through the pool, its id and its group. Time moves only through Step
 * and Harness_RunFor, so clip ends, fades and the sweep that returns finished sources happen at
 * known moments. Results are read from the source itself, the manager's counters, the log and the
 * stored preferences.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public class AudioManagerTests : WorldTest
{
    private const string Click = "Audio/SFX/sfx_gui_button_press";
    /// <summary>
    /// Tests that wait 1.1 seconds for the sweep rely on this clip having ended by then. Where it
    /// must outlast the wait, it is played with loop: true.
    /// </summary>
    private const string Hurt = "Audio/SFX/sfx_battle_charhurt";
    private const string Music = "Audio/Music/music_battle1";

    /// <summary>
    /// Looks the instance up on each access, so it follows a replaced manager. Tests that reset or
    /// destroy the manager read AudioManager.instance directly instead.
    /// </summary>
    private static AudioManager Manager => AudioManager.instance!;

    [Fact]
    public void A_sixth_sound_grows_the_pool_by_one_named_source()
    {
        var m = Manager;
        // Six different clips are needed, since a quick repeat of one clip would be refused and
        // give null. Source names count from zero, so the sixth sound, at index 5, sits on
        // AudioSource_5.
        string[] paths = [Click, Hurt, Music, "Audio/SFX/sfx_battle_dodge", "Audio/SFX/sfx_battle_death", "Audio/SFX/sfx_achievement"];
        var sources = paths.Select(p => m.PlayClipFromResources(p, AudioManager.SFX_GROUP)).ToList();
        Assert.All(sources, s => Assert.NotNull(s));
        Assert.Equal("AudioSource_5", sources[5]!.Name);
        Assert.Equal(6, m.curPoolSize);
    }

    [Fact]
    public void The_same_clip_within_a_tenth_of_a_second_plays_once_unless_asked()
    {
        var m = Manager;
        Assert.NotNull(m.PlayClipFromResources(Click, AudioManager.SFX_GROUP));
        // Three steps of 0.02 make 0.06 seconds, still inside the tenth of a second, so the plain
        // repeat gives null and only the forced one plays.
        Step(3, 0.02f);
        Assert.Null(m.PlayClipFromResources(Click, AudioManager.SFX_GROUP));
        Assert.NotNull(m.PlayClipFromResources(Click, AudioManager.SFX_GROUP, ignoreLastPlayTime: true));
        // The forced play counts as the clip's last start too.
        Step(6, 0.02f);
        // Six steps of 0.02 make 0.12 seconds since the forced play, just past the limit.
        Assert.NotNull(m.PlayClipFromResources(Click, AudioManager.SFX_GROUP));
    }

    [Fact]
    public void Ids_track_a_sound_until_the_sweep_returns_it_after_it_ended()
    {
        var m = Manager;
        var s = m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, "hurt")!;
        Assert.True(m.IsPlaying("hurt"));
        // A different clip is used here so that the refusal can only come from the id being taken,
        // not from the repeat rule. The first sound keeps the id.
        Assert.Null(m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "hurt"));
        Assert.True(Log.Contains("ID 'hurt' already exists for a current sound", LogLevel.Error));
        Assert.Same(s, m.GetAudioSourceById("hurt"));

        Harness_RunFor(1.1f);
        Assert.False(m.IsPlaying("hurt"));
        // An inactive scene object shows that the source went back to the pool, beyond the clip
        // merely having ended.
        Assert.False(s.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_paused_sound_is_kept_and_stays_tracked()
    {
        var m = Manager;
        m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, "hurt");
        m.Pause("hurt");
        // Two seconds is longer than the clip, so an unpaused sound would be swept by now. The
        // same wait after UnPause does end it.
        Harness_RunFor(2f);
        Assert.True(m.IsPlaying("hurt"));
        m.UnPause("hurt");
        Harness_RunFor(2f);
        Assert.False(m.IsPlaying("hurt"));
    }

    [Fact]
    public void Group_volumes_and_mutes_are_stored_and_come_back_with_a_new_manager()
    {
        var m = Manager;
        var music = m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "battleTheme", 0.8f)!;
        m.SetGroupVolume(AudioManager.MUSIC_GROUP, 0.25f);
        // The group volume replaces the sound's own 0.8 rather than scaling it, which would have
        // given 0.2.
        Assert.Equal(0.25f, music.Volume);
        m.MuteGroup(AudioManager.MUSIC_GROUP, true);
        Assert.True(music.Mute);
        // A muted group reports zero, yet its set volume of 0.25 is kept and shows again once the
        // mute is lifted.
        Assert.Equal(0f, m.GetGroupVolume(AudioManager.MUSIC_GROUP));
        var later = m.PlayClipFromResources("Audio/Music/music_resultsupgrades", AudioManager.MUSIC_GROUP, "", 0.7f)!;
        // A sound started with its own volume keeps it, even in a group set to 0.25, but it does
        // take on the group's mute.
        Assert.Equal(0.7f, later.Volume);
        Assert.True(later.Mute);
        // One key holds the music's off state, the one its toggle reads.
        Assert.Equal(1, Preferences.GetInt("Game_Music_Off"));
        Assert.False(Preferences.HasKey("AudioManager_musicGroup_IsMuted"));

        // The volume is read before the reset and written back after it, and both preferences are
        // in place before Configure, so the new manager has them to start from.
        var stored = Preferences.GetFloat("AudioManager_musicGroup_Volume");
        GameWorld.Reset();
        Preferences.SetFloat("AudioManager_musicGroup_Volume", stored);
        // Preferences written before keep the mute under the former key alone: it is still read.
        Preferences.SetInt("AudioManager_musicGroup_IsMuted", 1);
        GameSetup.Configure();
        Assert.True(AudioManager.instance!.IsGroupMuted(AudioManager.MUSIC_GROUP));
        AudioManager.instance!.MuteGroup(AudioManager.MUSIC_GROUP, false);
        Assert.Equal(0.25f, AudioManager.instance!.GetGroupVolume(AudioManager.MUSIC_GROUP));
    }

    [Fact]
    public void A_new_group_name_makes_an_unmuted_group_at_full_volume_and_unknown_groups_are_refused()
    {
        var m = Manager;
        // Playing into an unknown group creates it, while SetGroupVolume on an unknown name only
        // logs an error. Creating the group stores no volume preference.
        Assert.NotNull(m.PlayClipFromResources(Click, "uiGroup"));
        Assert.Equal(1f, m.GetGroupVolume("uiGroup"));
        Assert.False(Preferences.HasKey("AudioManager_uiGroup_Volume"));
        m.SetGroupVolume("nowhere", 0.5f);
        Assert.True(Log.Contains("A group with the name 'nowhere' does not exist.", LogLevel.Error));
        m.AddSoundGroup(AudioManager.SFX_GROUP, 1f);
        Assert.True(Log.Contains("A sound group with the name 'sfxGroup' already exists", LogLevel.Error));
    }

    [Fact]
    public void A_fade_out_returns_the_source_and_unloading_the_cache_stops_a_looping_sound()
    {
        var m = Manager;
        // Looping keeps the clip from ending by itself, so the later return of the source can only
        // be the fade's doing.
        var music = m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "battleTheme", 1f, 0f, loop: true)!;
        m.FadeTo("battleTheme", 0.5f, 1f);
        // Each wait runs 0.1 seconds past its fade, so the final value is in place when it is
        // checked.
        Harness_RunFor(1.1f);
        Assert.Equal(0.5f, music.Volume, 3);
        m.FadeOut("battleTheme", 0.5f);
        Harness_RunFor(0.6f);
        Assert.False(m.IsPlaying("battleTheme"));

        var loop = m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "again", 1f, 0f, loop: true, ignoreLastPlayTime: true)!;
        Assert.True(loop.IsPlaying);
        m.UnloadAllPreloadedClips();
        // Unloading has to stop the sound as well as drop the clip, because a looping sound would
        // not end by itself.
        Assert.False(loop.IsPlaying);
        Assert.False(m.IsCached(Music));
        m.FadeOut("gone", 1f);
        Assert.True(Log.Contains("There is no AudioSource with that ID", LogLevel.Error));
    }

    [Fact]
    public void A_fade_of_a_stopped_sound_leaves_the_next_sound_on_that_source_alone()
    {
        var m = Manager;
        var first = m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "battleTheme", 1f, 0f, loop: true)!;
        m.FadeOut("battleTheme", 0.5f);
        Harness_RunFor(0.1f);
        m.StopById("battleTheme");
        // The pool hands the same source out again for the next sound.
        var next = m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, "hurtLoop", 1f, 0f, loop: true)!;
        // Sharing the source is what gives this test its meaning: on another source, a leftover
        // fade could not reach the new sound.
        Assert.Same(first, next);
        // The fade had 0.4 seconds left when its sound was stopped. Running 0.6 goes past its end,
        // so a surviving fade would have lowered the volume and returned the source.
        Harness_RunFor(0.6f);
        Assert.True(m.IsPlaying("hurtLoop"));
        Assert.True(next.IsPlaying);
        Assert.Equal(1f, next.Volume);
    }

    [Fact]
    public void A_sound_stopped_while_paused_does_not_keep_the_next_sound_on_its_source_from_being_swept()
    {
        var m = Manager;
        var paused = m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "battleTheme", 1f, 0f, loop: true)!;
        m.Pause("battleTheme");
        m.StopById("battleTheme");
        var next = m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, "hurt")!;
        Assert.Same(paused, next);
        // The sweep passes over paused sounds, so a pause mark left on the reused source would
        // keep this one tracked after its clip ended. Playing under the same id again then shows
        // that the id is free.
        Harness_RunFor(1.1f);
        Assert.False(m.IsPlaying("hurt"));
        Assert.NotNull(m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, "hurt"));
    }

    [Fact]
    public void A_sound_without_a_group_does_not_inherit_the_mute_of_the_sound_last_on_its_source()
    {
        var m = Manager;
        m.MuteGroup(AudioManager.MUSIC_GROUP, true);
        var music = m.PlayClipFromResources(Music, AudioManager.MUSIC_GROUP, "battleTheme", 1f, 0f, loop: true)!;
        Assert.True(music.Mute);
        m.StopById("battleTheme");
        var click = Vqz.Engine.Assets.Resources.Load<Vqz.Engine.Audio.AudioClip>(Click);
        // PlayClip takes the clip itself and no group is named, so nothing in this call would
        // overwrite a mute left on the source.
        var next = m.PlayClip(click)!;
        Assert.Same(music, next);
        Assert.False(next.Mute);
    }

    [Fact]
    public void A_second_return_of_a_source_is_ignored_so_it_is_never_handed_out_twice()
    {
        var m = Manager;
        var s = m.PlayClipFromResources(Click, AudioManager.SFX_GROUP)!;
        var pooled = m.pooledCount;
        m.ReturnAudioSource(s);
        // Were the source pooled twice, the next two plays would share it and the second would cut
        // off the first. Hence the count rises by one only, and the two sources below differ.
        m.ReturnAudioSource(s);
        Assert.Equal(pooled + 1, m.pooledCount);
        var a = m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP)!;
        var b = m.PlayClipFromResources(Music, AudioManager.SFX_GROUP)!;
        Assert.NotSame(a, b);
    }

    [Fact]
    public void The_manager_survives_a_scene_load_and_a_missing_clip_is_logged()
    {
        SceneManager.Register("Next", static () => { });
        var m = Manager;
        SceneManager.LoadScene("Next");
        Step();
        Assert.Same(m, AudioManager.instance);
        Assert.Null(m.PlayClipFromResources("Audio/SFX/nothing", AudioManager.SFX_GROUP));
        Assert.True(Log.Contains("No AudioClip was found at path: Audio/SFX/nothing", LogLevel.Error));
        // Destroying the manager's object clears the static instance at once, with no step in
        // between.
        SceneObject.DestroyImmediate(m.SceneObject);
        Assert.Null(AudioManager.instance);
    }

    [Fact]
    public void A_sound_item_plays_whenever_its_object_becomes_active_and_a_mutable_source_follows_its_toggle()
    {
        var o = new SceneObject("item");
        // The object stays inactive until soundPath is set, because the item plays on activation
        // and needs its path by then.
        o.SetActive(false);
        var item = o.AddComponent<SoundItem>();
        item.soundPath = Click;
        o.SetActive(true);
        Assert.True(Manager.IsGroupPlaying(AudioManager.SFX_GROUP));

        Preferences.SetInt("Game_Music_Off", 1);
        var radio = new SceneObject("radio");
        var source = radio.AddComponent<Vqz.Engine.Audio.AudioSource>();
        radio.AddComponent<MutableAudioSource>().soundType = MutableAudioSource.SoundType.Music;
        Step();
        Assert.True(source.Mute);
        Preferences.SetInt("Game_Music_Off", 0);
        Manager.MuteGroup(AudioManager.MUSIC_GROUP, false);
        // No step runs after MuteGroup, so the call itself must reach the source of the
        // MutableAudioSource.
        Assert.False(source.Mute);
    }

    [Theory]
    [InlineData(AudioManager.SFX_GROUP)]
    [InlineData(AudioManager.VOICEOVER_GROUP)]
    public void A_held_group_plays_on_only_when_every_holder_has_let_go_each_of_its_own_hold(string group)
    {
        var m = Manager;
        object pause = new(), lesson = new(), stranger = new();
        var s = m.PlayClipFromResources(Hurt, group, loop: true)!;
        m.HoldGroup(group, lesson);
        m.HoldGroup(group, pause);
        // A second hold by the same holder does not stack: one release by pause undoes both. The
        // stranger's release changes nothing, and the sound stays paused until lesson lets go too.
        m.HoldGroup(group, pause);

        m.ReleaseGroup(group, stranger);
        m.ReleaseGroup(group, pause);
        Assert.True(s.IsPaused);
        Assert.True(m.IsGroupHeld(group));

        m.ReleaseGroup(group, lesson);
        Assert.False(s.IsPaused);
        Assert.True(s.IsPlaying);
        Assert.False(m.IsGroupHeld(group));
    }

    [Fact]
    public void A_held_sound_is_not_taken_back_by_the_sweep_while_time_runs_and_plays_on_when_let_go()
    {
        var m = Manager;
        var s = m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, loop: true)!;
        m.HoldGroup(AudioManager.SFX_GROUP, this);
        // The pool count is taken after the hold, so an equal count after two seconds shows that
        // the sweep left the paused source alone.
        var pooled = m.pooledCount;

        Harness_RunFor(2f);
        m.ReleaseGroup(AudioManager.SFX_GROUP, this);

        Assert.True(s.IsPlaying);
        Assert.Equal(pooled, m.pooledCount);
    }

    [Fact]
    public void A_scene_that_goes_takes_the_holds_its_screens_left_with_it()
    {
        SceneManager.Register("Held", static () => { });
        SceneManager.Register("Next", static () => { });
        SceneManager.LoadSceneNow("Held");
        var m = Manager;
        var s = m.PlayClipFromResources(Hurt, AudioManager.SFX_GROUP, loop: true)!;
        // Nobody keeps this holder, so no release can follow. Only the scene change can end the
        // hold, while the manager and its looping sound live on.
        m.HoldGroup(AudioManager.SFX_GROUP, new object());

        SceneManager.LoadSceneNow("Next");

        Assert.Same(m, AudioManager.instance);
        Assert.False(m.IsGroupHeld(AudioManager.SFX_GROUP));
        Assert.False(s.IsPaused);
    }

    private static void Harness_RunFor(float seconds) => Vqz.Engine.Testing.Harness.RunFor(seconds);
}
