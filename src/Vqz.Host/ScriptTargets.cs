using System.Globalization;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;

namespace Vqz.Host;

/// <summary>
/// What a script's NAME stands for: the active object of that name or path ("Parent/Child"), else the on-screen toy-box
/// portrait of the figure of that name ("Duskelle", or "Kestrix LVL 1" when two Kestrix show). Every toy-box cell is
/// named "CharacterSelectPortrait", and which cell holds a figure depends on what the player owns.
/// </summary>
internal static class ScriptTargets
{
    private const string LevelMark = " LVL ";

    /// <summary>The object, or none; two portraits that both fit the name fail clearly rather than tapping either.</summary>
    public static SceneObject? Find(string name) => SceneObject.Find(name) ?? PortraitOf(name);

    private static SceneObject? PortraitOf(string name)
    {
        var (figure, level) = (name, -1);
        var mark = name.LastIndexOf(LevelMark, StringComparison.Ordinal);
        if (mark > 0 && int.TryParse(name.AsSpan(mark + LevelMark.Length), NumberStyles.None, CultureInfo.InvariantCulture, out var l))
            (figure, level) = (name[..mark], l);
        SceneObject? found = null;
        foreach (var cell in SceneObject.FindObjectsOfType<CharacterSelectPortrait>())
        {
            if (cell.character is not { } c || c.characterDefinition.characterName != figure || (level >= 0 && c.level != level)
                || !OnScreen(cell.SceneObject))
                continue;
            if (found is not null)
                throw new InvalidOperationException($"More than one toy-box portrait of {figure} is on screen: name its level too, as in '{figure}{LevelMark}{c.level}'.");
            found = cell.SceneObject;
        }
        return found;
    }

    private static bool OnScreen(SceneObject o)
    {
        try
        {
            var centre = Harness.ScreenCentreOf(o);
            return centre.X >= 0f && centre.Y >= 0f && centre.X <= Screen.Width && centre.Y <= Screen.Height;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }
}
