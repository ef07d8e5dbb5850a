/*
 * Shows one conversation line as a bubble that grows to fit its text and reveals it bit by bit.
 * Setting character picks colours and sprites, isFlipped picks the side, and SetText measures the
 * text, sizes the background and stores the string that Print later types. SetText must therefore
 * come before Print, and it does nothing until Awake or RefreshSkin has set the current background
 * and label. Print and StartMoveUp are routines the caller has to start.
 */
using System.Collections;
using System.Numerics;
using System.Text;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// One speech bubble of the conversation overlay: the speaker's bubble look, a background sized to the text, and
/// the text typed out letter by letter under a looping typing sound.
/// </summary>
public sealed class DialogueBubble : Component
{
    /// <summary>
    /// All bubbles share this id, so a Print that starts also silences the typing sound another
    /// bubble left running.
    /// </summary>
    public const string PrintTextId = "printText";
    public const string MoveUpState = "Dialogue_P1_Bubble_Up";
    public const string BubblePrefix = "VQZ_gui_dialoguebox_";
    public const string TailPrefix = "VQZ_gui_dialoguebox_tail_";
    public const float MinWidth = 120f;
    public const float ExtraHeight = 30f;
    public const float WrapHeight = 20f;

    public Animator? animator;
    public SlicedSprite? background;
    public TextLabel? messageText;
    public Sprite? tailSprite;
    public UiButton? button;
    public Sprite? buttonSprite;
    public Sprite? buttonWhiteSprite;
    /// <summary>
    /// Seconds per step: at 0.03 a text of 40 letters takes at least 1.2 seconds.
    /// </summary>
    public float printTextDelay = 0.03f;
    public AudioClip? printTextSound;

    [NotCopied] private bool _isFlipped;
    [NotCopied] private float _bubbleOffsetX;
    [NotCopied] private Vector3 _buttonPosition;
    [NotCopied] private Bounds _textBounds;
    [NotCopied] private string _formattedText = "";
    [NotCopied] private SlicedSprite? _curBackground;
    [NotCopied] private TextLabel? _curText;
    [NotCopied] private CharacterName _character;

    /// <summary>The conversation line the bubble shows.</summary>
    [field: NotCopied]
    public ConversationItem? line { get; set; }

    public CharacterName character
    {
        get => _character;
        set
        {
            // Unlike isFlipped, this has no check for an equal value, so setting the same
            // character again reapplies the look and shows the background and text objects again.
            _character = value;
            RefreshSkin();
        }
    }

    public bool isFlipped
    {
        get => _isFlipped;
        set
        {
            if (_isFlipped == value)
                return;
            _isFlipped = value;
            Refresh();
        }
    }

    /// <summary>The text the bubble types.</summary>
    public string formattedText => _formattedText;

    protected override void Awake()
    {
        _curBackground = background;
        _curText = messageText;
        // The authored positions are kept because Refresh overwrites them; it works from these
        // values, not from its own last result.
        if (background is not null)
            _bubbleOffsetX = background.Transform.LocalPosition.X;
        if (button is not null)
            _buttonPosition = button.Transform.LocalPosition;
    }

    protected override void OnEnable()
    {
        if (animator is not null)
            animator.Enabled = true;
    }

    protected override void Update()
    {
        if (_curText is not null)
            _textBounds = _curText.TextBounds;
    }

    /// <summary>The speaker's look: text colours from its definition, its bubble and the matching tail.</summary>
    public void RefreshSkin()
    {
        background?.SceneObject.SetActive(true);
        messageText?.SceneObject.SetActive(true);
        _curBackground = background;
        _curText = messageText;
        var definition = GameManager.instance.npcDatabase?.GetNPCDefByType(_character);
        // An unknown character keeps the previous speaker's colours and sprites, but the bubble
        // has already been made visible.
        if (definition is null)
            return;
        if (messageText is not null)
        {
            messageText.FaceColor = definition.dialogueFaceColor;
            messageText.OutlineColor = definition.dialogueOutlineColor;
        }
        background?.SetSprite(definition.conversationBubbleSprite);
        // The tail's name is derived from the bubble's: "VQZ_gui_dialoguebox_a" gives
        // "VQZ_gui_dialoguebox_tail_a". A name without the prefix passes through unchanged.
        tailSprite?.SetSprite(definition.conversationBubbleSprite.Replace(BubblePrefix, TailPrefix, StringComparison.Ordinal));
    }

    /// <summary>Sets the text, hidden until typed, and sizes the background around it.</summary>
    public void SetText(string newText)
    {
        if (_curText is null || _curBackground is null)
            return;
        _curText.Text = newText;
        // Forces the layout now; the bounds read next would otherwise still describe the old text.
        _curText.ForceMeshUpdate();
        _textBounds = _curText.TextBounds;
        _formattedText = newText;
        _curText.MaxVisibleCharacters = 0;

        var extra = ExtraHeight;
        if (Localizer.CurrentLanguage == LanguageCode.JA)
            extra = (WrapHeight * CountWraps(_curText, _textBounds.Size.X)) + ExtraHeight;

        // Bounds of 90 by 24 give a background of 120 by 54 and put the text 27 above the
        // background's position. In Japanese, two counted wraps raise the extra height to 70 and
        // the background to 94.
        var size = new Vector2(MathF.Max(MinWidth, _textBounds.Size.X), _textBounds.Size.Y + extra);
        _curBackground.Dimensions = size;
        var at = _curBackground.Transform.LocalPosition;
        _curText.Transform.LocalPosition = new Vector3(at.X, at.Y + (size.Y * 0.5f), -2f);
        _curText.RectSize = size;
        Refresh();
    }

