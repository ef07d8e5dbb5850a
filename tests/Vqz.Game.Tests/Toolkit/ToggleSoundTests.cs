/*
 * Checks the mute button of the settings menu from click to effect: the stored preference, the
 * mute state of the audio group, the sources playing in it and the colour of the button.
 * SettingsButton builds the hierarchy, and the tests then click it or call ToggleMute. The state
 * lives in the preferences and the shared audio manager, so a button created later starts from
 * what an earlier one stored.
 */
using Vqz.Engine.Audio;
using Vqz.Engine.Prefs;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Toolkit;

public sealed class ToggleSoundTests : WorldTest
{
    /// <summary>
    /// The look of a muted button, compared exactly; alpha stays at 1, so the button darkens
    /// without turning transparent.
    /// </summary>
    private static readonly Color Grey = new(0.5f, 0.5f, 0.5f, 1f);

    /// <summary>A settings button as the menus lay it out: the toggle, its icon and its button below it.</summary>
    private static ToggleSound SettingsButton(ToggleSound.SoundType type)
    {
        var root = new SceneObject("SoundToggle");
        // Inactive until type, icon and child button are in place, because on activation the
        // toggle picks its look and finds its button by itself; uiItem is never assigned here.
        root.SetActive(false);
        var toggle = root.AddComponent<ToggleSound>();
        toggle.soundTypeToMute = type;
        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(root.Transform);
        toggle.iconSprite = icon.AddComponent<Sprite>();
        toggle.iconSprite.SetSprite(SpriteToolkit.LoadCollection("GUI_SpriteCollection")!, "mainmenu_button_round");
        var button = new SceneObject("Button");
        button.Transform.SetParent(root.Transform);
        button.AddComponent<Sprite>();
        button.AddComponent<UiButton>();
        root.SetActive(true);
        return toggle;
    }

    /// <summary>
    /// Passing true includes inactive children, so both the icon and the button background are
    /// checked.
    /// </summary>
    private static List<Sprite> Sprites(ToggleSound t) => t.SceneObject.GetComponentsInChildren<Sprite>(true);

    [Theory]
    [InlineData(ToggleSound.SoundType.Music, "Game_Music_Off", AudioManager.MUSIC_GROUP, "mainmenu_muteMusic")]
    [InlineData(ToggleSound.SoundType.SoundEffect, "Game_Sfx_Off", AudioManager.SFX_GROUP, "mainmenu_muteSound")]
    [InlineData(ToggleSound.SoundType.VoiceOver, "Game_DialogueAudio_Off", AudioManager.VOICEOVER_GROUP, "mainmenu_muteVO")]
    public void Each_click_flips_the_stored_toggle_the_group_mute_and_the_grey_look(ToggleSound.SoundType type, string key, string group, string icon)
    {
        var manager = AudioManager.instance!;
        // A clip playing in the group makes the mute visible on a real source, not just in the
        // manager's flag.
        var playing = manager.PlayClipFromResources("Audio/Music/music_battle1", group, "", 1f, 0f, true, false)!;
        var toggle = SettingsButton(type);
        Step();
        // The helper gave the icon a different sprite, so this name can only come from the sound
        // type.
        Assert.Equal(icon, toggle.iconSprite!.SpriteName);
        Assert.All(Sprites(toggle), s => Assert.Equal(Color.White, s.Color));

        toggle.uiItem!.SimulateClick();
        Assert.Equal(1, Preferences.GetInt(key));
        Assert.True(manager.IsGroupMuted(group));
        // The choice is stored twice, under the game's key and under the manager's own key for the
        // group, and the two must agree.
        Assert.Equal(1, Preferences.GetInt(AudioManager.GetIsMutedKey(group)));
        Assert.True(playing.Mute);
        Assert.All(Sprites(toggle), s => Assert.Equal(Grey, s.Color));

        toggle.uiItem.SimulateClick();
        // Switching back writes 0 and does not remove the key.
        Assert.Equal(0, Preferences.GetInt(key));
        Assert.False(manager.IsGroupMuted(group));
        Assert.False(playing.Mute);
        Assert.All(Sprites(toggle), s => Assert.Equal(Color.White, s.Color));
    }

    [Fact]
    public void Listeners_of_the_mute_notice_already_read_the_new_toggle_and_a_button_stored_off_opens_grey()
    {
        var radio = new SceneObject("Radio");
        var source = radio.AddComponent<AudioSource>();
        radio.AddComponent<MutableAudioSource>().soundType = MutableAudioSource.SoundType.Music;
        var toggle = SettingsButton(ToggleSound.SoundType.Music);
        Step();
        Assert.False(source.Mute);

        toggle.ToggleMute();
        // No frame passes in between, so the source reacts during the call. The preference must be
        // written before the notice goes out, or the listener would read the old value and keep
        // playing.
        Assert.True(source.Mute);

        var second = SettingsButton(ToggleSound.SoundType.Music);
        Assert.All(Sprites(second), s => Assert.Equal(Grey, s.Color));
    }

    [Fact]
    public void Without_a_manager_clicks_are_ignored()
    {
        var toggle = SettingsButton(ToggleSound.SoundType.SoundEffect);
        Step();
        // The manager goes only after the toggle has been set up, so the click itself meets the
        // missing instance. Neither a key nor a grey look may be left behind.
        SceneObject.DestroyImmediate(AudioManager.instance!.SceneObject);
        toggle.uiItem!.SimulateClick();
        Assert.False(Preferences.HasKey("Game_Sfx_Off"));
        Assert.All(Sprites(toggle), s => Assert.Equal(Color.White, s.Color));
    }
}
