using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;
using Vqz.Game.Story;

namespace Vqz.Host;

/// <summary>
/// Follows the title screen in the host's output: its showing, each page it changes to, the language chosen, GO, a
/// data reset, the camera's return to the leader, and the credits: each line as it rises into view and each voice line.
/// </summary>
internal sealed class TitleWatcher
{
    private readonly Action<string> print;
    private TitleScreenController? watched;
    private bool wasActive;
    private string language = "";

    // The credit lines in view in this roll: a line that drops back below the screen (the roll starts over) shows anew.
    private readonly HashSet<Transform> creditsInView = [];

    public TitleWatcher(Action<string> print)
    {
        this.print = print;
        CreditsScreen.VoiceLinePlayed += path => print($"[title] credits voice line {path}");
    }

    public void AfterFrame()
    {
        var title = TitleScreenController.instance;
        if (!ReferenceEquals(title, watched))
        {
            watched = title;
            wasActive = false;
            if (title is not null)
            {
                title.PageChanged += page => print($"[title] page {page?.Name ?? "none"}");
                title.GoPressed += () => print("[title] GO");
                title.DataReset += () => print("[title] data reset; the city reloads");
                title.TitleScreenClosed += () => print("[title] closed; the camera is back at the leader");
                language = Vqz.Engine.Localization.Localizer.CurrentLanguageCode;
            }
        }
        if (title is null)
            return;
        if (title.titleScreenActive && !wasActive)
            print("[title] shows");
        wasActive = title.titleScreenActive;
        var code = Vqz.Engine.Localization.Localizer.CurrentLanguageCode;
        if (code != language)
            print($"[title] language {code}");
        language = code;
        if (title.creditsScreen?.SceneObject.GetComponentInChildren<CreditsScreen>() is { IsActiveAndEnabled: true } credits)
            PrintCreditsInView(credits);
    }

    private void PrintCreditsInView(CreditsScreen credits)
    {
        if (credits.creditsGroup is not { } group || credits.cameraLowerCenter is not { } bottom)
            return;
        for (var i = 0; i < group.ChildCount; i++)
        {
            var line = group.GetChild(i);
            if (line.Position.Y < bottom.Position.Y)
                creditsInView.Remove(line);
            else if (creditsInView.Add(line) && line.SceneObject.GetComponent<TextLabel>() is { Text.Length: > 0 } label)
                print($"[title] credits: {label.Text}");
        }
    }
}
