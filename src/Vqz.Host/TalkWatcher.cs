using Vqz.Game.City.Controller;
using Vqz.Game.Story;

namespace Vqz.Host;

/// <summary>
/// Follows the conversation overlay in the host's output: each line shown (`[talk] speaker: text key`), each close of
/// the overlay, and each change of the city's music (`[city] music ...`).
/// </summary>
internal sealed class TalkWatcher(Action<string> print)
{
    private DialogueTree? overlay;
    private DialogueBubble? newest;
    private object? music;

    public void AfterFrame()
    {
        var current = DialogueTree.instance is { IsDestroyed: false } o && o.SceneObject.ActiveInHierarchy ? o : null;
        if (overlay is not null && !ReferenceEquals(current, overlay))
            print("[talk] closed");
        overlay = current;
        // A line's bubble joins the stack once its text is typed out. The bubble names its line: a tap in the frame it
        // joins may already have moved the conversation on to the next.
        var front = current is { shownBubbles.Count: > 0 } ? current.shownBubbles[0] : null;
        if (front is not null && !ReferenceEquals(front, newest) && front.line is { } item)
            print($"[talk] {item.character}: {(item.key.Length > 0 ? item.key : item.message)}");
        newest = front;

        var clip = CityController.instance?.previousPlayed;
        if (clip is not null && !ReferenceEquals(clip, music))
            print($"[city] music {clip.Name}");
        music = clip;
    }
}
