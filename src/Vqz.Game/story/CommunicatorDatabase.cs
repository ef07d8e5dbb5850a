namespace Vqz.Game;

/// <summary>The communicator's missions and news flashes ("Data/Communicator/CommunicatorDatabase"); its content comes with the story.</summary>
public sealed class CommunicatorDatabase;
