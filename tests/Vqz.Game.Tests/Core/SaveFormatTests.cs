/*
 * Checks the save stream in both directions against a peer with its own save classes, then against
 * old, damaged, foreign and oversized streams. Samples go out through Ours and come back through
 * ReadOurs, or cross over through BinaryPeer, and SaveSamples.AssertSameFields compares the two
 * sides. Streams that the serializer would not produce are built with NrbfWriter, where
 * ReferenceLater puts a reference in a member and a Later object writes the array itself
 * afterwards. Bad streams must end in a SerializationException, and text that is not Base64 in a
 * FormatException. The allocation tests read the current thread's counter, so the measured work
 * has to stay on that thread.
 */
using System.Runtime.Serialization;
using Vqz.Game.Core;
using Vqz.SavePeer;
using Vqz.SaveStreams;
using CharacterData = Vqz.Game.Data.CharacterData;
using GameData = Vqz.Game.Core.GameData;
using MailData = Vqz.Game.Story.MailData;
using PlayerData = Vqz.Game.Core.PlayerData;

namespace Vqz.Game.Tests.Core;

// Reads the world's log.
[Collection(AllocationCounts.Name)]
public class SaveFormatTests : WorldTest
{
    private static byte[] Ours(object o) => SaveFormat.Serialize(o);

    /// <summary>
    /// Hands over the whole array as the stream. Tests that read only a part of it, or expect no
    /// certain class, call SaveFormat.Read directly.
    /// </summary>
    private static T ReadOurs<T>(byte[] bytes) where T : class => SaveFormat.Read<T>(bytes, bytes.Length);

    [Fact]
    public void A_table_we_write_reads_in_the_peer_with_every_value()
    {
        var table = SaveSamples.Table();
        var peer = Assert.IsType<Peer.GameData>(BinaryPeer.Deserialize(Ours(table)));
        SaveSamples.AssertSameFields(peer, table);
        // A stored null has to stay null in the peer and not turn into an empty string.
        Assert.Null(peer.keyValueStringData!.Single(e => e.key == "NULL_VALUE").value);
    }

    [Fact]
    public void A_table_the_peer_writes_reads_in_ours_with_every_value()
    {
        var table = SaveSamples.Table();
        // The table is first turned into the peer's own class, so the bytes come from the peer's
        // serializer and not from ours.
        var bytes = BinaryPeer.Serialize(BinaryPeer.Convert<Peer.GameData>(table));
        var read = ReadOurs<GameData>(bytes);
        SaveSamples.AssertSameFields(BinaryPeer.Convert<Peer.GameData>(table), read);
        // These two are compared with literals, because the expected side above went through
        // Convert as well.
        Assert.Equal(7, read.sortIndex);
        Assert.Equal("", read.fileName);
    }

    /// <summary>
    /// Reading remembered bytes must be indistinguishable from decoding them. The caller owns the
    /// record it gets, and changes to it must not reach later reads.
    /// </summary>
    [Fact]
    public void A_stream_read_again_from_memory_gives_a_record_of_its_own_equal_to_a_fresh_read()
    {
        var bytes = Ours(SaveSamples.Player(figures: 12));
        var fresh = ReadOurs<PlayerData>(bytes);

        // The changes reach every depth: a plain field, a field of a list element, a list inside
        // an element and a list of the record itself. A copy that shared any of these would differ
        // from the fresh read.
        var first = SaveFormat.ReadRemembered<PlayerData>(bytes, bytes.Length);
        first.name = "changed";
        first.characters[0].level = 99;
        first.characters[1].abilityUIDs.Add(7);
        first.triggers.Clear();
        first.activeMissions[0].collectedUIDs.Add(5);
        var again = SaveFormat.ReadRemembered<PlayerData>(bytes, bytes.Length);
        SaveSamples.AssertSameFields(fresh, again);
        // The second result came from memory and is changed as well, so the third read also shows
        // that memory was not handed out itself.
        again.inventory.Clear();
        var third = SaveFormat.ReadRemembered<PlayerData>(bytes, bytes.Length);

        SaveSamples.AssertSameFields(fresh, third);
        // Equal values alone would not reveal sharing, so the instances are compared too, down to
        // a list inside a figure.
        Assert.NotSame(again.characters[0], third.characters[0]);
        Assert.NotSame(again.characters[0].abilityUIDs, third.characters[0].abilityUIDs);
    }

