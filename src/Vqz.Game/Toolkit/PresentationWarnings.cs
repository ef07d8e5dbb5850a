using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Toolkit;

/// <summary>
/// Warnings for screens that go on without an animation state or event their template lacks: each template and
/// missing piece is named once a world, however often the screen opens.
/// </summary>
public static class PresentationWarnings
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly HashSet<string> warned = [];
    }

    private static WorldState S => GameWorld.Current.presentationWarnings;

    private static HashSet<string> warned => S.warned;

    /// <summary>Warns once that the template goes on without the state or event.</summary>
    public static void GoesOnWithout(string template, string missing, string instead)
    {
        if (warned.Add(template + "\n" + missing))
            Log.Warning($"Template \"{template}\" has no {missing}; {instead}");
    }

    [StaticReset]
    private static void ResetStatics() => warned.Clear();
}
