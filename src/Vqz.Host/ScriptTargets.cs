using System.Globalization;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Engine.Video;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Host;

/// <summary>
/// What a script's NAME stands for: the active object of that name or path ("Parent/Child") that a touch can reach
/// (the first of them when none can), else the on-screen toy-box portrait of the figure of that name ("Duskelle", or
/// "Kestrix LVL 1" when two Kestrix show). Every toy-box cell is named "CharacterSelectPortrait", and which cell holds a
/// figure depends on what the player owns.
/// </summary>
internal static class ScriptTargets
{
    private const string LevelMark = " LVL ";

    /// <summary>The object, or none; two portraits that both fit the name fail clearly rather than tapping either.</summary>
    public static SceneObject? Find(string name)
    {
        // A box left open under another screen has buttons named as that screen's: the tap is for the one it reaches.
        var named = SceneObject.FindAll(name);
        return named.Find(Answers) ?? (named.Count > 0 ? named[0] : PortraitOf(name));
    }

    /// <summary>Something covers the whole screen: a movie or the loading cover.</summary>
    public static bool ScreenCovered =>
        FullScreenMovie.Current is not null || LoadingScreenCover.isLoading || SceneObject.FindObjectOfType<LoadingScreenCover>() is not null;

    /// <summary>
    /// The object is on screen and a touch at its centre reaches it, a part of it or the button it belongs to (through
    /// the hit test a finger meets, and admitted by the touch gate), which is not switched off (an ability button is lit,
    /// a dialog's backdrop closes the dialog).
    /// </summary>
    public static bool Answers(SceneObject obj)
    {
        Vector2 centre;
        try
        {
            centre = Harness.ScreenCentreOf(obj);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        var hit = InterfaceInput.HitTestCanvas(centre)?.SceneObject ?? InterfaceInput.HitTestObject(centre);
        return hit is not null && (hit.Transform.IsChildOf(obj.Transform) || obj.Transform.IsChildOf(hit.Transform))
            && hit.GetComponentInParent<UiButton>() is not { Enabled: false }
            && hit.GetComponentInParent<AbilityButton>() is not { isActivated: false } && !IsStillBackdrop(hit);
    }

    // A dialog's tinted backdrop that a tap does not close only stops touches.
    private static bool IsStillBackdrop(SceneObject hit) =>
        hit.GetComponentInParent<UiButton>() is { } button && button.GetComponentInParent<PopupDialog>() is { closeOnOutsideClick: false } dialog
        && ReferenceEquals(dialog.tintButton, button);

    /// <summary>
    /// What a back-key press now reaches, by name: the back listener chosen, else the title, which opens its exit popup
    /// on the key; none when nothing takes it.
    /// </summary>
    public static string? BackKeyTaker() =>
        AndroidBackListener.Chosen()?.SceneObject.Name
        ?? (TitleScreenController.instance is { TakesBackKey: true } title ? title.SceneObject.Name : null);

    /// <summary>
    /// What a player could tap now, as a script names it, with its screen centre: every touch area that answers a
    /// touch (<see cref="Answers"/>), as the button it belongs to where that answers too (an ability button, not its
    /// touch area), by its name, or by its path where another such object has the name; one that neither finds again
    /// is left out. Nothing while the screen is covered.
    /// </summary>
    public static List<(string Name, Vector2 Centre)> Answering()
    {
        var found = new List<(string, Vector2)>();
        if (ScreenCovered)
            return found;
        var targets = new List<SceneObject>();
        void Consider(SceneObject area)
        {
            var owner = area.GetComponentInParent<AbilityButton>()?.SceneObject ?? area.GetComponentInParent<UiButton>()?.SceneObject;
            var target = owner is not null && Answers(owner) ? owner : Answers(area) ? area : null;
            if (target is not null && !targets.Contains(target))
                targets.Add(target);
        }
        foreach (var c in SceneObject.FindObjectsOfType<Collider2D>())
        {
            if (c.IsActiveAndEnabled)
                Consider(c.SceneObject);
        }
        foreach (var c in SceneObject.FindObjectsOfType<Collider>())
        {
            if (c.IsActiveAndEnabled)
                Consider(c.SceneObject);
        }
        foreach (var b in SceneObject.FindObjectsOfType<CanvasButton>())
        {
            if (b.IsUsable)
                Consider(b.SceneObject);
        }
        foreach (var target in targets)
        {
            var shared = targets.Exists(o => !ReferenceEquals(o, target) && o.Name == target.Name);
            if (NameOf(target, shared) is { } name)
                found.Add((name, Harness.ScreenCentreOf(target)));
        }
        return found;
    }

    /// <summary>
    /// The name, or the path when the name is shared, that <see cref="Find"/> finds the object by again, as a script
    /// line can hold it; null when neither does.
    /// </summary>
    private static string? NameOf(SceneObject obj, bool shared)
    {
        if (!Writable(obj.Name))
            return null;
        if (!shared && ReferenceEquals(Find(obj.Name), obj))
            return obj.Name;
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t is not null; t = t.Parent)
        {
            if (!Writable(t.SceneObject.Name))
                return null;
            path = t.SceneObject.Name + "/" + path;
        }
        return ReferenceEquals(Find(path), obj) ? path : null;
    }

    /// <summary>
    /// A name a script line reads back as written: words split by single spaces (a line's words are rejoined so), no
    /// path mark, not read as a point or a comment.
    /// </summary>
    private static bool Writable(string name) =>
        name.Length > 0 && string.Join(' ', name.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)) == name
        && !name.Contains('/') && !name.StartsWith('#')
        && !float.TryParse(name.Split(' ')[0], NumberStyles.Float, CultureInfo.InvariantCulture, out _);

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
