using System.Globalization;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Platform;

/// <summary>The edge an in-app web view slides in from or out to.</summary>
public enum WebViewEdge
{
    None,
    Top,
    Left,
    Bottom,
    Right,
}

/// <summary>
/// An in-app web view over the game: it loads a page by address (from <see cref="Device.Network"/>), reports the
/// load's outcome in a later frame, shows and hides with an animation (0.4 s unless told otherwise, real time),
/// runs scripts in the page, and keeps its toolbar, spinner and top margin settings. Nothing is drawn headless;
/// the state says what the player would see.
/// </summary>
public sealed class WebPageView : Component
{
    public const float DefaultAnimationSeconds = 0.4f;

    [NotCopied]
    private readonly List<string> scripts = [];

    [NotCopied]
    private string? pendingUrl;

    [NotCopied]
    private int requestFrame;

    [NotCopied]
    private float animationLeft;

    [NotCopied]
    private Action? animationDone;

    /// <summary>Raised when a load finishes: the view, whether it succeeded, and the error message ("" on success).</summary>
    public event Action<WebPageView, bool, string>? LoadCompleted;

    /// <summary>The address of the page shown (or being loaded).</summary>
    [field: NotCopied]
    public string Url { get; private set; } = "";

    [field: NotCopied]
    public bool IsLoading { get; private set; }

    /// <summary>The text of the last page loaded.</summary>
    [field: NotCopied]
    public string PageText { get; private set; } = "";

    public bool ShowToolbar { get; set; }

    public bool ShowSpinnerWhileLoading { get; set; }

    public bool IsSpinnerShowing => IsLoading && ShowSpinnerWhileLoading;

    /// <summary>Space in pixels kept free above the view.</summary>
    public int TopMargin { get; set; }

    /// <summary>Whether the view is shown (or on its way in).</summary>
    [field: NotCopied]
    public bool IsVisible { get; private set; }

    /// <summary>Whether a show or hide animation is running.</summary>
    public bool IsAnimating => animationLeft > 0f;

    /// <summary>The scripts run in the page, in order.</summary>
    public IReadOnlyList<string> EvaluatedScripts => scripts;

    /// <summary>Starts loading the page; a load under way is replaced.</summary>
    public void Load(string url)
    {
        Application.Record("WebView", "Load", url);
        Url = url;
        pendingUrl = url;
        requestFrame = Time.FrameCount;
        IsLoading = true;
    }

    public void Show(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = DefaultAnimationSeconds, Action? completed = null) =>
        Animate(true, fade, edge, duration, completed);

    public void Hide(bool fade = false, WebViewEdge edge = WebViewEdge.None, float duration = DefaultAnimationSeconds, Action? completed = null) =>
        Animate(false, fade, edge, duration, completed);

    /// <summary>Runs a script in the page.</summary>
    public void EvaluateScript(string script)
    {
        Application.Record("WebView", "EvaluateScript", script);
        scripts.Add(script);
    }

    protected internal override void Update()
    {
        if (IsAnimating)
        {
            animationLeft -= Time.UnscaledDeltaTime;
            if (animationLeft <= 0f)
            {
                animationLeft = 0f;
                var done = animationDone;
                animationDone = null;
                done?.Invoke();
            }
        }
        if (pendingUrl is not null && Time.FrameCount > requestFrame)
        {
            var url = pendingUrl;
            pendingUrl = null;
            var response = Device.Network.Fetch(url);
            IsLoading = false;
            PageText = response.Success ? response.Text : "";
            LoadCompleted?.Invoke(this, response.Success, response.Error);
        }
    }

    protected internal override void OnDestroy()
    {
        pendingUrl = null;
        IsLoading = false;
        animationDone = null;
    }

    private void Animate(bool show, bool fade, WebViewEdge edge, float duration, Action? completed)
    {
        Application.Record("WebView", show ? "Show" : "Hide",
            string.Create(CultureInfo.InvariantCulture, $"fade={fade}, edge={edge}, {duration}s"));
        IsVisible = show;
        animationDone = completed;
        animationLeft = Math.Max(0f, duration);
        if (animationLeft == 0f)
        {
            animationDone = null;
            completed?.Invoke();
        }
    }
}
