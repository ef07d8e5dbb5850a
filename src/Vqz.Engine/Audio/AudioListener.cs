using Vqz.Engine.Scene;

namespace Vqz.Engine.Audio;

/// <summary>Where the sound would be heard from. Carried by the cameras that have one; headless nothing listens.</summary>
public sealed class AudioListener : Component;
