using System.Text.Json.Serialization;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

public enum ConversationItemType
{
    Dialogue = 0,
    ChoiceList = 1,
}

/// <summary>The side of the conversation overlay a line is spoken from.</summary>
public enum AvatarPosition
{
    Left = 0,
    Right = 1,
}

/// <summary>
/// One line of a conversation, spoken by one character from one side. Sprite names are names in the speaker's
/// dialogue sprite collection; sounds are resource paths.
/// </summary>
public sealed class ConversationItem : IContentRecord
{
    public ConversationItem()
        : this(ConversationItemType.Dialogue)
    {
    }

    /// <summary>A new line of the type; a choice list starts with three empty choices.</summary>
    public ConversationItem(ConversationItemType type)
    {
        this.type = type;
        if (type == ConversationItemType.ChoiceList)
            choices = [new Choice(), new Choice(), new Choice()];
    }

    /// <summary>The line's id within its conversation ("item_" and a number by convention).</summary>
    public string id = "";

    /// <summary>The conversation ends after this line, whatever follows it.</summary>
    public bool isEnd;

    /// <summary>The speaking portrait is drawn at twice its size.</summary>
    public bool isPrismCreature;

    /// <summary>Kept in the asset; nothing acts on it.</summary>
    public bool useAlienLanguage;

    /// <summary>Who speaks; None hides that side's portrait when it changes character.</summary>
    public CharacterName character;

    public AvatarPosition position;

    public string? bodySpriteName;

    /// <summary>Empty hides the face.</summary>
    public string? faceSpriteName;

    /// <summary>Kept in the asset; nothing acts on it.</summary>
    public string? poseSpriteName;

    /// <summary>The line's text; the overlay writes the localised text of <see cref="key"/> here when the line plays.</summary>
    public string message = "";

    /// <summary>Localised in "DIALOGUE"; empty for none.</summary>
    public string key = "";

    /// <summary>Resource path of the voice line; empty for none.</summary>
    public string clip = "";

    /// <summary>The face put on the listening portrait when the line starts; empty leaves it.</summary>
    public string? otherFaceSpriteName;

    /// <summary>None for a plain line.</summary>
    public List<Choice>? choices;

    [JsonInclude] public ConversationItemType type { get; internal set; }

    static string IContentRecord.ContentListName => "items";

    string IContentRecord.ContentLabel => $"(id \"{id}\")";
}

/// <summary>One choice of a choice list; the overlay presents no choices, so nothing acts on it.</summary>
public sealed class Choice
{
    public string? text;
    public string key = "";
    public CharacterName benefits;
    public int xpReward;
    public int harmonyReward;
    public string? nextId;
    public bool isEnd;
    public string? leftFaceSpriteName;
    public string? rightFaceSpriteName;
    public string clip = "";
}

/// <summary>A list of choices; nothing holds one.</summary>
public sealed class ChoiceList
{
    public List<Choice> choices = [new Choice(), new Choice(), new Choice()];
}

/// <summary>A line spoken by a runtime figure; nothing holds one.</summary>
public sealed class Dialogue
{
    public Character? character;
    public AvatarPosition position;
    public string? faceSpriteName;
    public string? poseSpriteName;
    public string message = "";
    public string clip = "";
}
