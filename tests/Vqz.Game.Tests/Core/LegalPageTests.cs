/*
 * Covers the legal pages, the check for installed applications and the parental gate. The
 * agreement popup and the legal page both show a web view on the maker's page when online and on a
 * packaged page when offline; they differ in how they reach a section, the popup by a script after
 * loading and the legal page by an anchor in the address. Offline, the legal page works from a
 * copy in the data folder, and many cases here concern what may stand at that copy's name. Pages
 * load over simulated frames, so tests step before looking at the result.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public sealed class LegalPageTests : SaveStoreTest
{
    private static string Shipped => Path.Combine(GameSetup.DefaultContentRoot, "StreamingAssets");

    /// <summary>
    /// The cast gives access to FailPage, with which a test makes a chosen address fail.
    /// </summary>
    private static HeadlessNetwork Network => (HeadlessNetwork)Device.Network;

    private static PopupAgreementManager Agreement()
    {
        var o = new SceneObject("AgreementPopup");
        return o.AddComponent<PopupAgreementManager>();
    }

    [Fact]
    public void Offline_the_agreement_link_shows_the_packaged_english_page_scrolled_to_its_section()
    {
        // Reachability is left as the test setup has it, which is offline; the online tests set it
        // themselves.
        Application.StreamingAssetsPath = Shipped;
        var popup = Agreement();

        popup.TermsOfUse();
        var view = popup.GetComponent<WebPageView>()!;
        Assert.Equal("file://" + Shipped + "/Agreements/english.html", view.Url);
        Assert.True(view.ShowToolbar && view.IsSpinnerShowing);
        // The wanted section is remembered until the page has loaded, since a script can only move
        // within a loaded page. After the next frame it is back to NONE.
        Assert.Equal(PopupAgreementManager.Anchor.textBox_tou_a, popup.targetAnchor);

        Step();
        Assert.True(view.IsVisible);
        Assert.Contains("id=\"textBox_tou_a\"", view.PageText);
        Assert.Equal(PopupAgreementManager.Anchor.NONE, popup.targetAnchor);
        Assert.Equal(["location.replace('#textBox_tou_a');"], view.EvaluatedScripts);
        Assert.Contains(Application.Calls, c => c is { Service: "WebView", Operation: "Show", Argument: "fade=False, edge=None, 0.4s" });
    }

    [Theory]
    [InlineData(nameof(PopupAgreementManager.PrivacyPolicy), "textBox_priv_a")]
    [InlineData(nameof(PopupAgreementManager.Analytics), "textBox_analytics_a")]
    [InlineData(nameof(PopupAgreementManager.Ads), "textBox_ads_a")]
    public void Online_each_link_opens_the_makers_page_at_its_section(string link, string anchor)
    {
        Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        var popup = Agreement();

        // The method is called by its name, so the link must name a method on one of the popup's
        // components.
        popup.SceneObject.SendMessage(link);
        Step();

        var view = popup.GetComponent<WebPageView>()!;
        Assert.Equal("https://www.vqz-games.example/legal/agreement/", view.Url);
        Assert.Equal(["location.replace('#" + anchor + "');"], view.EvaluatedScripts);
    }

    [Fact]
    public void A_failed_load_is_logged_and_shows_nothing()
    {
        Application.InternetReachability = NetworkReachability.ViaCarrierDataNetwork;
        // The failure is registered before the link is opened, because the load starts with the
        // click.
        Network.FailPage("https://www.vqz-games.example/legal/agreement/", "timed out");
        var popup = Agreement();

        popup.AgreementClicked(PopupAgreementManager.Anchor.NONE);
        Step(2);

        var view = popup.GetComponent<WebPageView>()!;
        Assert.False(view.IsVisible);
        Assert.True(Log.Contains("Something wrong in web view loading: timed out", LogLevel.Error));
        // The section script belongs to a successful load and must not run against a page that
        // never arrived.
        Assert.Empty(view.EvaluatedScripts);
    }

    [Fact]
    public void An_unknown_section_name_opens_the_page_at_its_top()
    {
        Application.StreamingAssetsPath = Shipped;
        var popup = Agreement();
        // This overload takes the section as text. A name that matches no known anchor is treated
        // as no section, so the page opens without any script.
        popup.AgreementClicked("textBox_cookies_a");
        Step(2);
        Assert.True(popup.GetComponent<WebPageView>()!.IsVisible);
        Assert.Empty(popup.GetComponent<WebPageView>()!.EvaluatedScripts);
    }

    [Fact]
    public void The_accepted_flag_is_the_stored_agreement()
    {
        Assert.False(PopupAgreementManager.accepted);
        PopupAgreementManager.accepted = true;
        // The property has no state of its own: it reads and writes this preference, so the answer
        // outlasts the popup.
        Assert.Equal(1, Preferences.GetInt("AgreementAccepted"));
        PopupAgreementManager.accepted = false;
        Assert.Equal(0, Preferences.GetInt("AgreementAccepted"));
    }

    // The privacy and terms page.

    private static WebView OpenLegalPage(bool terms = false)
    {
        if (terms)
            SocialSystem.OpenTermsOfUse();
        else
            SocialSystem.OpenPrivacyPolicy();
        // The page object exists as soon as the call returns, but its view needs frames to load,
        // so callers step before reading it.
        return SceneObject.FindObjectOfType<WebView>()!;
    }

    [Fact]
    public void Online_the_legal_page_loads_the_makers_page()
    {
        Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        var page = OpenLegalPage(terms: true);
        Assert.Equal(WebView.LegalPageAddress + "#textBox_tou_a", page.url);
        Step(2);

        var view = page.webPageView!;
        Assert.Equal(WebView.LegalPageAddress + "#textBox_tou_a", view.Url);
        Assert.True(view.IsVisible);
        // 1080 / 700 × 80 is about 123.4, and the cast cuts it to 123.
        Assert.Equal((int)(1080 / 700f * 80f), view.TopMargin);
        Assert.True(Log.Contains("Web View Loaded"));
    }

    [Fact]
    public void Offline_the_first_view_keeps_a_copy_of_the_packaged_page_and_shows_it_with_the_privacy_anchor()
    {
        Application.StreamingAssetsPath = Shipped;
        var copy = PersistentDir + "/priv_tou.html";
        var page = OpenLegalPage();
        Step(2);

        Assert.Equal(File.ReadAllText(Shipped + "/priv_tou.html"), File.ReadAllText(copy));
        Assert.Equal("file://" + copy + "#textBox_priv", page.webPageView!.Url);
        // The page's own url stays the bare path of the copy; the file scheme and the anchor are
        // added only for the view.
        Assert.Equal(copy, page.url);
        Assert.True(page.webPageView.IsVisible);
        Assert.Contains("id=\"textBox_priv\"", page.webPageView.PageText);

        // A later offline view reuses the kept copy as it is.
        File.WriteAllText(copy, "<p id=\"textBox_priv\">kept</p>");
        // The first page has to be gone before the next one opens, because a second page removes
        // itself while another is open.
        page.CloseWebView();
        Step();
        var again = OpenLegalPage();
        Step(2);
        Assert.Equal("<p id=\"textBox_priv\">kept</p>", again.webPageView!.PageText);
    }

    [Fact]
    public void Offline_a_link_at_the_copy_s_name_is_replaced_by_the_copy_and_what_it_leads_to_is_left_alone()
    {
        Application.StreamingAssetsPath = Shipped;
        var copy = PersistentDir + "/priv_tou.html";
        var outside = Path.Combine(Root, "outside.html");
        File.WriteAllText(outside, "the user's own file");
        // The link stands where the copy belongs. Writing through it would overwrite the file it
        // leads to, so the link itself has to be replaced.
        File.CreateSymbolicLink(copy, outside);

        var page = OpenLegalPage();
        Step(2);

        // LinkTarget is null only when the entry is no link, so a real file now stands there.
        Assert.Null(new FileInfo(copy).LinkTarget);
        Assert.Equal(File.ReadAllText(Shipped + "/priv_tou.html"), File.ReadAllText(copy));
        Assert.Equal("the user's own file", File.ReadAllText(outside));
        Assert.Contains("id=\"textBox_priv\"", page.webPageView!.PageText);
    }

    /// <summary>A disk with no room for the copy's temporary file.</summary>
    private sealed class NoRoomForTheCopy : DataFolder
    {
        public override void WriteDurably(string path, ReadOnlySpan<byte> bytes)
        {
            // Only the copy's temporary file fails; other writes still work. The copy is written
            // under this name first, so a failure here leaves nothing new at the final name.
            if (Path.GetFileName(path) == WebView.LocalCopyName + ".tmp")
                throw new IOException($"No space left on device : '{path}'");
            base.WriteDurably(path, bytes);
        }
    }

    /// <summary>
    /// Each kind punishes a plain read differently: the link would show a foreign file, the pipe
    /// would block waiting for a writer, and the endless device would never finish.
    /// </summary>
    [LinuxTheory]
    [InlineData("a link to a file")]
    [InlineData("a named pipe")]
    [InlineData("a link to an endless device")]
    public void Offline_a_copy_s_name_that_cannot_be_rewritten_is_never_read_through_a_link_nor_waited_on(string what)
    {
        Application.StreamingAssetsPath = Shipped;
        Application.DataFolder = new NoRoomForTheCopy();
        var copy = PersistentDir + "/" + WebView.LocalCopyName;
        var outside = Path.Combine(Root, "outside.html");
        File.WriteAllText(outside, "<p>the user's own file</p>");
        OddEntries.Make(copy, what, outside, length: 0);

        var page = OpenLegalPage();
        Step(2);

        // What stands at the copy's name is never read: the packaged page, read already, is shown.
        Assert.Equal("file://" + Shipped + "/priv_tou.html#textBox_priv", page.webPageView!.Url);
        Assert.Contains("id=\"textBox_priv\"", page.webPageView.PageText);
        // The odd entry is still there and still of the same kind, so the failed write did not
        // remove it.
        Assert.Equal(OddEntries.Called(what), DataFolder.NotARegularFile(copy));
    }

    [Fact]
    public void Offline_a_copy_that_cannot_be_written_shows_the_packaged_page_and_a_later_view_writes_the_copy()
    {
        Application.StreamingAssetsPath = Shipped;
        Application.DataFolder = new NoRoomForTheCopy();
        var copy = PersistentDir + "/" + WebView.LocalCopyName;

        var page = OpenLegalPage();
        Step(2);

        // A failed write leaves no partial copy, which a later offline view would otherwise take
        // for a kept one.
        Assert.False(File.Exists(copy));
        Assert.Equal("file://" + Shipped + "/priv_tou.html#textBox_priv", page.webPageView!.Url);
        Assert.True(page.webPageView.IsVisible);
        Assert.Contains("id=\"textBox_priv\"", page.webPageView.PageText);

        // The disk has room again. The earlier failure is not remembered, so the next view makes
        // the copy and shows it.
        Application.DataFolder = new DataFolder();
        page.CloseWebView();
        Step();
        var again = OpenLegalPage();
        Step(2);
        Assert.Equal("file://" + copy + "#textBox_priv", again.webPageView!.Url);
        Assert.Contains("id=\"textBox_priv\"", again.webPageView.PageText);
    }

    /// <summary>
    /// Both names matter: an entry at the final name blocks the copy itself, and one at the
    /// temporary name blocks the write that comes before it.
    /// </summary>
    [LinuxTheory]
    [InlineData("priv_tou.html", "a folder with a file")]
    [InlineData("priv_tou.html", "a socket")]
    [InlineData("priv_tou.html.tmp", "an empty folder")]
    [InlineData("priv_tou.html.tmp", "a named pipe")]
    public void Offline_whatever_stands_at_the_copy_s_names_is_kept_aside_and_the_copy_is_written(string name, string what)
    {
        Application.StreamingAssetsPath = Shipped;
        var at = Path.Combine(PersistentDir, name);
        OddEntries.Make(at, what, outside: "", length: 0);

        var page = OpenLegalPage();
        Step(2);

        var copy = PersistentDir + "/" + WebView.LocalCopyName;
        Assert.Equal(File.ReadAllText(Shipped + "/priv_tou.html"), File.ReadAllText(copy));
        Assert.Contains("id=\"textBox_priv\"", page.webPageView!.PageText);
        // The entry was renamed and not deleted or emptied: the same kind of thing now stands
        // under the .corrupt name.
        Assert.Equal(OddEntries.Called(what), DataFolder.NotARegularFile(at + ".corrupt"));
        Assert.True(Log.Contains($"\"{at}\" was {OddEntries.Called(what)}, not a regular file; it is kept as \"{at}.corrupt\"", LogLevel.Warning));
    }

    [Fact]
    public void Closing_the_legal_page_blanks_and_removes_the_view_and_a_second_page_removes_itself()
    {
        Application.StreamingAssetsPath = Shipped;
        SocialSystem.OpenPrivacyPolicy();
        // Opened in the same frame as the first page, the second one has to give way, leaving a
        // single page and a single view.
        SocialSystem.OpenTermsOfUse();
        Step(2);
        var open = Assert.Single(SceneObject.FindObjectsOfType<WebView>());
        Assert.Single(SceneObject.FindObjectsOfType<WebPageView>());

        var view = open.webPageView!;
        open.CloseWebView();
        // Hiding and blanking happen within the call, while the objects themselves are destroyed
        // only by the next frame.
        Assert.False(view.IsVisible);
        Assert.Equal("about:blank", view.Url);
        Step();
        Assert.True(view.IsDestroyed && open.IsDestroyed);
    }

    [Fact]
    public void The_legal_pages_close_button_closes_it()
    {
        Application.StreamingAssetsPath = Shipped;
        var page = OpenLegalPage();
        Step(2);
        // Found by its path under the page object, so renaming either object breaks this lookup.
        SceneObject.Find("LegalPageWebView/CloseButton")!.GetComponent<UiButton>()!.SimulateClick();
        Step();
        Assert.True(page.IsDestroyed);
    }

    // The installed-application check.

    [Theory]
    [InlineData(true, null, " got it")]
    [InlineData(false, null, " dont got it")]
    [InlineData(true, "no package manager", " dont got it")]
    public void The_installed_application_check_asks_the_platform_and_logs_its_answer(bool installed, string? failure, string line)
    {
        var apps = (HeadlessAppLauncher)Device.Apps;
        apps.SetInstalled("com.other.app", installed);
        apps.Failure = failure;

        // The third case has the application installed but the platform failing, and the answer is
        // still no: a failure counts as not installed.
        Assert.Equal(installed && failure is null, CheckURLExists.AndroidAppInstalled("com.other.app"));
        Assert.True(Log.Contains(" ********LaunchOtherApp "));
        Assert.True(Log.Contains("com.other.app" + line));
        // Without a failure the text searched for is just "exception", which must not appear in
        // the log at all.
        Assert.Equal(failure is not null, Log.Contains("exception" + failure));
    }

    /// <summary>
    /// A launcher whose every call throws, to show that failures of the platform stop inside the
    /// game's code.
    /// </summary>
    private sealed class BrokenLauncher : IAppLauncher
    {
        public bool IsInstalled(string appId) => throw new InvalidOperationException("no activity");

        public bool Launch(string appId, IEnumerable<KeyValuePair<string, string>> extras) => throw new InvalidOperationException("no activity");
    }

    [Fact]
    public void Any_failure_of_the_platform_answers_not_installed_and_starts_nothing()
    {
        Device.Apps = new BrokenLauncher();

        Assert.False(CheckURLExists.AndroidAppInstalled("com.other.app"));
        Assert.True(Log.Contains("exceptionno activity"));
        Assert.True(Log.Contains("com.other.app dont got it"));

        var menu = new SceneObject("GameLinkMenu").AddComponent<GameLinkMenu>();
        // There is nothing to assert afterwards: an exception that got out of the click would fail
        // the test by itself.
        menu.ShroudrickButton_OnClick();
    }

    // The parental gate.

    private sealed class Gate
    {
        public ParentalControl gate = null!;
        public SceneObject popUp = null!, blockout = null!, topMenu = null!, exit = null!, page = null!;
        public TextInput input = null!;
    }

    private static Gate MakeGate()
    {
        var g = new Gate
        {
            popUp = new SceneObject("ParentalPopUp"),
            blockout = new SceneObject("Blockout"),
            topMenu = new SceneObject("TopMenu"),
            exit = new SceneObject("ExitButton"),
            page = new SceneObject("GameLinkPage"),
        };
        // What the gate is meant to turn on starts hidden, so finding it active later proves that
        // the gate did it.
        g.popUp.SetActive(false);
        g.blockout.SetActive(false);
        g.page.SetActive(false);
        var tower = new SceneObject("Tower").AddComponent<VantorTowerController>();
        var menu = new SceneObject("GameLinkMenu").AddComponent<GameLinkMenu>();
        menu.menuItems = [g.page];
        // The gate reaches the page through a chain: the tower controller, then its link menu,
        // then the menu's items. A missing link would leave a right answer with nothing to open.
        tower.gameLinkMenu = menu;
        g.input = g.popUp.AddComponent<TextInput>();
        g.gate = new SceneObject("Gate").AddComponent<ParentalControl>();
        g.gate.popUp = g.popUp;
        g.gate.blockoutImage = g.blockout;
        g.gate.TopMenu = g.topMenu;
        g.gate.ExitButton = g.exit;
        g.gate.userResult = g.input;
        g.gate.mathOperation = g.popUp.AddComponent<TextLabel>();
        g.gate.towerController = tower;
        return g;
    }

    [Fact]
    public void The_gate_asks_a_question_and_opens_the_page_only_after_a_right_answer_typed_with_spaces()
    {
        var g = MakeGate();

        g.gate.Show();
        Assert.False(g.page.ActiveSelf);
        Assert.True(g.popUp.ActiveSelf && g.blockout.ActiveSelf);
        Assert.False(g.topMenu.ActiveSelf || g.exit.ActiveSelf);
        // The upper bound is exclusive, so the largest operand is MaxOperand - 1.
        Assert.InRange(g.gate.value1, ParentalControl.MinOperand, ParentalControl.MaxOperand - 1);
        Assert.InRange(g.gate.value2, ParentalControl.MinOperand, ParentalControl.MaxOperand - 1);
        Assert.Equal(g.gate.value1 * g.gate.value2, g.gate.result);
        Assert.Equal($"{g.gate.value1} × {g.gate.value2} = ?", g.gate.mathOperation!.Text);

        // Spaces around the number are ignored, though the digits have to match exactly.
        g.input.Text = $"  {g.gate.result} ";
        g.gate.OnClickAccept();

        Assert.True(g.page.ActiveSelf);
        Assert.False(g.popUp.ActiveSelf || g.blockout.ActiveSelf);
        Assert.True(g.exit.ActiveSelf);
        // After a right answer the tower's menu stays hidden because the page now takes its place;
        // only the exit button returns.
        Assert.False(g.topMenu.ActiveSelf);
    }

    [Theory]
    [InlineData("0{0}")]
    [InlineData("{0}0")]
    [InlineData("")]
    [InlineData("twelve")]
    public void A_wrong_answer_closes_the_question_and_restores_the_towers_menu(string typed)
    {
        var g = MakeGate();
        g.gate.Show();

        g.input.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, typed, g.gate.result);
        g.gate.OnClickAccept();

        Assert.False(g.page.ActiveSelf);
        Assert.False(g.popUp.ActiveSelf || g.blockout.ActiveSelf);
        Assert.True(g.topMenu.ActiveSelf && g.exit.ActiveSelf);
        Assert.False(g.gate.isAsking);
    }

    [Fact]
    public void Without_a_question_out_no_answer_opens_the_page()
    {
        var g = MakeGate();
        // An integer that was never set holds 0, so this answer would pass if only the numbers
        // were compared and no question had to be out.
        g.input.Text = "0";
        g.gate.OnClickAccept();
        Assert.False(g.page.ActiveSelf);

        g.gate.Show();
        g.gate.Close();
        // The result can still be read after closing, so the answer is correct. It is refused
        // because Close ended the question.
        g.input.Text = g.gate.result.ToString(System.Globalization.CultureInfo.InvariantCulture);
        g.gate.OnClickAccept();
        Assert.False(g.page.ActiveSelf);
    }

    [Fact]
    public void Each_show_draws_new_operands_and_clears_the_last_answer()
    {
        var g = MakeGate();
        var questions = new HashSet<(int, int)>();
        for (var i = 0; i < 8; i++)
        {
            g.input.Text = "99";
            g.gate.Show();
            Assert.Equal("", g.input.Text);
            questions.Add((g.gate.value1, g.gate.value2));
        }
        // The operands are random and two draws may be equal, so the test asks only for more than
        // one distinct question among eight.
        Assert.True(questions.Count > 1);
    }

    [Fact]
    public void The_consent_scene_legal_links_open_the_agreement_page()
    {
        Application.StreamingAssetsPath = Shipped;
        SceneManager.LoadScene(GameSetup.FirstScene);
        Step(2);

        Harness.Tap("PrivacyPolicyButton");
        Step(2);

        // The view is attached to the consent scene's own GDPR object, so the page opens over that
        // scene without loading another.
        var view = SceneObject.Find("GDPR")!.GetComponent<WebPageView>()!;
        Assert.True(view.IsVisible);
        Assert.Equal(["location.replace('#textBox_priv_a');"], view.EvaluatedScripts);
        Assert.Equal(BootScenes.ConsentScene, SceneManager.ActiveSceneName);
        // Reading the policy does not count as consent: the flag is still 0 after the link was
        // used.
        Assert.Equal(0, Preferences.GetInt("AgreementAccepted"));
    }
}
