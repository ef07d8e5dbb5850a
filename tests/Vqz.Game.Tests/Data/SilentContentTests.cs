/*
 * Checks that content which parses but lacks something needed is reported in the log exactly once,
 * and that a file cut in half is too. Each case copies the content, damages one file, configures
 * the game on the copy and then triggers the load, because the fault is logged only while loading.
 * The checks read the log afterwards and look for the file name together with the expected text.
 */
using System.Text.Json.Nodes;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Data;

/// <summary>Content that loads but would play wrong without a word: each fault is named once, with its file and field.</summary>
public sealed class SilentContentTests : WorldTest
{
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-silent-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Each row gives the file, the member to empty, a part of the expected line and the action
    /// that loads the file. The action is a delegate so that it runs after the game has been
    /// configured on the damaged copy, not when the rows are built.
    /// </summary>
    public static TheoryData<string, string, string, Action> QuietFaults => new()
    {
        { "Data/City/CityTest", "leaderStartNode", "record (city layout), field \"leaderStartNode\": names no node; the leader starts at (0, 0, 0)", () => Resources.Load<CityLayout>("Data/City/CityTest") },
        { "Data/ShopDatabase", "shops", "record ShopDatabase, field \"shops\": holds no usable shop; no shop opens", () => _ = GameManager.instance.shopDatabase },
        { "Data/ShopInventory/NewShopInventory", "racks", "record (stock), field \"racks\": holds no rack; the shop shows no boxes", () => Resources.Load<ShopInventory>("Data/ShopInventory/NewShopInventory") },
        { "Data/ShopInventory/NewShopInventory", "racks[1].hangers", "field \"racks[1].hangers\": holds no hanger; the rack shows no boxes", () => Resources.Load<ShopInventory>("Data/ShopInventory/NewShopInventory") },
        {
            "Data/NPC/NPCDatabase", "npcs[8].spawnSetups[0].npcData.figures",
            "spawnSetups[0] (\"Dog Day A\"), field \"npcData.figures\": is empty while the appearance sets up a battle; the character only talks",
            () => _ = GameManager.instance.npcDatabase
        },
        { "Data/Characters/AllCharacters", "characters[0].abilitySlots", "record characters[0] (uid 0 \"Kestrix\"), field \"abilitySlots\": is empty; the figure has no ability", () => _ = GameManager.instance.characterDatabase },
        { "Data/Conversations/CONVO_BRINDLEPUP_CHALLENGE", "items[0].message", "record items[0] (id \"item_1\"), field \"message\": is empty; the line shows no text", () => Conversation.Load("CONVO_BRINDLEPUP_CHALLENGE") },
    };

    [Theory]
    [MemberData(nameof(QuietFaults))]
    public void Content_that_would_play_wrong_without_a_word_is_named_once_with_file_and_field(string file, string emptied, string line, Action load)
    {
        ContentCopy.Make(root);
        // A list is emptied, a member removed.
        ContentCopy.Edit(root, file, emptied, existing => existing is JsonArray ? new JsonArray() : null);
        GameSetup.Configure(root);

        // Loading twice shows that a repeated request does not log the fault again.
        load();
        load();

        // Both conditions are needed, as emptying one member may lead to other lines about the
        // same file.
        var named = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message)
            .Where(m => m.StartsWith($"Content file \"{file}\"", StringComparison.Ordinal) && m.Contains(line, StringComparison.Ordinal)).ToList();
        // On failure the message lists all log lines that mention the file, whatever their level,
        // to show what was logged instead.
        Assert.True(named.Count == 1, $"{named.Count} lines of \"{file}\" contain: {line}\n" + string.Join("\n", Log.Lines.Select(l => l.Message).Where(m => m.Contains(file, StringComparison.Ordinal))));
    }

    [Fact]
    public void A_truncated_character_file_is_reported_once_however_often_the_city_asks_for_it()
    {
        ContentCopy.Make(root);
        var path = Path.Combine(root, "Data", "NPC", "NPCDatabase.json");
        var text = File.ReadAllText(path);
        // Half of the text leaves its brackets unclosed, so the file as a whole cannot be parsed.
        File.WriteAllText(path, text[..(text.Length / 2)]);
        GameSetup.Configure(root);

        Vqz.Game.Tests.City.CityKit.OpenCity();
        Harness.RunFor(5f);

        // A malformed file gives no database at all, not one with the records before the cut. This
        // read is one more request, made before the log is counted.
        Assert.Null(GameManager.instance.npcDatabase);
        Assert.Single(Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Content file \"Data/NPC/NPCDatabase\" is malformed", StringComparison.Ordinal));
    }

    /// <summary>
    /// A folder that cannot be deleted because of an IOException is left behind without failing the
    /// test; other exceptions still surface.
    /// </summary>
    public override void Dispose()
    {
        try
        {
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }
}
