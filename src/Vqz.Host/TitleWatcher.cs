using Vqz.Game;

namespace Vqz.Host;

/// <summary>
/// Follows the title screen in the host's output: its showing, each page it changes to, the language chosen, GO, a
/// data reset, the camera's return to the leader, and each voice line of the credits.
/// </summary>
internal sealed class TitleWatcher
{
    private readonly Action<string> print;
    private TitleScreenController? watched;
    private bool wasActive;
    private string language = "";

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
    }
}
