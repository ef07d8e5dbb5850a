/*
 * Plays a conversation as a chain of routines, one item at a time, until no next item is left or
 * the overlay is closed. PlayConversation loops over nextItem, and ProcessDialogue readies the
 * bubble, updates the portrait, types the text, waits for a tap and then moves on through Advance.
 * Closing code clears conversationPlaying, which the loop and each new line check. Typed bubbles
 * are kept in activeBubbles, newest first, and are shifted up before the next one appears.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Movement;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

// Playing a conversation line by line: portraits, the two-bubble stack, typing, voice lines and the tap to go on.
public sealed partial class DialogueTree
{
    public const string NextBubbleRightSound = "Audio/SFX/sfx_dialogue_nextbubble2";
    public const string NextBubbleLeftSound = "Audio/SFX/sfx_dialogue_nextbubble1";
    /// <summary>
    /// Distances from the side object, multiplied by -1 for the left portrait and 1 for the right.
    /// A slide covers 400 - 138 = 262 units each way.
    /// </summary>
    public const float PortraitOutX = 400f;
    public const float PortraitInX = 138f;
    public const float OlderBubbleScale = 0.92f;

    /// <summary>Where choice buttons stand for one, two and three choices.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly IReadOnlyDictionary<int, Vector3[]> choiceButtonOffsets = new Dictionary<int, Vector3[]>
    {
        [1] = [new(0f, -110f, 0f)],
        [2] = [new(-60f, -110f, 0f), new(60f, -110f, 0f)],
        [3] = [new(-88f, -115f, 0f), new(0f, -80f, 0f), new(88f, -115f, 0f)],
    };

    public static readonly Vector3 selectedChoicePosition = new(0f, -80f, 0f);

    [NotCopied] private Conversation? _conversation;
    /// <summary>
    /// Moves together with nextItem: Advance changes both, and a null nextItem is what ends the
    /// conversation.
    /// </summary>
    [NotCopied] private int curIndex;
    [NotCopied] private ConversationItem? nextItem;
    /// <summary>
    /// Index 0 is the newest bubble. A bubble enters only after its text is typed, so while a line
    /// is being prepared the list holds just the earlier ones.
    /// </summary>
    [NotCopied] private readonly List<DialogueBubble> activeBubbles = [];
    [NotCopied] private readonly List<DialogueBubble> _bubblePool = [];
    [NotCopied] private readonly List<DialogueChoiceButton> _choiceButtonPool = [];
    [NotCopied] private readonly List<DialogueChoiceButton> buttonList = [];
    [NotCopied] private Choice? curChoice;

    /// <summary>The choice last made; no conversation presents choices yet.</summary>
    public Choice? currentChoice => curChoice;
    [NotCopied] private readonly List<Choice> conversationHistory = [];

    /// <summary>The index of the line playing now.</summary>
    public int currentIndex => curIndex;

    /// <summary>The shown bubbles, newest first.</summary>
    public IReadOnlyList<DialogueBubble> shownBubbles => activeBubbles;

    /// <summary>Plays the conversation to its end.</summary>
    public IEnumerator PlayConversation(Conversation convo, bool isFirstMessage)
    {
        TrackPlayedConversation(convo.name);
        _conversation = convo;
        // Must be set before the loop, since ProcessDialogue leaves at once without it and would
        // never advance.
        conversationPlaying = true;
        conversationExiting = false;
        battleButton?.Disable();
        chatButton?.Disable();
        curIndex = 0;
        // An empty conversation gives null here, so the loop is skipped and the cleanup below
        // still runs.
        nextItem = convo.items.Count > 0 ? convo.items[0] : null;
        // The exit button clears conversationPlaying; a line then does nothing, so the loop must stop there too.
        while (nextItem is not null && conversationPlaying)
            yield return ProcessConversationItem(nextItem);

        // RemoveBubble gets the bubble itself and does not touch the list, so the list can be
        // cleared right after. If the overlay was closed, the list is already empty.
        for (var i = activeBubbles.Count - 1; i >= 0; i--)
            StartRoutine(RemoveBubble(activeBubbles[i]));
        curChoice = null;
        activeBubbles.Clear();
        conversationHistory.Clear();
        conversationPlaying = false;
        // Battle is asked for again rather than just switched on, because the conversation may
        // have changed whether it is allowed.
        if (battleButton is not null)
            battleButton.isEnabled = BattleAllowed;
        // While the overlay is on its way out the chat button stays disabled, so no new
        // conversation can start from it.
        if (!conversationExiting)
            chatButton?.Enable();
    }

    public IEnumerator ProcessConversationItem(ConversationItem item)
    {
        if (item.type == ConversationItemType.Dialogue)
        {
            yield return ProcessDialogue(item);
            yield break;
        }
        // Choices have no presentation: the item is passed over so that the conversation goes on.
        Log.Warning($"Conversation \"{_conversation?.name}\": the choice list \"{item.id}\" is not presented; the next line plays.", this);
        // Without this step nextItem would stay the same item and the loop would repeat it without
        // end.
        Advance();
    }

    private void Advance()
    {
        curIndex++;
        // Past the last item this becomes null: with three items, index 2 steps to 3, which is not
        // below the count.
        nextItem = _conversation is not null && curIndex < _conversation.items.Count ? _conversation.items[curIndex] : null;
    }

    public IEnumerator ProcessDialogue(ConversationItem item)
    {
        if (!conversationPlaying)
            yield break;
        var right = item.position == AvatarPosition.Right;
        var portrait = right ? rightCharacter : leftCharacter;
        var other = right ? leftCharacter : rightCharacter;
        // A line on the right may change the left face whoever stands there. A line on the left
        // changes the right face only if that portrait has a character, since SwitchCharacters
        // hides the sprites for None.
        if (!string.IsNullOrEmpty(item.otherFaceSpriteName) && other is not null && (right || other.character != CharacterName.None))
            SetFace(other, item.otherFaceSpriteName);

        var switching = false;
        var previous = CharacterName.None;
        if (portrait is not null)
        {
            // A slide needs a change of character, with two exceptions. A right portrait holding
            // Kestrix takes the new speaker in place. A Kestrix line does not slide while the
            // leader is DogKestrix, because ShowLineSprites stores that form and the names would
            // differ on each of the leader's lines.
            switching = portrait.character != item.character
                && !(right && portrait.character == CharacterName.Kestrix)
                && !(item.character == CharacterName.Kestrix && CityCharacter.KestrixType == CharacterName.DogKestrix);
            // The portrait takes the line's character even without a slide: a right portrait still holding the
            // leader shows the speaker's sprites, not the leader's.
            previous = portrait.character;
            portrait.character = item.character;
        }

        DialogueBubble? bubble = null;
        // A line without a message gets no bubble and so no typing, voice or wait for a tap;
        // portrait changes and the mission check still happen.
        if (item.message.Length > 0)
        {
            bubble = GetDialogueBubble();
            if (bubble is not null)
            {
                bubble.Transform.LocalPosition = right ? rightBubbleStart : leftBubbleStart;
                bubble.character = item.character;
                bubble.line = item;
                // The localized text wins when there is a key; the message is then needed only to
                // be non-empty.
                var message = item.key.Length > 0 ? Localizer.Get(item.key, TextCategory.Dialogue, arabicLineWrap, 0) : item.message;
                if (right && bubble.tailSprite is not null)
                    bubble.tailSprite.Transform.LocalEulerAngles = new Vector3(0f, 180f, 0f);
                bubble.SetText(message);
                // Read after SetText, so that the height belongs to this line's text. A background
                // 120 high lifts the older bubbles by 125, which leaves a gap of 5.
                ShiftActiveBubbles((bubble.background?.Dimensions.Y ?? 0f) + 5f);
                // Hidden while the portrait changes; it is switched on again just before its
                // intro.
                bubble.SceneObject.SetActive(false);
            }
        }

        if (portrait is not null)
        {
            if (portrait.SceneObject.ActiveSelf && switching)
            {
                yield return SwitchCharacters(portrait, item, previous);
            }
            else
            {
                var shown = portrait.SceneObject.ActiveSelf;
                // Only a portrait already on screen is enlarged for a prism creature. A hidden one
                // gets its sprites at normal size first and is then shown, so the old picture does
                // not flash up.
                ShowLineSprites(portrait, item, prism: shown && item.isPrismCreature);
                if (!shown)
                    portrait.SceneObject.SetActive(true);
            }
        }

        yield return CheckBeforeConversationItem(item);

        if (bubble is not null)
        {
            // A slide has already taken its time, so only lines without one pause here.
            if (!switching)
                yield return new WaitForSeconds(0.3f);
            bubble.SceneObject.SetActive(true);
            if (bubble.isFlipped != !right)
            {
                bubble.isFlipped = !right;
                bubble.Refresh();
            }
            // One frame lets the animator enter its state before that state is read. The loop then
            // waits for a state that plays once; a looping state or an inactive animator ends the
            // wait at once.
            yield return null;
            while (bubble.animator is { } a && a.IsActiveAndEnabled && a.GetCurrentStateInfo(0) is { Loop: false } state && state.NormalizedTime < 1f)
                yield return null;
            if (bubble.animator is not null)
                bubble.animator.Enabled = false;
            // Started before Print, so the voice runs along with the typing.
            if (item.clip.Length > 0)
                AudioManager.instance?.PlayClipFromResources(item.clip, AudioManager.VOICEOVER_GROUP, "", 1f, 0f, false, false);
            yield return bubble.Print();
            activeBubbles.Insert(0, bubble);

            // A press on the exit button sets exitButtonDown and does not count as a tap, so
            // closing does not also turn the line.
            while (!(InputState.For(this).PrimaryPointerDown && !exitButtonDown))
                yield return null;
            AudioManager.instance?.PlayClipFromResources(right ? NextBubbleRightSound : NextBubbleLeftSound, AudioManager.SFX_GROUP);
        }

        yield return CheckForMissionItem(item, item.isEnd);

        if (item.isEnd)
        {
            // An end line stops the conversation even if more items follow. It is cleared first,
            // so the loop finds nothing to play once HandleConversationEnd returns.
            nextItem = null;
            yield return HandleConversationEnd();
        }
        else
        {
            Advance();
        }
    }

    /// <summary>The line's body and face on a portrait that keeps its character; the leader keeps its form.</summary>
    private void ShowLineSprites(DialogueCharacter portrait, ConversationItem item, bool prism)
    {
        // The portrait then holds the leader's present form, which the switching test of the next
        // line compares with.
        if (portrait.character == CharacterName.Kestrix)
            portrait.character = CityCharacter.KestrixType;
        var body = portrait.character is CharacterName.Kestrix or CharacterName.DogKestrix ? CurrentLeaderSprite : item.bodySpriteName;
        SetBody(portrait, body);
        SetFace(portrait, item.faceSpriteName);
        // The sign is read before the scale is overwritten, so a mirrored portrait stays mirrored:
        // -1 gives (-2, 2, 1) for a prism creature and (-1, 1, 1) otherwise.
        var s = SignOfBodyScale(portrait);
        var scale = prism ? new Vector3(2f * s, 2f, 1f) : new Vector3(s, 1f, 1f);
        SetPortraitScale(portrait, scale);
    }

    private static float SignOfBodyScale(DialogueCharacter portrait) =>
        portrait.bodySprite is { } body && body.Transform.LocalScale.X < 0f ? -1f : 1f;

    private static void SetPortraitScale(DialogueCharacter portrait, Vector3 scale)
    {
        if (portrait.bodySprite is not null)
            portrait.bodySprite.Transform.LocalScale = scale;
        if (portrait.faceSprite is not null)
            portrait.faceSprite.Transform.LocalScale = scale;
    }

    /// <summary>Slides a portrait out and back in with the line's character.</summary>
    public IEnumerator SwitchCharacters(DialogueCharacter portrait, ConversationItem item, CharacterName previousCharacter)
    {
        // The animator is off while the tweens move the portrait, so that the two do not both
        // drive it; it comes back one frame after the slide.
        if (animator is not null)
            animator.Enabled = false;
        var changes = previousCharacter != item.character;
        var direction = ReferenceEquals(portrait, leftCharacter) ? -1f : 1f;
        if (changes)
        {
            Tweens.MoveLocalAxis(portrait.Transform, Axis.X, direction * PortraitOutX, 0.3f).SetEase(Ease.OutSine);
            yield return new WaitForSeconds(0.3f);
        }
        // For None the empty portrait still slides back in, so its position is right when the next
        // character takes it.
        if (item.character == CharacterName.None)
        {
            portrait.bodySprite?.SceneObject.SetActive(false);
            portrait.faceSprite?.SceneObject.SetActive(false);
        }
        else
        {
            portrait.bodySprite?.SceneObject.SetActive(true);
            SetBody(portrait, item.bodySpriteName);
            SetFace(portrait, item.faceSpriteName);
        }
        // Undoes the double size of a prism creature but keeps the mirroring.
        SetPortraitScale(portrait, new Vector3(SignOfBodyScale(portrait), 1f, 1f));
        if (changes)
        {
            Tweens.MoveLocalAxis(portrait.Transform, Axis.X, direction * PortraitInX, 0.3f).SetEase(Ease.OutSine);
            yield return new WaitForSeconds(0.3f);
        }
        yield return null;
        if (animator is not null)
            animator.Enabled = true;
    }

    /// <summary>Older bubbles move up and shrink; the one past the stack's size goes.</summary>
    public void ShiftActiveBubbles(float amount)
    {
        // Runs from the oldest to the newest, so RemoveAt does not shift entries still to be
        // visited.
        for (var i = activeBubbles.Count - 1; i >= 0; i--)
        {
            var bubble = activeBubbles[i];
            // Makes room for the coming bubble: with maxBubbles at 2, index 1 goes and index 0
            // moves up to become the older of two.
            if (i == maxBubbles - 1)
            {
                StartRoutine(RemoveBubble(bubble));
                activeBubbles.RemoveAt(i);
                continue;
            }
            var to = bubble.Transform.LocalPosition + new Vector3(0f, amount, 0f);
            if (i == 0)
            {
                bubble.StartRoutine(bubble.StartMoveUp());
                // The newest bubble is also pushed 2 units outward: from a start at x = -180 it
                // goes to -182, from 180 to 182.
                to.X += to.X < 0f ? -2f : 2f;
            }
            Tweens.MoveLocal(bubble.Transform, to, 0.4f).SetEase(Ease.InOutBack);
            // The target is a fixed scale, not a factor, so a bubble shifted more than once does
            // not keep shrinking.
            Tweens.Scale(bubble.Transform, new Vector3(OlderBubbleScale, OlderBubbleScale, 1f), 0.4f).SetEase(Ease.InOutBack);
        }
    }

    /// <summary>
    /// Takes the last pooled bubble, or else copies the template. Null means there is no template,
    /// and the line then plays without a bubble.
    /// </summary>
    public DialogueBubble? GetDialogueBubble()
    {
        if (_bubblePool.Count > 0)
        {
            var pooled = _bubblePool[^1];
            _bubblePool.RemoveAt(_bubblePool.Count - 1);
            return pooled;
        }
        if (bubblePrefab is null)
            return null;
        // The template is active only while it is copied, so the copy starts out active and the
        // template itself stays out of sight.
        bubblePrefab.SceneObject.SetActive(true);
        var copy = SceneObject.Instantiate(bubblePrefab.SceneObject, holder ?? Transform);
        bubblePrefab.SceneObject.SetActive(false);
        return copy.GetComponent<DialogueBubble>();
    }

    public IEnumerator RemoveBubble(DialogueBubble bubble)
    {
        // Closing the overlay may already have destroyed the bubble, so this is checked first.
        if (!bubble.IsDestroyed)
            ReturnDialogueBubble(bubble);
        yield break;
    }

    public void ReturnDialogueBubble(DialogueBubble bubble)
    {
        bubble.SceneObject.SetActive(false);
        SceneObject.Destroy(bubble.SceneObject);
    }

    private void DestroyBubbles()
    {
        foreach (var bubble in activeBubbles)
        {
            if (!bubble.IsDestroyed)
                SceneObject.Destroy(bubble.SceneObject);
        }
        activeBubbles.Clear();
    }
}