    /// <summary>
    /// Two streams take turns, so a result remembered for one must not answer for the other: the
    /// counts go 2, 3 and 2 again.
    /// </summary>
    [Fact]
    public void Other_bytes_are_decoded_afresh_and_a_stream_of_another_class_is_still_refused()
    {
        var one = Ours(SaveSamples.Player(figures: 2));
        var other = Ours(SaveSamples.Player(figures: 3));
        Assert.Equal(2, SaveFormat.ReadRemembered<PlayerData>(one, one.Length).characters.Count);
        Assert.Equal(3, SaveFormat.ReadRemembered<PlayerData>(other, other.Length).characters.Count);
        Assert.Equal(2, SaveFormat.ReadRemembered<PlayerData>(one, one.Length).characters.Count);

        // These bytes were just read with success as a PlayerData. The check of the class has to
        // hold for remembered bytes too.
        Assert.Throws<SerializationException>(() => SaveFormat.ReadRemembered<GameData>(one, one.Length));
    }

    /// <summary>
    /// The version comes from the writer and not from the table, which says -1 here. Both readers
    /// must find 1.
    /// </summary>
    [Fact]
    public void Every_write_stores_the_current_version_whatever_the_table_says()
    {
        var table = new GameData();
        Assert.Equal(-1, table.saveVersion);
        Assert.Equal(1, ReadOurs<GameData>(Ours(table)).saveVersion);
        Assert.Equal(1, Assert.IsType<Peer.GameData>(BinaryPeer.Deserialize(Ours(table))).saveVersion);
    }

    [Fact]
    public void A_full_snapshot_we_write_reads_in_the_peer_with_every_value()
    {
        var player = SaveSamples.Player(figures: 12);
        var peer = Assert.IsType<Peer.PlayerData>(BinaryPeer.Deserialize(Ours(player)));
        SaveSamples.AssertSameFields(player, peer);
        // The peer names this list _collectedUIDs where ours says collectedUIDs, so its content is
        // also checked by value.
        Assert.Equal([4, 8], peer.activeMissions![0]._collectedUIDs);
    }

    [Fact]
    public void A_full_snapshot_the_peer_writes_reads_in_ours_with_every_value()
    {
        var player = SaveSamples.Player(figures: 12);
        var read = ReadOurs<PlayerData>(BinaryPeer.Serialize(BinaryPeer.Convert<Peer.PlayerData>(player)));
        SaveSamples.AssertSameFields(player, read);
    }

    /// <summary>
    /// Nulls are put in each kind of place: a string field, an entry of a string list, an entry of
    /// a figure list, a whole list and a field of a nested record. None may come back as an empty
    /// value.
    /// </summary>
    [Fact]
    public void Our_own_snapshot_reads_back_equal_including_nulls()
    {
        var player = SaveSamples.Player();
        player.name = null;
        player.triggers.Add(null!);
        player.characters.Add(null!);
        player.activeTeam = null!;
        player.shopPurchaseData[1].storeInventoryName = null;
        SaveSamples.AssertSameFields(player, ReadOurs<PlayerData>(Ours(player)));
        SaveSamples.AssertSameFields(player, BinaryPeer.Deserialize(Ours(player)));
    }

