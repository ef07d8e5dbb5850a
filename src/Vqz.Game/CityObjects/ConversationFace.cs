namespace Vqz.Game.CityObjects;

/// <summary>One face an NPC shows in conversations: the name a line uses for it and its sprite.</summary>
public sealed class ConversationFace
{
    public string displayName = "";
    public string spriteName = "";
}
