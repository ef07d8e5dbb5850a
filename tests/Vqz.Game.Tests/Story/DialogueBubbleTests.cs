/*
 * Checks the speech bubble of the dialogue overlay, the portrait's character and the menu buttons.
 * Bubbles, and the buttons with them, are taken from pooled templates so that their sprites,
 * labels and click areas are already connected. A bubble is first given its text, which sizes it
 * while hiding the characters, and Print then runs as a routine that reveals them while a looping
 * sound plays. The tests advance that routine in steps of 0.03 seconds and read the label and the
 * sound after each.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Story;

public sealed class DialogueBubbleTests : WorldTest
{
    private static DialogueBubble Bubble()
    {
        var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;
        var bubble = overlay.GetDialogueBubble()!;
        bubble.SceneObject.SetActive(true);
        return bubble;
    }

    // The text box counts the shown characters only.
    private static Vector3 TypedSize(DialogueBubble bubble)
    {
        // SetText leaves the limit at 0, and measuring then would count no characters. The limit
        // stays lifted afterwards, so a test that checks it has to do so before calling this.
        bubble.messageText!.MaxVisibleCharacters = int.MaxValue;
        return bubble.messageText.TextBounds.Size;
    }

    [Fact]
    public void A_one_word_line_is_at_least_120_wide_and_its_text_height_plus_30_high()
    {
        var bubble = Bubble();
        bubble.SetText("Hi");

        Assert.Equal(0, bubble.messageText!.MaxVisibleCharacters);
        var text = TypedSize(bubble);
        Assert.True(text.X < DialogueBubble.MinWidth);
        Assert.True(text.Y > 0f);
        // "Hi" is narrower than the minimum, so the width is the floor of 120, while the height
        // still follows the text. Background and label must agree on the size.
        Assert.Equal(new Vector2(120f, text.Y + 30f), bubble.background!.Dimensions);
        Assert.Equal(new Vector2(120f, text.Y + 30f), bubble.messageText.RectSize);
    }

    [Fact]
    public void A_japanese_line_whose_glyphs_overflow_its_width_twice_is_70_taller_than_its_text()
    {
        // The language is set before the text, because the extra height depends on it when SetText
        // lays out the bubble.
        Localizer.CurrentLanguage = LanguageCode.JA;
        var bubble = Bubble();
        bubble.SetText(new string('a', 80));

        var text = TypedSize(bubble);
        // The 70 is 40 more than the 30 added to the short line above; the overflowing glyphs
        // account for the difference.
        Assert.Equal(text.Y + 70f, bubble.background!.Dimensions.Y, 3);
    }

    [Theory]
    [InlineData(CharacterName.Kestrix, "VQZ_gui_dialoguebox_npc", "VQZ_gui_dialoguebox_tail_npc")]
    [InlineData(CharacterName.Shroudrick, "VQZ_gui_dialoguebox_villain", "VQZ_gui_dialoguebox_tail_villain")]
    public void The_speakers_definition_gives_the_bubble_its_tail_and_text_colours(CharacterName speaker, string box, string tail)
    {
        var definition = GameManager.instance.npcDatabase!.GetNPCDefByType(speaker)!;
        // Colours unlikely to occur in the template, set before the bubble gets its speaker, so a
        // match proves that they were taken from the definition at that moment.
        definition.dialogueFaceColor = new Color(0.2f, 0.4f, 0.6f, 1f);
        definition.dialogueOutlineColor = new Color(0.9f, 0.1f, 0.3f, 1f);
        var bubble = Bubble();

        bubble.character = speaker;

        Assert.Equal(box, bubble.background!.SpriteName);
        Assert.Equal(tail, bubble.tailSprite!.SpriteName);
        Assert.Equal(definition.dialogueFaceColor, bubble.messageText!.FaceColor);
        Assert.Equal(definition.dialogueOutlineColor, bubble.messageText.OutlineColor);
    }

    [Fact]
    public void Typing_shows_one_more_character_every_step_and_stops_its_sound_at_the_end()
    {
        var bubble = Bubble();
        bubble.SetText("Hello");
        // The routine runs up to its first wait as soon as it is started, which is why one
        // character is visible before any step.
        var typing = bubble.StartRoutine(bubble.Print());

        var sound = AudioManager.instance!.GetAudioSourceById(DialogueBubble.PrintTextId)!;
        Assert.True(sound.Loop);
        Assert.Equal(1, bubble.messageText!.MaxVisibleCharacters);
        Harness.Step(1, 0.03f);
        Assert.Equal(2, bubble.messageText.MaxVisibleCharacters);
        // Three more steps take the count from 2 to 5, the length of "Hello". The sound is muted
        // at that point, but the routine needs one further step to finish and release it.
        Harness.Step(3, 0.03f);
        Assert.Equal(5, bubble.messageText.MaxVisibleCharacters);
        Assert.Equal(0f, sound.Volume);
        Harness.Step(1, 0.03f);
        Assert.True(typing.IsDone);
        Assert.False(AudioManager.instance.IsPlaying(DialogueBubble.PrintTextId));
    }

    [Fact]
    public void Right_to_left_text_grows_by_whole_lines_from_their_ends()
    {
        Localizer.CurrentLanguage = LanguageCode.AR;
        var bubble = Bubble();
        // Each line is revealed from its last character backwards: "b", then "ab" with its break,
        // then "d" on the second line. The label's text itself grows here, so the visible limit
        // stays out of play at int.MaxValue.
        bubble.SetText("ab\ncd");
        bubble.StartRoutine(bubble.Print());
        var label = bubble.messageText!;

        Assert.Equal("b", label.Text);
        Harness.Step(1, 0.03f);
        Assert.Equal("ab\n", label.Text);
        Harness.Step(1, 0.03f);
        Assert.Equal("ab\nd", label.Text);
        Assert.Equal(int.MaxValue, label.MaxVisibleCharacters);
    }

    [Fact]
    public void A_held_pointer_completes_the_line_at_once_and_silences_the_typing()
    {
        var bubble = Bubble();
        bubble.SetText("A longer line to type");
        var typing = bubble.StartRoutine(bubble.Print());
        var sound = AudioManager.instance!.GetAudioSourceById(DialogueBubble.PrintTextId)!;

        // The touch is held over two steps: the first completes the text and mutes the sound, and
        // the routine is checked for its end only after release.
        InputState.InjectTouchDown(0, new Vector2(960f, 540f));
        Harness.Step(1, 0.03f);
        Assert.Equal(0f, sound.Volume);
        // The limit may lie above the number of characters, so the check asks for at least that
        // many instead of an exact count.
        Assert.True(bubble.messageText!.MaxVisibleCharacters >= bubble.messageText.CharacterCount);
        Harness.Step(1, 0.03f);
        InputState.InjectTouchUp(0, new Vector2(960f, 540f));
        Harness.Step();
        Assert.True(typing.IsDone);
        Assert.False(AudioManager.instance.IsPlaying(DialogueBubble.PrintTextId));
    }

    [Fact]
    public void Setting_the_flip_to_its_value_does_nothing_and_a_change_lays_out_the_background_and_its_button()
    {
        var bubble = Bubble();
        bubble.SetText("Hello there");
        var background = bubble.background!;
        var size = background.Dimensions;
        var bg = background.Transform.LocalPosition;
        var button = bubble.button!.Transform;
        // A position no layout would give. If it is still there after assigning the current value,
        // the setter did no layout.
        button.LocalPosition = new Vector3(7f, 7f, 7f);

        bubble.isFlipped = false;
        Assert.Equal(new Vector3(7f, 7f, 7f), button.LocalPosition);

        bubble.isFlipped = true;
        Assert.True(background.FlipX);
        // Flipped, the button sits at the far edge. With the background at (0, 0) and a size of
        // 200 by 60 that is (195, 54, -3); unflipped, the width drops out and x becomes -5.
        Assert.Equal(new Vector3(bg.X + size.X - 5f, bg.Y + size.Y - 6f, -3f), button.LocalPosition);
        bubble.isFlipped = false;
        Assert.False(background.FlipX);
        Assert.Equal(new Vector3(bg.X - 5f, bg.Y + size.Y - 6f, -3f), button.LocalPosition);
    }

    [Fact]
    public void A_portrait_keeps_its_character_until_given_another()
    {
        // A bare object without sprites or overlay, so the character has to be kept even when
        // there is nothing to draw.
        var portrait = new SceneObject("Portrait").AddComponent<DialogueCharacter>();
        Assert.Equal(CharacterName.Kestrix, portrait.character);
        portrait.character = CharacterName.Kestrix;
        Assert.Equal(CharacterName.Kestrix, portrait.character);
        portrait.character = CharacterName.Gearvolt;
        Assert.Equal(CharacterName.Gearvolt, portrait.character);
    }
}

public sealed class DialogueMenuButtonTests : WorldTest
{
    private static readonly Color Grey = new(0.6f, 0.6f, 0.6f, 1f);

    [Fact]
    public void A_disabled_button_greys_itself_and_its_sibling_sprites_ignores_clicks_and_comes_back_white()
    {
        var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;
        var button = overlay.tradeButton!;
        // Found by position: the second child beside the back sprite. Reordering the template's
        // children would make this pick up something else.
        var icon = button.backSprite!.Transform.Parent!.GetChild(1).SceneObject.GetComponent<Sprite>()!;
        var clicks = 0;
        button.uiItem!.Clicked += _ => clicks++;

        button.Disable();
        // Repeated on purpose: a second call must not spoil the return to white checked further
        // down.
        button.Disable();
        Assert.False(button.isEnabled);
        Assert.Equal([Grey, Grey, Grey], new[] { button.backSprite.Color, icon.Color, button.textLabel!.Color });
        button.uiItem.SimulateClick();
        Assert.Equal(0, clicks);

        button.isEnabled = true;
        Assert.Equal([Color.White, Color.White, Color.White], new[] { button.backSprite.Color, icon.Color, button.textLabel.Color });
        button.uiItem.SimulateClick();
        Assert.Equal(1, clicks);
    }

    [Theory]
    [InlineData(2, false)]
    [InlineData(3, true)]
    public void The_chat_panels_battle_button_needs_three_party_figures(int figures, bool pressable)
    {
        // The party is filled before the panel is created, and one frame passes before the button
        // is read. The cases of 2 and 3 figures lie on either side of the limit.
        for (var i = 0; i < figures; i++)
            Player.instance.activeParty.Add(Data.Sample.Figure(Data.Sample.Kestrix, i + 1));
        var panel = ObjectPool.GetObjectFromResource<TempDialogueSystem>(DialogueContent.ChatPanelPath, Vector3.Zero)!;
        Harness.Step();

        Assert.Equal(pressable, panel.battleButton!.isEnabled);
        // Both the button's own state and its click area must follow the party, or it would look
        // one way and react another. The chat button stays disabled in both cases.
        Assert.Equal(pressable, panel.battleButton.uiItem!.Enabled);
        Assert.False(panel.chatButton!.isEnabled);
    }
}
