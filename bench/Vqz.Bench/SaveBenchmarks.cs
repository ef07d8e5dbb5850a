/*
 * Times both layers of a save in each direction: the player is serialised and turned into text,
 * the text goes into a table under "PlayerData", and the table is serialised in turn; reading
 * undoes the two steps in reverse. SetUp has to run first, as it builds the sample data, the
 * formatter and the two files the read benchmarks use. The values from BenchSamples follow from
 * loop counters alone, so each run works on the same save. The two writers share one output stream
 * and change their tables in place, so they must not run at the same time.
 */
using System.Runtime.Serialization.Formatters.Binary;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Peer = Vqz.SavePeer;

namespace Vqz.Bench;

/// <summary>
/// Writing and reading a save (the table with a 200-figure player snapshot as Base64 text) with our writer and
/// reader, against the platform's binary serialiser on mirror classes holding the same data. Both produce and read
/// the bytes of the save file in memory, so disk time does not blur the comparison.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class SaveBenchmarks
{
    private const int Figures = 200;

    private GameData table = null!;
    private PlayerData player = null!;
    private byte[] ourFile = null!;
    private Peer.GameData peerTable = null!;
    private Peer.SerializedStringData peerSnapshotEntry = null!;
    private Peer.PlayerData peerPlayer = null!;
    private byte[] peerFile = null!;
    private BinaryFormatter formatter = null!;
    private readonly MemoryStream output = new();

    [GlobalSetup]
    public void SetUp()
    {
        // The platform refuses to run BinaryFormatter while this switch is off, so it is set
        // before the first Serialize call.
        AppContext.SetSwitch("System.Runtime.Serialization.EnableUnsafeBinaryFormatterSerialization", true);
        formatter = new BinaryFormatter { Binder = new Peer.PeerBinder() };
        player = BenchSamples.Player(Figures);
        table = BenchSamples.Table();
        peerPlayer = Peer.BinaryPeer.Convert<Peer.PlayerData>(player);
        // The snapshot's entry is left out of the copied strings and added last with an empty
        // value, so there is just one and its place is known. WritePeer fills in the value.
        peerTable = new Peer.GameData
        {
            saveVersion = 1,
            sortIndex = -1,
            keyValueStringData =
            [
                .. table.keyValueStringData.Where(e => e.key != "PlayerData").Select(Peer.BinaryPeer.Convert<Peer.SerializedStringData>),
                new Peer.SerializedStringData { key = "PlayerData", value = "" },
            ],
            keyValueIntData = [.. table.keyValueIntData.Select(Peer.BinaryPeer.Convert<Peer.SerializedIntData>)],
        };
        // Keeps a reference to the entry inside the table, so WritePeer can swap the snapshot text
        // without rebuilding or searching the array.
        peerSnapshotEntry = peerTable.keyValueStringData[^1];
        ourFile = WriteOurs();
        peerFile = WritePeer();
        // Proves before any timing that both files decode through both layers: a count other than
        // 200 on either side stops the run.
        if (ReadOurs().characters.Count != Figures || ReadPeer().characters!.Count != Figures)
            throw new InvalidOperationException("The save did not read back.");
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Write")]
    public byte[] WritePeer()
    {
        var snapshot = new MemoryStream(256);
        formatter.Serialize(snapshot, peerPlayer);
        // GetBuffer gives the whole backing array, spare capacity included: a 300-byte message in
        // this stream, which starts at 256 and doubles, would be encoded as 512 bytes. The
        // formatter stops at the message's end record, so ReadPeer is not disturbed by the rest.
        peerSnapshotEntry.value = Convert.ToBase64String(snapshot.GetBuffer());
        // Resetting the length keeps the capacity, so a stream already grown by an earlier call
        // need not grow again.
        output.SetLength(0);
        formatter.Serialize(output, peerTable);
        return output.GetBuffer();
    }

    [Benchmark, BenchmarkCategory("Write")]
    public byte[] WriteOurs()
    {
        // Encoding the player is part of the measured work, to match the inner Serialize call in
        // WritePeer.
        table.SetString("PlayerData", SaveUtility.Encode(player));
        using var writer = new NrbfWriter();
        SaveFormat.Write(writer, table);
        output.SetLength(0);
        // The bytes are copied out here because the writer is disposed when the method returns.
        output.Write(writer.Written);
        return output.GetBuffer();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("Read")]
    public Peer.PlayerData ReadPeer()
    {
        // The outer table is decoded first, as the player exists in it only as text; the second
        // Deserialize turns that text back into objects.
        var read = (Peer.GameData)formatter.Deserialize(new MemoryStream(peerFile));
        var text = Array.Find(read.keyValueStringData!, e => e.key == "PlayerData")!.value!;
        return (Peer.PlayerData)formatter.Deserialize(new MemoryStream(Convert.FromBase64String(text)));
    }

    [Benchmark, BenchmarkCategory("Read")]
    public PlayerData ReadOurs()
    {
        var read = SaveFormat.Read<GameData>(ourFile, ourFile.Length);
        return SaveUtility.LoadDataFromString<PlayerData>(read.GetString("PlayerData"))!;
    }
}

/// <summary>A save as a long game leaves it: 200 figures and a little of everything else.</summary>
internal static class BenchSamples
{
    /// <summary>
    /// Leaves out the "PlayerData" entry, which callers add themselves once they have encoded a
    /// player.
    /// </summary>
    public static GameData Table()
    {
        var table = new GameData { saveVersion = 1 };
        for (var i = 0; i < 40; i++)
        {
            table.SetInt("GAME_PLAYED_Conversation" + i, 1);
            table.SetString("INTERVENTION_Npc" + i, "done");
        }
        table.SetString("PlayerPosition", "(12.5, 0.0, -3.2)");
        return table;
    }

    public static PlayerData Player(int figures)
    {
        // Figures get the uids 0 to figures - 1, so the next free uid equals the count.
        var p = new PlayerData { name = "Kestrix", nextPlayerCharacterUID = figures, currentDay = 40, currentTime = 200, currency = 99_999 };
        for (var i = 0; i < figures; i++)
        {
            // The remainders vary the figures in a repeating pattern. Figure 24, for example, gets
            // level 5, xp 3288, shinyRank 0 and modChipUID 900, while figure 25 gets level 6, xp
            // 3425, shinyRank 1 and modChipUID -1.
            p.characters.Add(new CharacterData
            {
                uid = i,
                level = 1 + i % 20,
                xp = 137 * i,
                shinyRank = i % 4,
                isViewed = true,
                abilityUIDs = [100 + i, 200 + i, 300 + i],
                characterUID = i % 60,
                lastRewardLevel = 1 + i % 20,
                selectedRewards = [1, 2, 3, 4, 5],
                modChipUID = i % 4 == 0 ? 900 : -1,
            });
            // Wraps as characterUID does, so figure 60 adds 0 again, while the library line below
            // adds a new number for each figure.
            p.charactersAcquired.Add(i % 60);
            p.viewedLibraryCharacters.Add(i);
        }
        p.activeParty.AddRange([0, 1, 2, 3, 4, 5]);
        for (var i = 0; i < 30; i++)
        {
            p.triggers.Add("TRIGGER_" + i);
            p.inventory.Add(new InventoryItemData(i, 1 + i % 3));
            p.activeMail.Add(new MailData { uid = i, viewed = i % 2 == 0 });
            p.completedMissions.Add(new MissionCompletedData { uid = i, dayCompleted = i });
            p.activeNewsFlashes.Add(new NewsFlashData { uid = i, dayActive = i, active = true });
        }
        for (var i = 0; i < 10; i++)
        {
            p.activeMissions.Add(new MissionData { uid = 100 + i, active = true, _collectedUIDs = [1, 2] });
            p.completedTournaments.Add(new TournamentCompletedData { tournamentName = "Cup " + i, dayCompleted = i });
            p.shopPurchaseData.Add(new ShopPurchaseData { storeInventoryName = "Shop" + i, lastRestockDay = 40, purchasedFigures = ["0-1-2", "1-0-3"] });
            p.unlockedTunnels.Add("manhole-" + i);
            p.defeatedNPCs.Add("npc-" + i);
        }
        return p;
    }
}