    /// <summary>
    /// Members that an old stream lacks are optional and take their defaults. For lists that is an
    /// empty list, not null.
    /// </summary>
    [Fact]
    public void Streams_from_before_the_optional_members_read_with_their_defaults()
    {
        var table = ReadOurs<GameData>(BinaryPeer.Serialize(new Peer.Legacy.GameData
        {
            saveVersion = 1,
            keyValueStringData = [new Peer.SerializedStringData { key = "k", value = "v" }],
        }));
        Assert.Equal(-1, table.sortIndex);
        Assert.Empty(table.keyValueIntData);
        Assert.Equal("v", table.GetString("k"));

        var old = new Peer.Legacy.PlayerData
        {
            name = "Old",
            characters = [new Peer.Legacy.CharacterData { uid = 3, level = 4, abilityUIDs = [1, 2], characterUID = 9, earnedRewards = [] }],
            activeParty = [3],
            activeTeam = [],
            charactersAcquired = [9],
            defeatedNPCs = [],
            triggers = [],
            inventory = [],
            activeMail = [],
            activeMissions = [new Peer.Legacy.MissionData { uid = 5, active = true }],
            activeNewsFlashes = [],
            completedNewsFlashes = [],
            unlockedTunnels = [],
            viewedLibraryCharacters = [],
            shopPurchaseData = [],
            currency = 50,
        };
        var player = ReadOurs<PlayerData>(BinaryPeer.Serialize(old));
        Assert.Empty(player.completedMissions);
        Assert.Empty(player.completedTournaments);
        Assert.Empty(player.activeMissions[0].collectedUIDs);
        var figure = Assert.Single(player.characters);
        Assert.Equal((3, 4, 9), (figure.uid, figure.level, figure.characterUID));
        Assert.Empty(figure.selectedRewards);
        // The defaults are not all zero: the last reward level is 1, and -1 stands for no mod
        // chip.
        Assert.Equal((1, -1, false), (figure.lastRewardLevel, figure.modChipUID, figure.modChipUnlocked));
        // No stat values stored: restoring keeps the kind's base stats.
        Assert.Equal((-1, -1, -1, -1, -1), (figure.hitPoints, figure.attack, figure.speed, figure.luck, figure.dodge));
    }

    /// <summary>
    /// Unlike sortIndex, which falls back to -1, saveVersion is required, and the error has to name
    /// it.
    /// </summary>
    [Fact]
    public void A_table_without_its_version_is_unreadable()
    {
        var bytes = BinaryPeer.Serialize(new Peer.Unversioned.GameData { sortIndex = 2, keyValueStringData = [], keyValueIntData = [] });
        var e = Assert.Throws<SerializationException>(() => ReadOurs<GameData>(bytes));
        Assert.Contains("saveVersion", e.Message);
    }

    /// <summary>
    /// The root has to be the very class asked for. An unknown class, a framework list and a valid
    /// snapshot in place of a table are all refused.
    /// </summary>
    [Fact]
    public void An_unknown_root_class_or_another_save_class_where_a_table_is_expected_is_unreadable()
    {
        Assert.Throws<SerializationException>(() => ReadOurs<GameData>(BinaryPeer.Serialize(new Intruder())));
        Assert.Throws<SerializationException>(() => ReadOurs<GameData>(BinaryPeer.Serialize(new List<int> { 1 })));
        Assert.Throws<SerializationException>(() => ReadOurs<GameData>(Ours(SaveSamples.Player())));
    }

