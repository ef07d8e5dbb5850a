/*
 * Checks the headless platform services that stand behind Device, along with the store links, log
 * notices and web view built beside them. A test usually acts through Device, casts the same
 * object to its headless type to set an outcome or read its state, and then looks for the matching
 * entry in Application.Calls. Sign-in, reports, message boxes and page loads answer through
 * callbacks, so such tests call Step before they read the answer. Engine.Reset brings services and
 * listeners back to their starting state, which two tests check directly.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Platform;

/// <summary>
/// Classes in the same xunit collection do not run in parallel with one another; the test in this
/// class that expects zero allocated bytes is the one to keep in mind when changing this.
/// </summary>
[Collection(AllocationCounts.Name)]
public class PlatformServiceTests : WorldTest
{
    private const string Sibling = "com.example.sibling";

    /// <summary>
    /// Finds an equal record anywhere in the list, so the argument text must match exactly. It
    /// shows neither how often nor in what order calls came; a test that cares about that reads
    /// Application.Calls itself.
    /// </summary>
    private static bool Called(string service, string operation, string argument) =>
        Application.Calls.Contains(new PlatformCall(service, operation, argument));

    [Fact]
    public void Another_application_is_found_and_launched_with_its_extras_only_when_installed()
    {
        var apps = (HeadlessAppLauncher)Device.Apps;
        var extras = new Dictionary<string, string> { ["unlockfig"] = "shroudrick" };

        // Asked before SetInstalled, both must answer false and not throw: a missing application
        // is an ordinary answer, unlike the failing platform in the next test.
        Assert.False(Device.Apps.IsInstalled(Sibling));
        Assert.False(Device.Apps.Launch(Sibling, extras));

        apps.SetInstalled(Sibling);
        Assert.True(Device.Apps.IsInstalled(Sibling));
        Assert.True(Device.Apps.Launch(Sibling, extras));

        // Launch was called twice, yet one entry is kept: the refused attempt does not count as a
        // launch.
        var launch = Assert.Single(apps.Launches);
        Assert.Equal(Sibling, launch.AppId);
        Assert.Equal([new KeyValuePair<string, string>("unlockfig", "shroudrick")], launch.Extras);
        Assert.True(Called("Apps", "IsInstalled", Sibling));
        // The recorded argument is the application's id, a space, then the extras as key=value.
        Assert.True(Called("Apps", "Launch", Sibling + " unlockfig=shroudrick"));
    }

    [Fact]
    public void A_failing_platform_throws_from_the_look_up_and_the_launch()
    {
        var apps = (HeadlessAppLauncher)Device.Apps;
        // Installed on purpose, so that the exceptions below can come from Failure alone and not
        // from an absent application.
        apps.SetInstalled(Sibling);
        apps.Failure = "no package manager";
        Assert.Equal("no package manager", Assert.Throws<PlatformException>(() => Device.Apps.IsInstalled(Sibling)).Message);
        Assert.Throws<PlatformException>(() => Device.Apps.Launch(Sibling, []));
        Assert.Empty(apps.Launches);
    }

    [Fact]
    public void Store_pages_open_as_links()
    {
        Store.OpenPage(Application.Identifier);
        Store.OpenPublisherSearch("Example Games");
        Assert.True(Called("Application", "OpenURL", "market://details?id=" + Application.DefaultIdentifier));
        // The publisher's name goes into the link as given, with its space left unescaped.
        Assert.True(Called("Application", "OpenURL", "market://search?q=pub:Example Games"));
    }

    [Fact]
    public void The_activity_indicator_runs_between_start_and_stop()
    {
        var indicator = (HeadlessActivityIndicator)Device.ActivityIndicator;
        Device.ActivityIndicator.Start(ActivityIndicatorStyle.Large);
        Assert.True(indicator.IsRunning);
        Assert.Equal(ActivityIndicatorStyle.Large, indicator.Style);
        Device.ActivityIndicator.Stop();
        Assert.False(indicator.IsRunning);
        // Comparing the whole filtered list fixes order and number at once: a repeated Start or a
        // second Stop would fail here.
        Assert.Equal(["Start", "Stop"], Application.Calls.Where(c => c.Service == "ActivityIndicator").Select(c => c.Operation));
    }

    [Fact]
    public void Analytics_collects_lifecycle_data_and_tracks_states_with_their_context()
    {
        var analytics = (HeadlessAnalytics)Device.Analytics;
        KeyValuePair<string, string>[] context = [new("appname", "Vqz"), new("sdkversion", "4.10.0:1.0.0")];
        Device.Analytics.StartLifecycle(context);
        Device.Analytics.PauseLifecycle();
        Assert.False(analytics.IsCollecting);
        // Start, pause, start: collection is on again and the count is 2, so a pause ends
        // collecting without resetting the count.
        Device.Analytics.StartLifecycle(context);
        Device.Analytics.TrackState("default", [new("language", "ar")]);

        Assert.True(analytics.IsCollecting);
        Assert.Equal(2, analytics.StartCount);
        Assert.Equal(context, analytics.LifecycleContext);
        var state = Assert.Single(analytics.TrackedStates);
        Assert.Equal("default", state.State);
        Assert.Equal([new KeyValuePair<string, string>("language", "ar")], state.Context);
        // Several context pairs are joined by a comma and a space; TrackState puts the state's
        // name and a space before them.
        Assert.True(Called("Analytics", "StartLifecycle", "appname=Vqz, sdkversion=4.10.0:1.0.0"));
        Assert.True(Called("Analytics", "TrackState", "default language=ar"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Sign_in_answers_in_the_next_frame_and_reports_need_a_signed_in_user(bool succeeds, bool reported)
    {
        var service = (HeadlessGameService)Device.GameService;
        service.SignInSucceeds = succeeds;
        var answers = new List<string>();

        // Reported before any sign-in, so it is answered false even in the row where the sign-in
        // succeeds. The outcome belongs to the moment of the report, though its answer waits for
        // the frame.
        Device.GameService.ReportProgress("VQZ_FIRST", 50, ok => answers.Add($"early {ok}"));
        Device.GameService.SignIn(ok => answers.Add($"signed in {ok}"));
        // Callbacks must not run inside the calls themselves; the Step below delivers both, in the
        // order they were asked for.
        Assert.Empty(answers);
        Step();
        Assert.Equal(["early False", $"signed in {succeeds}"], answers);

        Device.GameService.ReportProgress("VQZ_FIRST", 100, ok => answers.Add($"report {ok}"));
        Device.GameService.ReportScore("BEST", 42);
        Device.GameService.ShowAchievements();
        Step();

        Assert.Equal($"report {reported}", answers[^1]);
        Assert.Equal(succeeds, Device.GameService.IsUserSignedIn);
        // After a refused sign-in the value is 0 and not 50, which shows that the early report was
        // not stored either.
        Assert.Equal(reported ? 100d : 0d, service.Progress.GetValueOrDefault("VQZ_FIRST"));
        Assert.Equal(reported ? 1 : 0, service.Scores.Count);
        Assert.True(Called("GameService", "ShowAchievements", ""));
        // Recorded in both rows: the call list holds what was asked, whether or not the service
        // accepted it.
        Assert.True(Called("GameService", "ReportProgress", "VQZ_FIRST 100"));
    }

    [Fact]
    public void A_message_box_stays_open_until_a_button_is_chosen()
    {
        var box = (HeadlessMessageBox)Device.MessageBox;
        // No button has the index -1, so finding it unchanged after a frame means that the
        // callback has not run.
        var chosen = -1;
        Device.MessageBox.Show("CRASHES", "text", ["cancel", "ok", "close"], i => chosen = i);
        Assert.Equal(1, box.OpenCount);
        Step();
        Assert.Equal(-1, chosen);

        // Picks by position in the button list, so 2 is "close". The answer is read after the
        // following Step.
        box.Choose(2);
        Step();
        Assert.Equal(2, chosen);
        Assert.Equal(0, box.OpenCount);
        Assert.Equal(["cancel", "ok", "close"], Assert.Single(box.Shown).Buttons);
        Assert.True(Called("MessageBox", "Show", "CRASHES"));

        // With AutoAnswer set, the box is answered without a call to Choose. The variable still
        // holds 2 from the first box, so reading 0 proves a new answer.
        box.AutoAnswer = 0;
        Device.MessageBox.Show("Again", "text", ["ok"], i => chosen = i);
        Step();
        Assert.Equal(0, chosen);
    }

    [Fact]
    public void Crash_reports_are_listed_in_order()
    {
        var crashes = (HeadlessCrashReporter)Device.CrashReports;
        Assert.Empty(Device.CrashReports.Reports);
        crashes.Add(new CrashReport(new DateTime(2024, 1, 2, 3, 4, 5, DateTimeKind.Utc), "first"));
        crashes.Add(new CrashReport(new DateTime(2024, 2, 2, 3, 4, 5, DateTimeKind.Utc), "second"));
        Assert.Equal(["first", "second"], Device.CrashReports.Reports.Select(r => r.Text));
    }

    [Fact]
    public void The_log_message_notice_hands_out_each_line_with_its_stack_trace_but_not_a_listeners_own_lines()
    {
        var heard = new List<LogMessage>();
        LogMessages.Received += m =>
        {
            heard.Add(m);
            // These two lines are logged from inside the notice. If they were handed out as well,
            // the listener would call itself without end; they must still reach the log, as the
            // last two checks show.
            Log.Info("CONDITION: " + m.Condition);
            Log.Info("STACKTRACE: " + m.StackTrace);
        };

        Log.Warning("something odd");

        var message = Assert.Single(heard);
        Assert.Equal("something odd", message.Condition);
        Assert.Equal(LogLevel.Warning, message.Level);
        // Finding this test's own name in the trace shows that it reaches back to the code that
        // logged the line.
        Assert.Contains(nameof(The_log_message_notice_hands_out_each_line_with_its_stack_trace_but_not_a_listeners_own_lines), message.StackTrace, StringComparison.Ordinal);
        Assert.True(Log.Contains("CONDITION: something odd"));
        Assert.True(Log.Contains("STACKTRACE: "));
    }

    [Theory]
    [InlineData(LogLevel.Info, false)]
    [InlineData(LogLevel.Warning, true)]
    [InlineData(LogLevel.Error, true)]
    public void Only_warnings_and_errors_are_handed_out_with_their_stack_trace(LogLevel level, bool traced)
    {
        var heard = new List<LogMessage>();
        LogMessages.Received += heard.Add;

        Log.Write(level, "a line");

        var message = Assert.Single(heard);
        Assert.Equal(level, message.Level);
        // A plain line carries an empty string and not null, so a listener can use StackTrace
        // without a check.
        if (traced)
            Assert.Contains(nameof(Only_warnings_and_errors_are_handed_out_with_their_stack_trace), message.StackTrace, StringComparison.Ordinal);
        else
            Assert.Equal("", message.StackTrace);
    }

    [Fact]
    public void A_plain_line_heard_by_a_listener_costs_no_trace()
    {
        var heard = 0;
        LogMessages.Received += _ => heard++;
        // Keeping the lines would make the log's own storage allocate and hide what this test
        // measures.
        Log.KeepLines = false;
        // The first call may allocate for one-time set-up, so it is made before the count begins.
        // The listener hears it too, which makes 101 lines in all: 1 + 100.
        Log.Info("warm");

        Vqz.Engine.Testing.Harness.CollectFully();
        // This counter covers the current thread alone, so the listener must run on the thread
        // that logs for its cost to be seen.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
            Log.Info("a plain line");
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(101, heard);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void The_log_message_notice_survives_a_reset_without_doubling()
    {
        var heard = 0;
        // Added before the reset, so it must be gone afterwards. If it stayed, or the notice were
        // connected twice, the count would be 2; if the reset cut the notice off, it would be 0.
        LogMessages.Received += _ => heard++;
        Engine.Reset();
        LogMessages.Received += _ => heard++;
        Log.Info("once");
        Assert.Equal(1, heard);
    }

    private static WebPageView NewWebView() => new SceneObject("WebView").AddComponent<WebPageView>();

    [Theory]
    [InlineData(NetworkReachability.NotReachable, false, HeadlessNetwork.NotReachableError)]
    [InlineData(NetworkReachability.ViaLocalAreaNetwork, true, "")]
    public void A_web_page_loads_in_a_later_frame_with_its_outcome(NetworkReachability reachability, bool success, string error)
    {
        // The connection alone decides the outcome here, as no page is set for the address:
        // without one the load ends with the network's error, with one it succeeds with an empty
        // message.
        Application.InternetReachability = reachability;
        var view = NewWebView();
        var outcomes = new List<(bool, string)>();
        view.LoadCompleted += (v, ok, message) => outcomes.Add((ok, message));
        view.ShowSpinnerWhileLoading = true;
        view.ShowToolbar = true;

        view.Load("https://www.vqz-games.example/legal/agreement/");
        Assert.True(view.IsSpinnerShowing);
        // Load returns before its outcome is known. The spinner is up at once, and LoadCompleted
        // comes with the Step.
        Assert.Empty(outcomes);
        Step();

        Assert.Equal([(success, error)], outcomes);
        Assert.False(view.IsLoading);
        Assert.False(view.IsSpinnerShowing);
        Assert.True(Called("WebView", "Load", "https://www.vqz-games.example/legal/agreement/"));
    }

    [Fact]
    public void Set_pages_and_failures_are_honoured_and_local_files_and_blank_pages_always_load()
    {
        // Connected at first, so that the 404 below comes from FailPage and not from a missing
        // network.
        Application.InternetReachability = NetworkReachability.ViaCarrierDataNetwork;
        var network = (HeadlessNetwork)Device.Network;
        network.SetPage("https://a.example/", "<p>hello</p>");
        network.FailPage("https://b.example/", "404");
        var file = Path.Combine(Path.GetTempPath(), $"vqz-page-{Guid.NewGuid():N}.html");
        File.WriteAllText(file, "<p>local</p>");
        try
        {
            Assert.Equal("<p>hello</p>", Device.Network.Fetch("https://a.example/").Text);
            Assert.Equal("404", Device.Network.Fetch("https://b.example/").Error);
            // The part from "#" on is dropped before the file is opened; otherwise no file of that
            // name would be found.
            Assert.Equal("<p>local</p>", Device.Network.Fetch("file://" + file + "#textBox_priv").Text);
            Assert.False(Device.Network.Fetch("file://" + file + ".missing").Success);
            // From here on there is no network, and the blank page and the plain path must load
            // all the same.
            Application.InternetReachability = NetworkReachability.NotReachable;
            Assert.True(Device.Network.Fetch("about:blank").Success);
            Assert.True(Device.Network.Fetch(file).Success);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void A_web_view_shows_and_hides_over_its_animation_in_real_time_and_runs_scripts()
    {
        var view = NewWebView();
        Step();
        // Stops game time altogether. The animation still ends below, so it must run on real time.
        Time.TimeScale = 0f;
        var shown = false;
        view.TopMargin = 80;

        view.Show(completed: () => shown = true);
        Assert.True(view.IsVisible);
        Assert.True(view.IsAnimating);
        // The show lasts 0.4 seconds, as the recorded call says: after 0.35 it is still running,
        // and after 0.1 more, 0.45 in all, it is over.
        RunFor(0.35f);
        Assert.False(shown);
        RunFor(0.1f);
        Assert.True(shown);
        Assert.False(view.IsAnimating);

        view.EvaluateScript("location.replace('#textBox_tou_a');");
        view.Hide();
        // Loading a page into the hidden view must not bring it back, as the next check shows.
        view.Load("about:blank");
        Assert.False(view.IsVisible);
        Assert.Equal(["location.replace('#textBox_tou_a');"], view.EvaluatedScripts);
        Assert.Equal(80, view.TopMargin);
        Assert.True(Called("WebView", "Show", "fade=False, edge=None, 0.4s"));
        Assert.True(Called("WebView", "Hide", "fade=False, edge=None, 0.4s"));
    }

    private static void RunFor(float seconds) => Testing.Harness.RunFor(seconds);

    [Fact]
    public void Reachability_and_services_start_afresh_after_a_reset()
    {
        // Sets three states that differ from the starting ones. After the reset each is read
        // through Device or Application anew, not through a reference taken before.
        Application.InternetReachability = NetworkReachability.ViaLocalAreaNetwork;
        ((HeadlessAppLauncher)Device.Apps).SetInstalled(Sibling);
        Device.ActivityIndicator.Start(ActivityIndicatorStyle.Small);
        Engine.Reset();
        Assert.Equal(NetworkReachability.NotReachable, Application.InternetReachability);
        Assert.False(Device.ActivityIndicator.IsRunning);
        Assert.False(Device.Apps.IsInstalled(Sibling));
    }
}
