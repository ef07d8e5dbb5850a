using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Story;

/// <summary>
/// A conversation ("Data/Conversations/NAME"): the lines in playing order and what the overlay does when it opens and
/// ends. Its asset name is its identity (save keys and the story's tables use it). Loaded by name, one shared object
/// per name for the whole run: every holder sees the localised texts the overlay writes into it.
/// </summary>
public sealed class Conversation : IDataAsset
{
    public const string Folder = "Data/Conversations/";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, Conversation> loaded = new(StringComparer.Ordinal);
    }

    private static WorldState S => GameWorld.Current.conversation;

    private static Dictionary<string, Conversation> loaded => S.loaded;

    /// <summary>The asset name.</summary>
    [JsonIgnore] public string name { get; internal set; } = "";

    /// <summary>Kept in the asset; nothing acts on it.</summary>
    public bool tintScreen = true;

    /// <summary>Ending in the overlay with a character attached asks the city for a battle with it.</summary>
    public bool triggersBattle;

    /// <summary>Offered by a character, it plays at once on a tap instead of opening the chat menu.</summary>
    public bool triggersImmediately;

    /// <summary>The overlay sets up its portraits from the initial characters and sprites below.</summary>
    public bool assignInitialFaces;

    /// <summary>Kestrix stands for the leader's current form; None hides the portrait.</summary>
    public CharacterName initialLeftCharacter = CharacterName.Kestrix;

    public CharacterName initialRightCharacter = CharacterName.Kestrix;
    public string? initialLeftBodySpriteName;
    public string? initialLeftFaceSpriteName;
    public string? initialRightBodySpriteName;
    public string? initialRightFaceSpriteName;

    /// <summary>The mission the conversation gives when it ends; -1 for none.</summary>
    public int missionUID = -1;

    /// <summary>The mission the conversation completes when it ends; -1 for none.</summary>
    public int completesMissionUID = -1;

    [JsonConverter(typeof(ContentListConverter<ConversationItem>))]
    public List<ConversationItem> items = [];

    /// <summary>
    /// The conversation of that name, loaded on its first request and the same object on every later one; none when
    /// no conversation has the name (a warning names the path).
    /// </summary>
    public static Conversation? Load(string conversationName)
    {
        if (string.IsNullOrEmpty(conversationName))
            return null;
        if (loaded.TryGetValue(conversationName, out var held))
            return held;
        var conversation = Resources.Load<Conversation>(Folder + conversationName);
        if (conversation is not null)
            loaded[conversationName] = conversation;
        return conversation;
    }

    void IDataAsset.OnLoaded(string path)
    {
        name = Resources.NameOf(path);
        items ??= [];
        var seen = new HashSet<string>(StringComparer.Ordinal);
        ContentCheck.Records(path, items, (item, check) =>
        {
            check.Require(!string.IsNullOrEmpty(item.id), "id", "is empty");
            check.Require(check.Failed || seen.Add(item.id), "id", "another line of the conversation already has this id");
            check.Require(item.type != ConversationItemType.ChoiceList || item.choices is not null, "choices", "a choice list needs its choices");
            // The overlay shows a line's bubble only when it has a message, even when its key has a text.
            if (item.type == ConversationItemType.Dialogue && string.IsNullOrEmpty(item.message))
                check.Warn("message", "is empty", "the line shows no text");
        });
        var settings = ContentCheck.Settings(path, "(conversation)");
        // A conversation tied to a mission that is not there is told as one tied to none.
        var missions = ContentCheck.Missions();
        missionUID = settings.NamesOrNone(missionUID, missions, "missionUID", "mission");
        completesMissionUID = settings.NamesOrNone(completesMissionUID, missions, "completesMissionUID", "mission");
        if (items.Count == 0)
            settings.Fail("items", "has no lines", "the conversation shows nothing");
    }

    [StaticReset]
    private static void ResetStatics() => loaded.Clear();
}
