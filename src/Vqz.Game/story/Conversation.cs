namespace Vqz.Game;

/// <summary>A conversation asset ("Data/Conversations/..."); its lines come with the story.</summary>
public sealed class Conversation;
