using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>
/// The privacy and terms page in an in-app web view. When the maker's page cannot be read it shows the copy
/// packaged with the game, and keeps a copy of that in the persistent data folder for later offline views.
/// </summary>
public sealed class WebView : Component
{
    public const string TemplatePath = "Prefabs/GUI/LegalPageWebView";
    public const string LegalPageAddress = "https://www.vqz-games.example/legal/priv_tou.html";
    public const string PrivacyAnchor = "#textBox_priv";
    public const string TermsAnchor = "#textBox_tou_a";
    public const string LocalCopyName = "priv_tou.html";

    public string url = LegalPageAddress + PrivacyAnchor;

    [NotCopied]
    private WebPageView? view;

    /// <summary>The in-app web view showing the page (on its own object), or null.</summary>
    public WebPageView? webPageView => view;

    protected override void Awake()
    {
        if (FindObjectsOfTypeCount() > 1)
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        var holder = new SceneObject("LegalPageView");
        holder.Transform.SetParent(Transform, worldPositionStays: false);
        view = holder.AddComponent<WebPageView>();
        view.LoadCompleted += static (_, success, _) => Log.Info(success ? "Web View Loaded" : "Web View Not Loaded");
    }

    private static int FindObjectsOfTypeCount()
    {
        var count = 0;
        foreach (var v in SceneObject.FindObjectsOfType<WebView>())
        {
            if (!v.IsDestroyed)
                count++;
        }
        return count;
    }

    protected override void Start()
    {
        if (view is not null)
            StartRoutine(Open(view));
    }

    private IEnumerator Open(WebPageView page)
    {
        var online = Device.Network.Fetch(url);
        if (online.Success)
        {
            page.Load(url);
        }
        else
        {
            var slash = url.LastIndexOf('/');
            var packaged = Application.StreamingAssetsPath + (slash >= 0 ? url[slash..] : "/" + url);
            var hash = packaged.LastIndexOf('#');
            var anchor = hash >= 0 ? packaged[hash..] : "";
            if (hash >= 0)
                packaged = packaged[..hash];
            var local = Device.Network.Fetch(packaged);
            if (local.Success)
            {
                var copy = Application.PersistentDataPath + "/" + LocalCopyName;
                // The copy lives in the data folder, written as its other files are: never through a link there. One
                // that could not be written is not there to show: the packaged page just read is.
                if (Application.DataFolder.Probe(copy) == FileProbe.Present || WriteLocalCopy(copy, local.Content))
                {
                    url = copy;
                    page.Load("file://" + url + anchor);
                }
                else
                {
                    page.Load((packaged.Contains("://", StringComparison.Ordinal) ? packaged : "file://" + packaged) + anchor);
                }
            }
            else
            {
                Log.Error($"The legal page could not be read online ({online.Error}) nor from the packaged copy ({local.Error}).", this);
            }
        }
        page.TopMargin = (int)(Screen.Height / 700f * 80f);
        page.Show();
        yield break;
    }

    /// <summary>Whether the copy stands at its name; one that cannot be written is no loss, as the packaged page is read again next time.</summary>
    private static bool WriteLocalCopy(string path, byte[] bytes)
    {
        try
        {
            // A copy in place that may not outlast a crash is as good: at worst it is read from the package again.
            _ = Application.DataFolder.WriteReplacing(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The view's close control.</summary>
    public void CloseWebView()
    {
        if (view is { IsDestroyed: false })
        {
            view.Hide();
            view.Load("about:blank");
            SceneObject.Destroy(view.SceneObject);
        }
        SceneObject.Destroy(SceneObject);
    }
}
