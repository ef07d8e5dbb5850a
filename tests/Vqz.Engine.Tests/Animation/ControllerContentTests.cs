/*
 * Checks how a malformed animator controller is refused when it is loaded through Resources. Each
 * row writes one broken JSON file into a ContentFolder, loads it by its path without the
 * extension, and expects null plus a single error that names the file, the JSON path of the field
 * and the problem. xUnit builds a new instance for each row, so the folder is made and disposed
 * around every one of them.
 */
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;

namespace Vqz.Engine.Tests.Animation;

public sealed class ControllerContentTests : WorldTest, IDisposable
{
    private readonly ContentFolder content;

    public ControllerContentTests() => content = new();

    public void Dispose() => content.Dispose();

    /// <summary>
    /// A valid state that rows insert by writing IDLE, so that the one fault in a row is the one it
    /// tests.
    /// </summary>
    private const string Idle = """{ "name": "idle", "length": 1, "loop": true }""";

    /// <summary>
    /// Places count from zero, so the second state is states[1]. A field the format does not know
    /// is reported at the object that holds it, with its name in the message, as the colour row
    /// shows.
    /// </summary>
    [Theory]
    [InlineData("""{ "layers": [] }""", "$.layers", "at least one layer")]
    [InlineData("""{ "layers": [ { "states": [ IDLE ] } ] }""", "$.layers[0].name", "is missing")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ IDLE, { "name": "hit", "length": 0 } ] } ] }""", "$.layers[0].states[1].length", "positive")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ IDLE, { "name": "hit" } ] } ] }""", "$.layers[0].states[1].length", "is missing")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ IDLE, IDLE ] } ] }""", "$.layers[0].states[1].name", "two states")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "defaultState": "run", "states": [ IDLE ] } ] }""", "$.layers[0].defaultState", "\"run\"")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "a", "length": 1, "next": "b" } ] } ] }""", "$.layers[0].states[0].next", "\"b\"")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "a", "length": 1, "events": [ { "time": 2 } ] } ] } ] }""", "$.layers[0].states[0].events[0].time", "within")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "a", "length": 1, "speedParameter": "idleSpeed" } ] } ] }""", "$.layers[0].states[0].speedParameter", "idleSpeed")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "weight": 2, "states": [ IDLE ] } ] }""", "$.layers[0].weight", "between 0 and 1")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "states": [ { "name": "a", "length": "long" } ] } ] }""", "$.layers[0].states[0].length", "")]
    [InlineData("""{ "layers": [ { "name": "Base Layer", "colour": "red", "states": [ IDLE ] } ] }""", "$.layers[0]", "colour")]
    public void A_malformed_controller_loads_as_none_and_the_log_names_the_file_and_the_field(string json, string field, string problem)
    {
        // The match is case-sensitive, which leaves the idleSpeed parameter name in its row
        // untouched.
        content.Write("Animation/Controllers/Broken.json", json.Replace("IDLE", Idle, StringComparison.Ordinal));

        var controller = Resources.Load<AnimatorController>("Animation/Controllers/Broken");

        Assert.Null(controller);
        // Exactly one error is allowed, so a refusal that also logged a follow-up error would fail
        // here.
        var line = Assert.Single(Log.Lines, l => l.Level == LogLevel.Error);
        Assert.StartsWith($"Content file \"Animation/Controllers/Broken\" is malformed at {field}", line.Message);
        Assert.Contains(problem, line.Message);
    }
}