    /// <summary>
    /// An unknown class matters only where its record would be used. Both streams carry one in the
    /// unknown member "extra"; just one of them also has it in the string array.
    /// </summary>
    [Fact]
    public void An_unknown_class_inside_a_known_member_is_unreadable_and_an_unknown_member_is_ignored()
    {
        var intruder = new NrbfClass("Intruder", SaveFormat.Library, NrbfMember.String("command"));
        // The values in Write follow this member order: version 1, sort index -1, a reference to
        // the string array, null for the int array, then the intruder as "extra".
        var extended = new NrbfClass("GameData", SaveFormat.Library,
            NrbfMember.Int32("saveVersion"), NrbfMember.Int32("sortIndex"),
            NrbfMember.Class("keyValueStringData", "SerializedStringData[]", SaveFormat.Library),
            NrbfMember.Class("keyValueIntData", "SerializedIntData[]", SaveFormat.Library),
            NrbfMember.Class("extra", "Intruder", SaveFormat.Library));
        var entry = new NrbfClass("SerializedStringData", SaveFormat.Library, NrbfMember.String("key"), NrbfMember.String("value"));

        byte[] Write(bool intruderInArray)
        {
            using var w = new NrbfWriter();
            w.Class(extended);
            w.Int32(1);
            w.Int32(-1);
            // Only a reference is written at this point. The array gets the id passed in and
            // follows after the table's remaining members.
            w.ReferenceLater(new Later((w, id) =>
            {
                w.ClassArray(id, intruderInArray ? "Intruder" : "SerializedStringData", SaveFormat.Library, 1);
                if (intruderInArray)
                {
                    w.Class(intruder);
                    w.String("boom");
                }
                else
                {
                    w.Class(entry);
                    w.String("k");
                    w.String("v");
                }
            }), "");
            w.Null();
            w.Class(intruder);
            w.String("ignored");
            w.End();
            // Copies the bytes out before the using declaration disposes of the writer.
            return w.Written.ToArray();
        }

        // The two streams differ only in the array, so the pair shows that the place of the
        // unknown class decides.
        Assert.Equal("v", ReadOurs<GameData>(Write(intruderInArray: false)).GetString("k"));
        var e = Assert.Throws<SerializationException>(() => ReadOurs<GameData>(Write(intruderInArray: true)));
        Assert.Contains("Intruder", e.Message);
    }

