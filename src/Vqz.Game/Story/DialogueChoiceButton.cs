/*
 * Keeps the choice a button stands for and shows its text, and gives fixed numbers to the
 * animation states of bubbles, portraits and choice buttons.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Story;

/// <summary>A choice button of the overlay; no conversation presents choices yet.</summary>
public sealed class DialogueChoiceButton : Component
{
    public ClipPlayer? animator;
    public SpriteText? textLabel;
    public UiButton? button;

    [NotCopied] private Choice? _choice;

    /// <summary>
    /// Setting this swaps only the stored choice; the label keeps its old text, so SetChoice is the
    /// way to change both together.
    /// </summary>
    public Choice? choice
    {
        get => _choice;
        set => _choice = value;
    }

    /// <summary>Stores the choice and shows its text.</summary>
    public void SetChoice(Choice newChoice)
    {
        // Stored before the label check, so a button without a label still holds its choice.
        _choice = newChoice;
        if (textLabel is null)
            return;
        // A choice without text empties the label, so a reused button does not go on showing the
        // text of its former choice.
        textLabel.Text = newChoice.text ?? "";
        textLabel.Commit();
    }
}

public enum DialogueBubbleAnim
{
    DialogueTree_BubbleRight_Intro = 0,
    DialogueTree_BubbleRight_Outro = 1,
    DialogueTree_BubbleRight_Idle = 2,
    DialogueTree_BubbleRight_ButtonDownState = 3,
}

public enum DialogueCharacterAnim
{
    DialogueTree_CharacterLeft_Intro = 0,
    DialogueTree_CharacterLeft_Outro = 1,
    DialogueTree_CharacterRight_Intro = 2,
    DialogueTree_CharacterRight_Outro = 3,
}

public enum DialogueChoiceButtonAnim
{
    DialogueTree_StarSelection_Intro = 0,
    DialogueTree_StarSelection_Outro = 1,
    DialogueTree_StarSelection_Idle = 2,
    DialogueTree_StarSelection_ButtonDownState = 3,
    DialogueTree_StarSelection_Correct = 4,
    DialogueTree_StarSelection_Wrong = 5,
    DialogueTree_StarSelection_Wrong_Outro = 6,
}
