using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Data;

/// <summary>A copy of the shipped content in a folder of its own, for a test to damage.</summary>
public static class ContentCopy
{
    public static void Make(string root)
    {
        foreach (var file in Directory.GetFiles(GameSetup.DefaultContentRoot, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(root, Path.GetRelativePath(GameSetup.DefaultContentRoot, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    /// <summary>
    /// Replaces the member or element at a path of names and indexes ("racks[0].hangers[1].cost") in the copy's
    /// content file (resource path, no extension) by what <paramref name="change"/> makes of it; null removes a member.
    /// </summary>
    public static void Edit(string root, string file, string path, Func<JsonNode?, JsonNode?> change)
    {
        var full = Path.Combine(root, file + ".json");
        var json = JsonNode.Parse(File.ReadAllText(full), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        var steps = path.Replace("[", ".[", StringComparison.Ordinal).Split('.', StringSplitOptions.RemoveEmptyEntries);
        var node = json;
        for (var i = 0; i < steps.Length - 1; i++)
            node = steps[i].StartsWith('[') ? node[Index(steps[i])]! : node[steps[i]]!;
        var last = steps[^1];
        if (last.StartsWith('['))
            node[Index(last)] = change(node[Index(last)]);
        else if (change(node[last]) is { } value)
            node[last] = value;
        else
            node.AsObject().Remove(last);
        File.WriteAllText(full, json.ToJsonString());
    }

    /// <summary>Copies the shipped content to <paramref name="root"/>, sets one value of it and configures the game on the copy.</summary>
    public static void ConfigureWith(string root, string file, string path, JsonNode? value)
    {
        Make(root);
        Edit(root, file, path, _ => value);
        GameSetup.Configure(root);
    }

    /// <summary>
    /// Copies the shipped content to <paramref name="root"/>, makes the changes (pairs of a member path and a JSON value;
    /// "-" removes the member) to one file and configures the game on the copy.
    /// </summary>
    public static void ConfigureWithChanges(string root, string file, string[] changes)
    {
        Make(root);
        for (var i = 0; i < changes.Length; i += 2)
        {
            var value = changes[i + 1];
            Edit(root, file, changes[i], _ => value == "-" ? null : JsonNode.Parse(value));
        }
        GameSetup.Configure(root);
    }

    /// <summary>Deletes a copy made by a test, leaving one the system still holds open.</summary>
    public static void Delete(string root)
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Asserts that an error line of the content file contains <paramref name="line"/>; the message lists the file's errors.</summary>
    public static void AssertNamed(string file, string line)
    {
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        Assert.True(errors.Exists(m => m.StartsWith($"Content file \"{file}\"", StringComparison.Ordinal) && m.Contains(line, StringComparison.Ordinal)),
            $"No error line of \"{file}\" contains: {line}\n" + string.Join("\n", errors));
    }

    private static int Index(string step) => int.Parse(step[1..^1], CultureInfo.InvariantCulture);
}