    [Theory]
    [InlineData("System.Collections.Generic.List`1[[Intruder, Vqz.Game]]", "Intruder")]
    [InlineData("System.Collections.Generic.List`1[[System.Int32, mscorlib]]", "System.Int32")]
    [InlineData("System.Collections.Generic.Dictionary`2[[System.Int32, mscorlib],[System.Int32, mscorlib]]", "Dictionary")]
    public void A_snapshot_list_of_another_type_is_unreadable(string listName, string named)
    {
        // A snapshot whose "characters" claims another list type, with an empty items array of that type.
        var list = new NrbfClass(listName, null, NrbfMember.Class("_items", named + "[]", SaveFormat.Library),
            NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));
        // Only three members are given. The check for "characters" in the message makes sure that
        // the list's type, and not a missing member, is what gets refused.
        var player = new NrbfClass("PlayerData", SaveFormat.Library, NrbfMember.String("name"), NrbfMember.Int32("nextPlayerCharacterUID"),
            NrbfMember.SystemClass("characters", listName));
        using var w = new NrbfWriter();
        w.Class(player);
        w.String("x");
        w.Int32(0);
        w.Class(list);
        // The array has no items, so the refusal must come from the declared types and not from an
        // entry.
        w.ReferenceLater(new Later((w, id) => w.ClassArray(id, named, SaveFormat.Library, 0)), "");
        w.Int32(0);
        w.Int32(0);
        w.End();
        var e = Assert.Throws<SerializationException>(() => ReadOurs<PlayerData>(w.Written.ToArray()));
        Assert.Contains("characters", e.Message);
    }

    [Fact]
    public void Absurd_sizes_are_refused_before_anything_is_allocated()
    {
        // The counter covers all three refusals and the building of their streams; the total is
        // checked against 64 * 1024 * 1024 = 67,108,864 bytes at the end.
        var before = GC.GetAllocatedBytesForCurrentThread();

        // A primitive array that declares two thousand million elements and holds none.
        var huge = new List<byte> { 0, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 15, 1, 0, 0, 0, 0xFF, 0xFF, 0xFF, 0x7F, 8, 11 };
        Assert.Throws<SerializationException>(() => SaveFormat.Read(huge.ToArray(), huge.Count));

        // A list whose size exceeds its items, and one whose items array declares a million and more nulls.
        Assert.Contains("size", Assert.Throws<SerializationException>(() => ReadOurs<PlayerData>(PlayerWithCharacters(size: 5, items: 1, nulls: false))).Message);
        // The list's size of 0 fits any array, so only the array's length, one above the limit,
        // can be at fault. One short record stands for all the nulls, so the stream stays tiny and
        // its own length gives nothing away.
        Assert.Throws<SerializationException>(() => ReadOurs<PlayerData>(PlayerWithCharacters(size: 0, items: SaveFormat.MaxArrayLength + 1, nulls: true)));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64 * 1024 * 1024, "refusing absurd sizes must not allocate them");
    }

    [Fact]
    public void Shared_references_cannot_blow_a_small_stream_up_into_a_huge_graph()
    {
        // 300,000 references to one figure record: a 1.5 MB stream that would map to 300,000 figures.
        var bytes = PlayerWithCharacters(size: 300_000, items: 300_000, nulls: false, referenceFirst: true);
        // At 5 bytes a reference the stream is about 1.5 MB. It is the number of mapped records
        // that has to be refused, hence "more than" in the message.
        Assert.True(bytes.Length < 2_000_000);
        Assert.Contains("more than", Assert.Throws<SerializationException>(() => ReadOurs<PlayerData>(bytes)).Message);
    }

    public static TheoryData<string> HostileShapes => ["distinct entries", "deep nesting", "shared references", "many classes"];

    /// <summary>
    /// The refusal has to come from a look over the records before objects are made of them; the
    /// message proves the stage and the allocation count proves the cost.
    /// </summary>
    [Theory]
    [MemberData(nameof(HostileShapes))]
    public void Hostile_streams_under_the_file_limit_are_refused_before_decoding_without_building_their_records(string shape)
    {
        var bytes = HostileStreams.Build(shape);
        // A longer stream could be refused for its length alone and would prove nothing about its
        // shape.
        Assert.InRange(bytes.Length, 1, SaveFormat.MaxStreamBytes);

        // Taken after the stream is built, so that only the read and its exception count towards
        // the 8 MB.
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SerializationException>(() => SaveFormat.Read(bytes, bytes.Length));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Contains("refused before decoding", e.Message);
        Assert.True(allocated < 8 * 1024 * 1024, $"refusing the stream allocated {allocated} bytes");
    }

    /// <summary>
    /// The counterpart of the refused shapes: this stream passes the first check and fails only
    /// while it is decoded, so it measures the most that the limits allow.
    /// </summary>
    [Fact]
    public void The_costliest_stream_the_limits_let_through_decodes_in_under_100_MB()
    {
        var bytes = HostileStreams.Build("widest accepted");
        var before = GC.GetAllocatedBytesForCurrentThread();
        var e = Assert.Throws<SerializationException>(() => SaveFormat.Read(bytes, bytes.Length));
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.DoesNotContain("refused before decoding", e.Message);
        // The counter adds up everything allocated, including what was already collected, so the
        // memory held at one moment is at most this much.
        Assert.True(allocated < 100 * 1024 * 1024, $"decoding the stream allocated {allocated} bytes");
    }

    /// <summary>
    /// Guards the other side of the limits: tightening them too far would lock real players out of
    /// large saves.
    /// </summary>
    [Fact]
    public void A_large_ordinary_save_is_within_the_limits_that_refuse_hostile_streams()
    {
        var table = SaveSamples.Table();
        for (var i = 0; i < 5_000; i++)
            table.SetInt("GLINT_" + i, i);
        // The snapshot is stored as Base64 text inside the table, so 2,000 figures test the limits
        // twice, once as one long string and once as a stream of their own.
        SaveUtility_SaveDataInto(table, SaveSamples.Player(figures: 2_000));
        var read = ReadOurs<GameData>(Ours(table));
        // The last index is 4,999, and the default -1 would show a lost entry.
        Assert.Equal(4_999, read.GetInt("GLINT_4999", -1));
        Assert.Equal(2_000, SaveUtility.LoadDataFromString<PlayerData>(read.GetString("PlayerData"))!.characters.Count);
    }

    /// <summary>
    /// Snapshot text carries zero bytes behind its stream, so reading has to stop at the end
    /// record. Here 1,000 zeros follow and are counted in the length.
    /// </summary>
    [Fact]
    public void Bytes_after_the_end_record_are_ignored()
    {
        var bytes = Ours(SaveSamples.Table());
        var padded = new byte[bytes.Length + 1000];
        bytes.CopyTo(padded, 0);
        SaveSamples.AssertSameFields(BinaryPeer.Convert<Peer.GameData>(SaveSamples.Table()), ReadOurs<GameData>(padded));
    }

    [Fact]
    public void Every_truncation_and_random_mutations_of_a_valid_stream_fail_only_as_unreadable()
    {
        var table = SaveSamples.Table();
        SaveUtility_SaveDataInto(table, SaveSamples.Player(figures: 3));
        var bytes = Ours(table);
        // Covers each length from 0 to one byte short of the whole. The array stays complete and
        // only the length passed shrinks, so a reader that looked past it would find valid bytes.
        for (var length = 0; length < bytes.Length; length++)
            AssertReadsOrIsUnreadable(bytes, length);

        var random = new Random(7);
        for (var round = 0; round < 3000; round++)
        {
            var mutated = (byte[])bytes.Clone();
            // Changes one to three bytes. A new value may equal the old one, so a round can leave
            // the stream valid, which the check accepts.
            for (var flips = random.Next(1, 4); flips > 0; flips--)
                mutated[random.Next(mutated.Length)] = (byte)random.Next(256);
            AssertReadsOrIsUnreadable(mutated, mutated.Length);
        }

        // Success and the two expected exceptions both pass; any other exception type escapes and
        // fails the test.
        static void AssertReadsOrIsUnreadable(byte[] bytes, int length)
        {
            try
            {
                // Damage inside the Base64 text leaves the table readable, so the snapshot is
                // decoded as well. That is where a FormatException can come from.
                if (SaveFormat.Read(bytes, length) is GameData read && read.GetString("PlayerData") is { } snapshot)
                    SaveUtility.LoadDataFromString<PlayerData>(snapshot);
            }
            catch (Exception e) when (e is SerializationException or FormatException)
            {
            }
        }
    }

    [Fact]
    public void The_stored_snapshot_text_is_the_whole_doubling_buffer_with_zero_bytes_behind_the_stream()
    {
        var player = SaveSamples.Player(figures: 20);
        var text = SaveUtility.Encode(player);
        var decoded = Convert.FromBase64String(text);
        var stream = Ours(player);
        // A power of two shares no bit with the number below it: 1024 & 1023 is 0, while 1000 &
        // 999 is 992. With the minimum of 256 this admits 256, 512, 1024 and so on.
        Assert.True(decoded.Length >= 256 && (decoded.Length & (decoded.Length - 1)) == 0, $"{decoded.Length} is no doubling of 256");
        // The buffer must be the smallest doubling that fits. A stream of 700 bytes needs 1024, as
        // 2048 is not below 1400; one of 100 bytes still gets 256.
        Assert.True(decoded.Length >= stream.Length && decoded.Length < 2 * Math.Max(stream.Length, 256));
        Assert.Equal(stream, decoded[..stream.Length]);
        Assert.All(decoded[stream.Length..], b => Assert.Equal(0, b));

        SaveSamples.AssertSameFields(player, SaveUtility.LoadDataFromString<PlayerData>(text));
        // The peer gets the whole buffer, zeros included, and has to stop at the stream's end as
        // ours does.
        SaveSamples.AssertSameFields(player, BinaryPeer.Deserialize(decoded));

        // The peer's own text, taken of its stream's whole buffer, reads in ours.
        SaveSamples.AssertSameFields(player, SaveUtility.LoadDataFromString<PlayerData>(BinaryPeer.SerializeToBase64Buffer(BinaryPeer.Convert<Peer.PlayerData>(player))));
    }

    [Fact]
    public void Text_that_is_not_Base64_fails_with_a_format_error_and_other_classes_as_unreadable()
    {
        Assert.Throws<FormatException>(() => SaveUtility.LoadDataFromString<PlayerData>("not base64 at all!"));
        Assert.Throws<SerializationException>(() => SaveUtility.LoadDataFromString<PlayerData>(SaveUtility.Encode(new MailData())));
        // Empty text means that there is no snapshot and gives null, so callers have to tell this
        // apart from the errors above.
        Assert.Null(SaveUtility.LoadDataFromString<PlayerData>(""));
        // A class that is not part of the save format is refused on writing, with another
        // exception type than on reading.
        Assert.Throws<NotSupportedException>(() => SaveUtility.Encode(new object()));
    }

    /// <summary>
    /// Stores the snapshot in the given table only, under the "PlayerData" key that the tests read
    /// it back from.
    /// </summary>
    private static void SaveUtility_SaveDataInto(GameData table, PlayerData player) => table.SetString("PlayerData", SaveUtility.Encode(player));

    /// <summary>A snapshot holding a name, a counter and a "characters" list with the given size and items.</summary>
    internal static byte[] PlayerWithCharacters(int size, int items, bool nulls, bool referenceFirst = false)
    {
        // A complete figure record: every member of the saved figure, lists null.
        var fields = typeof(CharacterData).GetFields();
        // Reflection keeps the record complete when the figure gains a field. Whatever is neither
        // int nor bool is declared as a list of int, so a field of another type needs a branch
        // here and in the loop that writes the values.
        var figure = new NrbfClass("CharacterData", SaveFormat.Library, fields.Select(f =>
            f.FieldType == typeof(int) ? NrbfMember.Int32(f.Name)
            : f.FieldType == typeof(bool) ? NrbfMember.Boolean(f.Name)
            : NrbfMember.SystemClass(f.Name, "System.Collections.Generic.List`1[[System.Int32, mscorlib]]")).ToArray());
        var list = new NrbfClass("System.Collections.Generic.List`1[[CharacterData, Vqz.Game]]", null,
            NrbfMember.Class("_items", "CharacterData[]", SaveFormat.Library), NrbfMember.Int32("_size"), NrbfMember.Int32("_version"));
        var player = new NrbfClass("PlayerData", SaveFormat.Library, NrbfMember.String("name"), NrbfMember.Int32("nextPlayerCharacterUID"),
            NrbfMember.SystemClass("characters", list.Name));
        using var w = new NrbfWriter();
        // Values follow in the order of the declared members. The list record stands in place as
        // the third member, and its own three values come before anything else.
        w.Class(player);
        w.String("x");
        w.Int32(0);
        w.Class(list);
        w.ReferenceLater(new Later((w, id) =>
        {
            w.ClassArray(id, "CharacterData", SaveFormat.Library, items);
            // Ends the array right after its header; its entries are added by hand below, once the
            // writer is done.
            if (nulls)
                return;
            // The id returned lets later entries point back to this one figure, which is how a
            // small stream claims many. One figure is written whatever the count, so items has to
            // be at least 1 here.
            var first = w.Class(figure);
            // The same fields array declared the record, so names and values keep the same order.
            foreach (var f in fields)
            {
                if (f.FieldType == typeof(int))
                    w.Int32(1);
                else if (f.FieldType == typeof(bool))
                    w.Boolean(true);
                else
                    w.Null();
            }
            // Starts at 1 because the figure above is already the first item.
            for (var i = 1; i < items; i++)
            {
                if (referenceFirst)
                    w.Reference(first);
                else
                    w.Null();
            }
        }), "");
        // The size is written as given, even when it contradicts the array, as with size 5 and one
        // item.
        w.Int32(size);
        w.Int32(0);
        w.End();
        if (nulls)
        {
            // One ObjectNullMultiple record standing for every element, before the end record.
            var bytes = new List<byte>(w.Written[..^1].ToArray()) { 14 };
            bytes.AddRange(BitConverter.GetBytes(items));
            // The slice above dropped the writer's last byte, the end record. It is put back here,
            // behind the nulls.
            bytes.Add(11);
            return bytes.ToArray();
        }
        return w.Written.ToArray();
    }

    /// <summary>
    /// Lets a lambda serve as the deferred part of a stream. The state is not used, so callers pass
    /// ""; the id is the one the earlier reference points to and must go on the record written.
    /// </summary>
    private sealed class Later(Action<NrbfWriter, int> write) : INrbfDeferred
    {
        public void Write(NrbfWriter writer, int id, object state) => write(writer, id);
    }
}
