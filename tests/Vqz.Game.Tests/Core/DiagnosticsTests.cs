/*
 * Checks small support classes one by one: the exception logger, the crash viewer, development
 * objects, the scheme tool, named events, the identifier registry and the range helpers. Tests of
 * components add them to bare scene objects, act, and read the outcome from labels, preferences or
 * the recorded log and platform calls. Much of that state is static and shared with the code under
 * test, so the set-up has to come before the call that reads it.
 */
using System.Text.RegularExpressions;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Prefs;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public sealed partial class DiagnosticsTests : WorldTest
{
    [Fact]
    public void The_exception_logger_echoes_each_message_with_its_trace_and_not_its_own_lines()
    {
        // Has to exist before the message is logged, or there is nobody to echo it.
        new SceneObject("ExceptionLogger").AddComponent<ExceptionLogger>();

        Log.Error("Something broke");

        Assert.Equal(1, Log.Count("CONDITION: Something broke"));
        Assert.Equal(1, Log.Count("STACKTRACE: "));
        // The trace must lead back to the caller, so it is searched for this test's own name.
        Assert.Contains(Log.Lines, l => l.Message.StartsWith("STACKTRACE: ", StringComparison.Ordinal) && l.Message.Contains(nameof(The_exception_logger_echoes_each_message_with_its_trace_and_not_its_own_lines), StringComparison.Ordinal));
        // The echoes are log lines too; a logger that heard them would prefix its own output and
        // go round again.
        Assert.Equal(0, Log.Count("CONDITION: CONDITION"));
    }

    [Fact]
    public void The_exception_logger_echoes_a_plain_line_with_an_empty_trace()
    {
        new SceneObject("ExceptionLogger").AddComponent<ExceptionLogger>();

        Log.Info("Loaded File");

        Assert.Equal(1, Log.Count("CONDITION: Loaded File"));
        // Compares the whole line, which proves that nothing follows the prefix.
        Assert.Contains(Log.Lines, l => l.Message == "STACKTRACE: ");
    }

    [Fact]
    public void Without_crash_reports_the_viewer_says_so_and_with_them_it_hands_them_to_the_message_box()
    {
        var viewer = new SceneObject("Crashes").AddComponent<DisplayLastCrash>();
        viewer.textTimeMesh = new SceneObject("Time").AddComponent<TextLabel>();
        // Starts filled so that the blanking below can be seen.
        viewer.textTimeMesh.Text = "yesterday";
        viewer.textDescrMesh = new SceneObject("Description").AddComponent<TextLabel>();

        viewer.UpdatedTextWithLastCrash();
        Assert.Equal("", viewer.textTimeMesh.Text);
        Assert.Equal("No crashes", viewer.textDescrMesh.Text);

        ((HeadlessCrashReporter)Device.CrashReports).Add(new CrashReport(new DateTime(2024, 3, 1), "NullReferenceException"));
        // Emptied so that a second "No crashes" would show up.
        viewer.textDescrMesh.Text = "";
        viewer.UpdatedTextWithLastCrash();
        // The native box does nothing on this platform, and the labels keep what they show.
        Assert.Equal("", viewer.textDescrMesh.Text);
        Assert.Empty(((HeadlessMessageBox)Device.MessageBox).Shown);
    }

    [Fact]
    public void Development_objects_remove_themselves_and_the_reset_control_asks_for_the_consent_again()
    {
        var reset = new SceneObject("DebugReset").AddComponent<DebugReset>();
        var editorOnly = new SceneObject("EditorOnly").AddComponent<DebugEditorOnly>();
        // The object is out of reach of a search at once, while its destruction is checked only
        // after a frame.
        Assert.Null(SceneObject.Find("DebugReset"));
        Step();
        Assert.True(reset.IsDestroyed && editorOnly.IsDestroyed);

        // Starts at 1 so that the 0 below can only come from the press. The handler is called
        // through the reference kept from before the object was destroyed.
        Preferences.SetInt("AgreementAccepted", 1);
        reset.OnPressed();
        Step();
        Assert.Equal(0, Preferences.GetInt("AgreementAccepted"));
        Assert.Equal(BootScenes.ConsentScene, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void The_scheme_tool_reads_its_list_and_reports_nothing_installed()
    {
        // The list mixes two names with a blank and an empty line, and must be registered before
        // BeginTest reads it.
        Resources.RegisterAsset(SchemeStart.SchemeListPath, new TextAsset("schemeList", "vqzgames\n \n\nothergame\n"));
        var tool = new SceneObject("Schemes").AddComponent<SchemeStart>();
        tool.BeginTest();
        Assert.Empty(tool.installed);
        Assert.Empty(tool.notInstalled);

        tool.openApp("vqzgames://");
        tool.getPackage("com.vqz.game");
        Assert.Contains(Application.Calls, c => c is { Operation: "OpenURL", Argument: "vqzgames://" });
        Assert.True(Log.Contains("Has package com.vqz.game"));
        Assert.False(tool.IsAppInstalled("com.vqz.game"));
    }

    [Fact]
    public void Named_events_reach_their_listeners_and_unknown_names_are_ignored()
    {
        var heard = new List<string>();
        void A() => heard.Add("a");
        void B() => heard.Add("b");
        EventManager.AddListener("opened", A);
        EventManager.AddListener("opened", B);
        EventManager.TriggerEvent("opened");
        EventManager.RemoveListener("opened", A);
        // Nothing listens to "closed", so this removal must pass without effect.
        EventManager.RemoveListener("closed", A);
        EventManager.TriggerEvent("opened");
        EventManager.TriggerEvent("closed");
        // The first trigger gives a and b, the second only b because A was removed, and "closed"
        // adds nothing.
        Assert.Equal(["a", "b", "b"], heard);
    }

    [Fact]
    public void The_registry_keeps_the_first_value_of_a_key()
    {
        UniqueIdRegistry.Register("door", 3);
        // The later value is dropped without an error, so 3 stays.
        UniqueIdRegistry.Register("door", 9);
        Assert.Equal(3, UniqueIdRegistry.GetInstanceId("door"));
        UniqueIdRegistry.Deregister("");
        UniqueIdRegistry.Deregister("door");
        // A key that is not registered reads as -1.
        Assert.Equal(-1, UniqueIdRegistry.GetInstanceId("door"));
    }

    [Fact]
    public void An_object_gets_an_identifier_only_when_it_has_none()
    {
        var fresh = new SceneObject("Fresh").AddComponent<GUID>();
        Assert.Matches(GuidForm(), fresh.ID);

        var o = new SceneObject("Kept");
        // Inactive while the identifier is set, so the component first wakes with one already in
        // place and has to keep it.
        o.SetActive(false);
        var kept = o.AddComponent<GUID>();
        kept.ID = "npc_dog_1";
        o.SetActive(true);
        Assert.Equal("npc_dog_1", kept.guid);
        Assert.NotEqual(fresh.ID, new SceneObject("Other").AddComponent<GUID>().ID);
    }

    /// <summary>
    /// Lower-case hexadecimal in groups of 8, 4, 4, 4 and 12, the default text form of a .NET Guid.
    /// </summary>
    [GeneratedRegex("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$")]
    private static partial Regex GuidForm();

    /// <summary>
    /// The value 5 sits on the lower end, so only the inclusive flag decides; 7.5 lies inside
    /// without it, and 10.5 lies outside even with it.
    /// </summary>
    [Theory]
    [InlineData(5f, 5f, 10f, false, false)]
    [InlineData(5f, 5f, 10f, true, true)]
    [InlineData(7.5f, 5f, 10f, false, true)]
    [InlineData(10.5f, 5f, 10f, true, false)]
    public void Range_tests_include_their_ends_only_when_asked(float value, float min, float max, bool inclusive, bool inRange)
    {
        Assert.Equal(inRange, MathUtils.IsInRange(value, min, max, inclusive));
        // The integer overload is tried for whole values only. Cutting 10.5 down to 10 would put
        // it on the inclusive upper end and turn the expected false into true.
        if (value == MathF.Floor(value))
            Assert.Equal(inRange, MathUtils.IsInRange((int)value, (int)min, (int)max, inclusive));
    }

    /// <summary>
    /// These fractions are exact in binary, so plain equality holds.
    /// </summary>
    [Theory]
    [InlineData(3f, 0f)]
    [InlineData(-2.75f, -0.75f)]
    [InlineData(1.25f, 0.25f)]
    public void The_decimal_part_keeps_the_sign(float value, float part) => Assert.Equal(part, MathUtils.GetDecimalPart(value));
}
