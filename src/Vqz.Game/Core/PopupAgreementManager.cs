using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>
/// Opens the legal agreement page in an in-app web view from the consent scene's links, each scrolled to its
/// section; offline it shows the copy packaged with the game.
/// </summary>
public sealed class PopupAgreementManager : Component
{
    /// <summary>The page sections; the names are the page's anchors.</summary>
    public enum Anchor
    {
        textBox_priv_a = 0,
        textBox_tou_a = 1,
        textBox_analytics_a = 2,
        textBox_ads_a = 3,
        NONE = 4,
    }

    public const string PackagedPage = "Agreements/english.html";

    /// <summary>The localisation key whose text is the address of the agreement page.</summary>
    public string AgreementURL = "AgreementURL";

    [NotCopied]
    public Anchor targetAnchor = Anchor.NONE;

    [NotCopied]
    private WebPageView? webView;

    /// <summary>Whether the agreement was accepted (the stored "AgreementAccepted").</summary>
    public static bool accepted
    {
        get => Preferences.GetInt(GDPRController.AgreementAcceptedKey, 0) > 0;
        set => Preferences.SetInt(GDPRController.AgreementAcceptedKey, value ? 1 : 0);
    }

    public void PrivacyPolicy() => AgreementClicked(nameof(Anchor.textBox_priv_a));

    public void TermsOfUse() => AgreementClicked(nameof(Anchor.textBox_tou_a));

    public void Analytics() => AgreementClicked(nameof(Anchor.textBox_analytics_a));

    public void Ads() => AgreementClicked(nameof(Anchor.textBox_ads_a));

    /// <summary>Opens the page at the named section; a name that is no section opens it at the top.</summary>
    public void AgreementClicked(string anchor)
    {
        if (!Enum.TryParse<Anchor>(anchor, ignoreCase: false, out var parsed) || !Enum.IsDefined(parsed))
        {
            Log.Warning($"Unknown agreement section \"{anchor}\"; opening the page at its top.", this);
            parsed = Anchor.NONE;
        }
        AgreementClicked(parsed);
    }

    public void AgreementClicked(Anchor anchor)
    {
        var address = Application.InternetReachability != NetworkReachability.NotReachable
            ? Localizer.Get(AgreementURL, TextCategory.MenusGui) + "/"
            : "file://" + Application.StreamingAssetsPath + "/" + PackagedPage;
        webView ??= GetComponent<WebPageView>() ?? SceneObject.AddComponent<WebPageView>();
        Log.Info(address);
        targetAnchor = anchor;
        webView.ShowToolbar = true;
        webView.ShowSpinnerWhileLoading = true;
        webView.LoadCompleted -= OnLoadComplete;
        webView.Load(address);
        webView.LoadCompleted += OnLoadComplete;
    }

    public void OnLoadComplete(WebPageView view, bool success, string errorMessage)
    {
        if (success)
        {
            view.Show(fade: false, WebViewEdge.None, 0.4f);
            StartRoutine(ScrollTo(targetAnchor));
        }
        else
        {
            Log.Error("Something wrong in web view loading: " + errorMessage, this);
        }
        targetAnchor = Anchor.NONE;
        view.LoadCompleted -= OnLoadComplete;
    }

    private IEnumerator ScrollTo(Anchor anchor)
    {
        if (anchor == Anchor.NONE || webView is null)
            yield break;
        yield return WaitForEndOfFrame.Instance;
        webView.EvaluateScript("location.replace('#" + anchor + "');");
    }
}
