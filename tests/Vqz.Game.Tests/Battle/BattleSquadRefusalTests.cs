/*
 * Proves that a battle whose squads cannot be built is refused with one readable error line
 * instead of a crash. A test damages a private copy of the content under a temporary root, points
 * the game at that copy, then loads a scene or runs the whole host. The refusal is read from the
 * log, from BattleSquads.refusal, or from the host's output and exit code.
 */
using System.Text.Json.Nodes;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Tests.Data;
using Vqz.Host;

namespace Vqz.Game.Tests.Battle;

/// <summary>The sample squads of the battle and pre-battle scenes name a figure kind the content lacks.</summary>
public sealed class BattleSquadRefusalTests : WorldTest
{
    /// <summary>
    /// Created afresh for each test case, as xUnit builds a new instance per case, so one case's
    /// damaged database cannot leak into another.
    /// </summary>
    private readonly string root = Directory.CreateTempSubdirectory("vqz-squads-").FullName;

    public override void Dispose()
    {
        Directory.Delete(root, recursive: true);
        base.Dispose();
    }

    /// <summary>The shipped content with the figure database changed.</summary>
    private void ContentWith(Action<JsonArray> change)
    {
        // The copy must exist before the database is edited, and the edit must be on disk before
        // Configure points the game at this root.
        ContentCopy.Make(root);
        var path = Path.Combine(root, "Data", "Characters", "AllCharacters.json");
        var database = JsonNode.Parse(File.ReadAllText(path))!;
        change(database["characters"]!.AsArray());
        File.WriteAllText(path, database.ToJsonString());
        GameSetup.Configure(root);
    }

    /// <summary>
    /// Single throws unless exactly one figure has this uid, so a row naming a kind absent from the
    /// database fails here rather than passing for the wrong reason.
    /// </summary>
    private void ContentWithout(int kind) => ContentWith(characters => characters.Remove(characters.Single(c => (int)c!["uid"]! == kind)));

    [Theory]
    [InlineData("Battle", 10)]
    [InlineData("Battle", 0)]
    [InlineData("PreBattle", 10)]
    [InlineData("PreBattle", 3)]
    public void A_squad_naming_a_missing_kind_refuses_the_battle_with_one_line_naming_the_kind(string scene, int kind)
    {
        ContentWithout(kind);

        SceneManager.LoadScene(scene);
        Step(120);

        // Filters on level and opening words, so other errors may be logged, but a refusal
        // repeated on later frames fails the Single below.
        var refusals = Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.StartsWith("The battle cannot start", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(refusals).Message;
        Assert.Equal($"The battle cannot start: its squads name the figure kind {kind}, which is not in \"Data/Characters/AllCharacters\".", line);
        Assert.Equal(line, BattleSquads.refusal);
        // Holds both when no battle controller exists and when one exists without a player figure.
        Assert.Null(BattleController.instance?.playerCharacter);
    }

    [Fact]
    public void A_figure_kind_without_its_battle_body_refuses_the_battle_with_one_line_naming_the_body()
    {
        // Kind 0 stays in the database and only its body path is broken, so the refusal must come
        // from the missing prefab, not from the lookup of the kind.
        ContentWith(characters => characters.Single(c => (int)c!["uid"]! == 0)!["battleCharacterPath"] = "Prefabs/Battle/Characters/Nobody");

        SceneManager.LoadScene(BattleController.SceneName);
        Step(120);

        Assert.Equal("The battle cannot start: there is no battle body \"Prefabs/Battle/Characters/Nobody\" for Kestrix.", BattleSquads.refusal);
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Message == BattleSquads.refusal);
    }

    [Theory]
    [InlineData("Battle", null)]
    [InlineData("PreBattle", null)]
    [InlineData("PreBattle", "prebattle-road.txt")]
    public void The_host_exits_1_with_the_refusal_line_and_no_stack_trace(string scene, string? script)
    {
        var dir = Path.Combine(root, "data");
        // Taken from the sample enemy squad itself, so the removed kind is one the squad really
        // names.
        var kind = BattleScene.TestEnemySquad[1].kind;
        ContentWithout(kind);

        var (output, error) = (new StringWriter(), new StringWriter());
        // The script is read from the default content, not the damaged copy. Without a script the
        // spread below adds no arguments.
        string[] input = script is null ? [] : ["--input", Path.Combine(GameSetup.DefaultContentRoot, "Scripts", script)];
        var code = HostEntry.Run(["--scene", scene, "--data-dir", dir, "--seed", "1", "--quiet", .. input], output, error, contentRoot: root);

        var text = output.ToString();
        Assert.Equal(1, code);
        Assert.Contains($"The battle cannot start: its squads name the figure kind {kind}, which is not in \"Data/Characters/AllCharacters\".", text);
        Assert.DoesNotContain("[crash]", text + error);
        // Three spaces and "at" begin a frame line in a .NET stack trace.
        Assert.DoesNotContain("   at ", text + error);
        Assert.Contains(": the battle cannot start", text);
    }
}