    // Japanese breaks without spaces, so the laid-out glyphs are summed against the text's width instead.
    private static int CountWraps(TextLabel label, float width)
    {
        var matrix = label.Transform.LocalToWorldMatrix;
        var wraps = 0;
        var sum = 0f;
        for (var i = 0; i < label.CharacterCount; i++)
        {
            var c = label.GetCharacter(i);
            var left = Vector3.Transform(new Vector3(c.TopLeft, 0f), matrix);
            var right = Vector3.Transform(new Vector3(c.TopRight, 0f), matrix);
            sum += MathF.Abs(right.X - left.X);
            // The sum restarts at zero, so the glyph that overflows is not carried into the next
            // row. Ten glyphs of 30 against a width of 100 wrap at the fourth and the eighth: two
            // wraps.
            if (sum > width)
            {
                wraps++;
                sum = 0f;
            }
        }
        return wraps;
    }

    /// <summary>Lays out the background's flip and the corner button for the bubble's side.</summary>
    public void Refresh()
    {
        if (_curBackground is null)
            return;
        _curBackground.FlipX = _isFlipped;
        var bg = _curBackground.Transform.LocalPosition;
        // Taken from the offset stored in Awake, so repeated calls give the same place; negating
        // the current X would swap it each time.
        bg = new Vector3(-_bubbleOffsetX, bg.Y, bg.Z);
        _curBackground.Transform.LocalPosition = bg;
        if (button is null)
            return;
        var size = _curBackground.Dimensions;
        // Follows the background's size, so it has to run after each resize, as SetText does. For
        // a 200 by 80 background at (-20, 0) the button goes to (175, 74) when flipped and to
        // (-25, 74) when not.
        button.Transform.LocalPosition = _isFlipped
            ? new Vector3(bg.X + size.X - 5f, bg.Y + size.Y - 6f, _buttonPosition.Z)
            : new Vector3(bg.X - 5f, bg.Y + size.Y - 6f, _buttonPosition.Z);
    }

    /// <summary>Types the text out; a held pointer shows it all at once and silences the typing.</summary>
    public IEnumerator Print()
    {
        if (_curText is null)
            yield break;
        // Puts the whole text back, since an Arabic run replaces the label's text with partial
        // strings.
        _curText.Text = _formattedText;
        _curText.MaxVisibleCharacters = 0;
        var audio = AudioManager.instance;
        audio?.StopById(PrintTextId);
        var sound = audio?.PlayClip(printTextSound, PrintTextId, 1f, true, 0f, 128, AudioManager.SFX_GROUP);

        var arabic = Localizer.CurrentLanguage == LanguageCode.AR;
        var lines = arabic ? _formattedText.Split('\n') : [];
        // Arabic counts the characters of the string, as ArabicUpTo cuts the string itself; other
        // languages count laid-out characters and only raise the visible limit.
        var total = arabic ? _formattedText.Length : _curText.CharacterCount;
        var shown = 0;
        while (shown < total)
        {
            var delay = printTextDelay;
            // Tests for a held pointer, not a new press, so one already down when typing starts
            // skips it at once. The zero delay still yields once before the loop ends.
            if (InputState.For(this).PrimaryPointerHeld)
            {
                shown = total;
                if (arabic)
                    _curText.Text = _formattedText;
                _curText.MaxVisibleCharacters = int.MaxValue;
                delay = 0f;
                if (sound is not null)
                    sound.Volume = 0f;
            }
            else
            {
                shown++;
                if (arabic)
                {
                    _curText.Text = ArabicUpTo(lines, shown);
                    _curText.MaxVisibleCharacters = int.MaxValue;
                }
                else
                {
                    _curText.MaxVisibleCharacters = shown;
                }
                // Muted with the last letter, so the sound does not run on through the final
                // delay.
                if (shown >= total && sound is not null)
                    sound.Volume = 0f;
            }
            yield return new WaitForSeconds(delay);
        }
        // Also covers an empty text, which skips the loop after the sound was started. A routine
        // stopped midway never gets here; the next Print then ends the sound.
        if (audio?.IsPlaying(PrintTextId) == true)
            audio.StopById(PrintTextId);
    }

    // Right-to-left text grows by whole lines: every line before the boundary, then the tail end of the boundary's line.
    private static string ArabicUpTo(string[] lines, int shown)
    {
        var text = new StringBuilder();
        var before = 0;
        foreach (var line in lines)
        {
            // Line breaks are not counted in before. For "abc\nde", 2 gives "bc", 4 gives
            // "abc\ne", and both 5 and 6 give the two full lines, each followed by a break.
            if (shown >= before + line.Length)
            {
                text.Append(line).Append('\n');
                before += line.Length;
                continue;
            }
            var take = shown - before;
            if (take > 0)
                text.Append(line, line.Length - take, take);
            break;
        }
        return text.ToString();
    }

    /// <summary>Plays the move-up animation from its start after a frame.</summary>
    public IEnumerator StartMoveUp()
    {
        yield return null;
        if (animator is null)
            yield break;
        // A disabled animator would not advance the state, so it is enabled before Play.
        animator.Enabled = true;
        animator.Play(MoveUpState, 0, 0f);
    }
}
