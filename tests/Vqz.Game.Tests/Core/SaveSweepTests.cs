/*
 * Sweeps odd values through the saved records, one field at a time. Cases walks the records'
 * fields by reflection and pairs each with the values OddValues has for its type; Sweep passes on
 * only the names and labels. The theory finds its case again, writes it into a fresh Snapshot,
 * saves, restarts and reads the player back. The field's rule in FigureRules or PlayerRules then
 * decides whether the log must hold a line about it, and the screens are run on the loaded player.
 * A separate fact keeps both rule tables in step with the records' fields.
 */
using System.Collections;
using System.Reflection;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Every field of a saved figure and of the player record (and of the records the player record lists), written with
/// odd values into a save the game's own writer writes, then loaded: a value out of its range is repaired with a line
/// naming the field, any other is one the record may hold; and the screens that read the record (pre-battle, level-up,
/// the tower's pages, the shop) open and close, frame by frame, within a bound.
/// </summary>
public sealed class SaveSweepTests : SaveStoreTest
{
    /// <summary>
    /// Serves both as the length of the huge string and as the count of the huge lists of numbers
    /// and names.
    /// </summary>
    private const int Huge = 100_000;

    /// <summary>Records cost the reader more than numbers: this many copies is a huge count it still takes.</summary>
    private const int HugeRecords = 20_000;

    /// <summary>Figures cost the most: this many copies of one.</summary>
    private const int HugeFigures = 2_000;

    /// <summary>
    /// The one mission under way in the snapshot. The rule for its progress spells out this
    /// identifier and the limit of 3, so all of them must change together.
    /// </summary>
    private const int Beans = 3; // needs 3

    /// <summary>
    /// Each number becomes its own case for an int field and is also its label, so a number listed
    /// twice would make the lookup by label find two cases.
    /// </summary>
    private static readonly int[] OddNumbers = [-1, 0, int.MinValue, int.MaxValue];

    /// <summary>
    /// How the load holds a field: <paramref name="Fine"/> says whether a value needs no repair, and a value that does
    /// must be named in a warning or error containing <paramref name="Named"/>. Without <c>Fine</c> any value the
    /// field can hold is used as it is, for the reason given.
    /// </summary>
    private sealed record Rule(Func<object?, bool>? Fine, string Named)
    {
        /// <summary>
        /// The reason takes the place of the named text. It is never searched for, because the
        /// theory looks at that text only when there is a Fine check.
        /// </summary>
        public static Rule Any(string why) => new(null, why);

        /// <summary>
        /// Both ends are allowed. For the level's range of 1 to 20 all four odd numbers lie
        /// outside, so each must be named in the log.
        /// </summary>
        public static Rule Range(long min, long max, string named) => new(v => v is int i && i >= min && i <= max, named);

        /// <summary>
        /// One bad entry is enough to require a repair line; an empty list passes.
        /// </summary>
        public static Rule Each(Func<int, bool> fine, string named) => new(v => v is List<int> list && list.TrueForAll(i => fine(i)), named);
    }

    /// <summary>
    /// Reads the loaded game's database, so it works only once a world stands. The rules call it
    /// from inside their lambdas, because the static tables can be built while the cases are
    /// listed, before any test has set up a world.
    /// </summary>
    private static bool KindExists(int uid) => GameManager.instance.characterDatabase!.GetCharacter(uid) is not null;

    private static bool ItemExists(int uid) => GameManager.instance.itemDatabase!.GetItem(uid) is not null;

    /// <summary>
    /// The swept figure is always Kestrix, so the limit comes from that kind's level table and not
    /// from the figure under test.
    /// </summary>
    private static int Most(CharacterStatType stat) => Sample.Kind(Sample.Kestrix).levelTable!.MostUpgradesOf(stat);

    private static Rule Tier(CharacterStatType stat, string field) => new(v => v is int i && i >= 0 && i <= Most(stat), $"\"{field}\"");

    /// <summary>
    /// Here -1 is a legal value, the one sample figures carry when they have no number of their
    /// own, while 0 needs a repair. The quotes in the text searched for keep a line about
    /// "hitPointsTier" from passing for one about "hitPoints".
    /// </summary>
    private static Rule Stat(int max, string field) => new(v => v is -1 || (v is int i && i >= 1 && i <= max), $"\"{field}\"");

    /// <summary>
    /// The saved figure's fields; the figure is Kestrix at level 5 (caps 60, 20, 30 and 30; a reward level up to 5),
    /// so the level it gains on the level-up screen offers stats by their tiers.
    /// </summary>
    private static readonly Dictionary<string, Rule> FigureRules = new()
    {
        ["uid"] = new(v => v is int and >= 0 and not SecondFigure, "; it is numbered"),
        ["level"] = Rule.Range(1, 20, "level"),
        ["xp"] = Rule.Any("brought within its level's bounds: rolled records leave it at 0 whatever their level"),
        ["shinyPoints"] = Rule.Range(0, int.MaxValue, "\"shinyPoints\""),
        ["shinyRank"] = Rule.Range(0, Character.MaxShinyRank, "\"shinyRank\""),
        ["hitPoints"] = Stat(60, "hitPoints"),
        ["attack"] = Stat(20, "attack"),
        ["speed"] = Rule.Any("not consulted on restore"),
        ["luck"] = Stat(30, "luck"),
        ["dodge"] = Stat(30, "dodge"),
        ["isViewed"] = Rule.Any("a mark"),
        ["isFavorite"] = Rule.Any("a mark"),
        ["abilityUIDs"] = Rule.Any("only the count counts, at most three"),
        ["characterUID"] = new(v => v is int uid && KindExists(uid), "names the figure kind"),
        ["lastRewardLevel"] = Rule.Range(1, 5, "\"lastRewardLevel\""),
        ["selectedRewards"] = Rule.Each(uid => Sample.Kind(Sample.Kestrix).levelTable!.GetRewardById(uid) is not null, "the chosen reward"),
        ["earnedRewards"] = Rule.Any("never read"),
        ["hitPointsTier"] = Tier(CharacterStatType.HitPoints, "hitPointsTier"),
        ["attackTier"] = Tier(CharacterStatType.Attack, "attackTier"),
        ["speedTier"] = Tier(CharacterStatType.Speed, "speedTier"),
        ["luckTier"] = Tier(CharacterStatType.Luck, "luckTier"),
        ["dodgeTier"] = Tier(CharacterStatType.Dodge, "dodgeTier"),
        ["modChipUnlocked"] = Rule.Any("not consulted on restore: replaying the rewards opens the slot"),
        ["modChipUID"] = Rule.Any("read only when the chip slot is open, and this figure's is not"),
    };

    /// <summary>The identifier of the record's second figure; 0 is the swept figure's own.</summary>
    private const int SecondFigure = 1;

    /// <summary>
    /// Add returns false for a number already seen, and All stops there: [0, 1, 0] fails at its
    /// third entry. An empty list is distinct.
    /// </summary>
    private static bool Distinct(IEnumerable<int> uids)
    {
        var seen = new HashSet<int>();
        return uids.All(seen.Add);
    }

    /// <summary>
    /// Lets a check on plain ints serve as a rule; null or any other type counts as needing repair.
    /// </summary>
    private static Func<object?, bool> InRange(Func<int, bool> fine) => v => v is int i && fine(i);

    /// <summary>The player record's fields, and those of the records it lists (named list.member).</summary>
    private static readonly Dictionary<string, Rule> PlayerRules = new()
    {
        ["name"] = Rule.Any("none reads as the default name"),
        ["nextPlayerCharacterUID"] = Rule.Range(2, int.MaxValue, "\"nextPlayerCharacterUID\""),
        ["characters"] = new(v => v is List<CharacterData> list && Distinct(list.Select(c => c.uid)), "; it is numbered"),
        ["activeParty"] = Rule.Any("an identifier without a figure is left out, each figure once, six at the most"),
        ["activeTeam"] = Rule.Any("not restored: the pre-battle screen builds it"),
        ["charactersAcquired"] = Rule.Any("a list of kinds met"),
        ["defeatedNPCs"] = Rule.Any("names; an empty one is dropped"),
        ["triggers"] = Rule.Any("flags; a missing one is dropped"),
        ["currentDay"] = Rule.Range(0, Player.MaxDay, "\"currentDay\""),
        ["currentTime"] = Rule.Range(0, Player.MaxSavedTime, "\"currentTime\""),
        ["inventory"] = Rule.Any("stacks, each repaired on its own"),
        ["inventory.itemID"] = new(InRange(ItemExists), "names the item"),
        ["inventory.count"] = new(InRange(c => c >= 1), "\"inventory[0].count\""),
        ["activeMail"] = Rule.Any("mail records; one with a negative identifier is dropped"),
        ["activeMail.uid"] = Rule.Any("a negative identifier is dropped, another names mail the communicator may not have"),
        ["activeMail.active"] = Rule.Any("a mark"),
        ["activeMail.viewed"] = Rule.Any("a mark"),
        ["activeMissions"] = new(v => v is List<MissionData> list && Distinct(list.Select(m => m.uid)), "is recorded as under way twice"),
        ["activeMissions.uid"] = Rule.Any("a negative identifier is dropped, another names a mission the communicator may not have"),
        ["activeMissions.currentAmount"] = new(InRange(a => a is >= 0 and <= 3), "progress of mission 3"),
        ["activeMissions.active"] = Rule.Any("a mark"),
        ["activeMissions.completed"] = Rule.Any("a mark"),
        ["activeMissions.collected"] = Rule.Any("a mark"),
        ["activeMissions.pinned"] = Rule.Any("a mark"),
        ["activeMissions.viewed"] = Rule.Any("a mark"),
        ["activeMissions._collectedUIDs"] = Rule.Any("identifiers of the things collected"),
        ["activeNewsFlashes"] = Rule.Any("news flash records"),
        ["activeNewsFlashes.uid"] = Rule.Any("a negative identifier is dropped"),
        ["activeNewsFlashes.dayActive"] = Rule.Any("the day it showed"),
        ["activeNewsFlashes.timeActive"] = Rule.Any("the time it showed"),
        ["activeNewsFlashes.shown"] = Rule.Any("a mark"),
        ["activeNewsFlashes.active"] = Rule.Any("a mark"),
        ["activeNewsFlashes.completed"] = Rule.Any("a mark"),
        ["completedMissions"] = new(v => v is List<MissionCompletedData> list && Distinct(list.Select(m => m.uid)), "is recorded as completed twice"),
        ["completedMissions.uid"] = Rule.Any("a negative identifier is dropped"),
        ["completedMissions.dayCompleted"] = Rule.Any("the day it was completed"),
        ["completedTournaments"] = Rule.Any("tournament records"),
        ["completedTournaments.tournamentName"] = Rule.Any("a name"),
        ["completedTournaments.dayCompleted"] = Rule.Any("the day it was completed"),
        ["completedNewsFlashes"] = Rule.Any("identifiers; a negative one is dropped"),
        ["unlockedTunnels"] = Rule.Any("names; an empty one is dropped"),
        ["viewedLibraryCharacters"] = Rule.Any("a list of kinds seen"),
        ["shopPurchaseData"] = Rule.Any("a shop's record"),
        ["shopPurchaseData.storeInventoryName"] = Rule.Any("a name"),
        ["shopPurchaseData.lastRestockDay"] = Rule.Any("the day of the last restock"),
        ["shopPurchaseData.purchasedFigures"] = Rule.Any("spot keys; a missing one is dropped"),
        ["currency"] = Rule.Range(0, int.MaxValue, "\"currency\""),
    };

    /// <summary>
    /// The base record has to be consistent, so that a line in the log comes from the one odd
    /// value. Figures 0 and 1 exist, hence the next identifier of 2 and the party of both. Every
    /// list of records needs at least one entry, since the cases write into entry 0 or copy it. A
    /// new snapshot is built for each case because the writers change it in place.
    /// </summary>
    private static PlayerData Snapshot()
    {
        var s = SaveSamples.Player(figures: 0);
        s.characters = [SaveSamples.ChosenUpTo(5, uid: 0, Sample.Kestrix), SaveSamples.ChosenUpTo(5, SecondFigure, Sample.Glimmora)];
        s.nextPlayerCharacterUID = 2;
        s.activeParty = [0, 1];
        s.activeTeam = [0];
        s.inventory = [new InventoryItemData(1, 3), new InventoryItemData(10, 1)];
        s.activeMissions = [new MissionData { uid = Beans, currentAmount = 1, active = true, _collectedUIDs = [4] }];
        return s;
    }

    /// <summary>The odd values of a field's type, each with a label and a writer into the record that holds the field.</summary>
    private static IEnumerable<(string Label, Action<object> Write, object? Value)> OddValues(FieldInfo field)
    {
        // The third part of each case is the value its rule is asked about. It is null where the
        // rule accepts anything or where the written list has to be looked up in the snapshot
        // afterwards.
        var t = field.FieldType;
        if (t == typeof(int))
        {
            foreach (var n in OddNumbers)
                yield return (n.ToString(System.Globalization.CultureInfo.InvariantCulture), r => field.SetValue(r, n), n);
        }
        else if (t == typeof(string))
        {
            yield return ("none", r => field.SetValue(r, null), null);
            yield return ("empty", r => field.SetValue(r, ""), "");
            yield return ("huge", r => field.SetValue(r, new string('x', Huge)), null);
        }
        else if (t == typeof(List<int>))
        {
            // The added 0 makes the list -1, 0, the two int limits and 0 again, so it holds a
            // duplicate as well. Each write gets its own copy, so nothing done to the record can
            // change the list the rule is asked about.
            List<int> odd = [.. OddNumbers, 0];
            yield return ("odd numbers", r => field.SetValue(r, new List<int>(odd)), odd);
            var huge = Enumerable.Repeat(0, Huge).ToList();
            yield return ("a huge count", r => field.SetValue(r, new List<int>(huge)), huge);
        }
        else if (t == typeof(List<string>))
        {
            // Covers a missing name, an empty one and a repeated one in a single list.
            yield return ("odd names", r => field.SetValue(r, new List<string>([null!, "", "a", "a"])), null);
            yield return ("a huge count", r => field.SetValue(r, Enumerable.Repeat("a", Huge).ToList()), null);
        }
        else if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
        {
            // Record lists are recognised by their generic type, so this branch must come after
            // the ones for List<int> and List<string>, which it would also match.
            var count = t == typeof(List<CharacterData>) ? HugeFigures : HugeRecords;
            yield return ("a duplicate", r => Repeat(field, r, 2), null);
            yield return ("a huge count", r => Repeat(field, r, count), null);
        }
        else if (t != typeof(bool))
        {
            // Booleans yield no cases, as both of their values are ordinary. A field of a type not
            // handled above stops the sweep here, so it cannot be passed over unnoticed.
            throw new InvalidOperationException($"The sweep has no odd values for {field.Name} of type {t.Name}.");
        }
    }

    /// <summary>The list's first entry (a copy of it each time) as many times as asked.</summary>
    private static void Repeat(FieldInfo field, object record, int times)
    {
        // The first entry is taken before the list is cleared, and the list must not be empty.
        // Each copy is a separate object with the same identifier, so two copies of figure 0 give
        // the identifiers 0, 0, which the rule on distinct ones rejects.
        var list = (IList)field.GetValue(record)!;
        var first = list[0]!;
        list.Clear();
        for (var i = 0; i < times; i++)
            list.Add(DataCopy.Of(first));
    }

    private static FieldInfo[] Fields(Type t) => t.GetFields(BindingFlags.Public | BindingFlags.Instance);

    /// <summary>Every case: the field's name, the odd value's label, the writer into the snapshot and the value written.</summary>
    private static IEnumerable<(string Field, string Label, Action<PlayerData> Write, object? Value)> Cases()
    {
        // Figure fields are written into the first figure only, number 0, which the figure rules
        // and the screens are about. The prefix "characters." marks them for the choice of rule
        // table.
        foreach (var field in Fields(typeof(CharacterData)))
        {
            foreach (var (label, write, value) in OddValues(field))
                yield return ("characters." + field.Name, label, s => write(s.characters[0]), value);
        }
        foreach (var field in Fields(typeof(PlayerData)))
        {
            foreach (var (label, write, value) in OddValues(field))
                yield return (field.Name, label, s => write(s), value);
            // Only lists of records have members to sweep. Lists of numbers and names are covered
            // whole, and figures already have their own cases above.
            var element = field.FieldType.IsGenericType ? field.FieldType.GetGenericArguments()[0] : null;
            if (element is null || element == typeof(int) || element == typeof(string) || element == typeof(CharacterData))
                continue;
            foreach (var member in Fields(element))
            {
                // The entry is looked up when the case is written, not here, because no snapshot
                // exists yet while the cases are being listed. A case named "inventory.count"
                // changes the count of the first stack.
                foreach (var (label, write, value) in OddValues(member))
                    yield return ($"{field.Name}.{member.Name}", label, s => write(((IList)field.GetValue(s)!)[0]!), value);
            }
        }
    }

    /// <summary>
    /// Hands over two strings instead of the writer, since a test runner can list and rerun strings
    /// but not a delegate. Field and label together must therefore be unique.
    /// </summary>
    public static TheoryData<string, string> Sweep()
    {
        var data = new TheoryData<string, string>();
        foreach (var (field, label, _, _) in Cases())
            data.Add(field, label);
        return data;
    }

    [Fact]
    public void The_tables_name_every_field_of_the_saved_records()
    {
        // Both lists are sorted and compared whole, so a field without a rule fails, and so does a
        // rule whose field is gone. Whoever adds a field to a saved record has to decide here what
        // the load does with it.
        var figure = Fields(typeof(CharacterData)).Select(f => f.Name).ToList();
        Assert.Equal(figure.Order(), FigureRules.Keys.Order());
        var player = new List<string>();
        foreach (var field in Fields(typeof(PlayerData)))
        {
            player.Add(field.Name);
            var element = field.FieldType.IsGenericType ? field.FieldType.GetGenericArguments()[0] : null;
            if (element is not null && element != typeof(int) && element != typeof(string) && element != typeof(CharacterData))
                player.AddRange(Fields(element).Select(m => $"{field.Name}.{m.Name}"));
        }
        // Record lists add names such as "activeMail.uid", built by the same test on the element
        // type that Cases uses; the two must stay alike.
        Assert.Equal(player.Order(), PlayerRules.Keys.Order());
    }

    [Theory]
    [MemberData(nameof(Sweep))]
    public void An_odd_saved_value_is_repaired_with_a_line_naming_its_field_and_the_screens_reading_it_open_and_close(string field, string label)
    {
        // Single throws if the pair is missing or occurs twice.
        var (_, _, write, value) = Cases().Single(c => c.Field == field && c.Label == label);
        var snapshot = Snapshot();
        write(snapshot);
        // Cleared so that only lines from this case are searched. Saving the odd value must itself
        // log no error: the repair is the load's work.
        Log.Clear();
        SaveUtility.SavePlayerData(snapshot);
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
        Restart();

        // The player is fetched before the log is searched, so that whatever the load reports is
        // already there.
        var player = Player.instance;

        // The dot in the prefix matters: "characters.level" goes to the figure table, while
        // "characters" and "charactersAcquired" are fields of the player record.
        var rule = field.StartsWith("characters.", StringComparison.Ordinal) ? FigureRules[field["characters.".Length..]] : PlayerRules[field];
        // For "characters.level" written as 0 the value is at hand, lies outside 1 to 20 and so
        // needs a line. For a duplicated "activeMissions" the value is null, so the list is taken
        // from the snapshot, which still holds what was written. A value that is fine requires no
        // line and asks nothing of the log.
        if (rule.Fine is { } fine && !fine(value ?? ListValue(snapshot, field)))
        {
            Assert.True(Log.Lines.Any(l => l.Level >= LogLevel.Warning && l.Message.Contains(rule.Named, StringComparison.Ordinal)),
                $"{field} = {label}: no line names it ({rule.Named})");
        }
        OpenAndCloseTheScreens(player);
    }

    /// <summary>The list a case wrote, for a rule on the whole list.</summary>
    private static object? ListValue(PlayerData s, string field) => typeof(PlayerData).GetField(field)?.GetValue(s);

    /// <summary>
    /// 3600, the limit given to each wait below, so that a screen that never opens or closes fails
    /// the test and does not hang it.
    /// </summary>
    private const int Bound = 60 * 60;

    /// <summary>
    /// Runs the screens in a fixed order on the same loaded player, so later ones see what earlier
    /// ones did, such as the level gained on the level-up screen. Most of it asserts nothing: the
    /// point is that no page throws on the repaired record. The figure can be null if the load kept
    /// none, and the steps that need one are then skipped.
    /// </summary>
    private static void OpenAndCloseTheScreens(Player player)
    {
        var figure = player.characters.FirstOrDefault();

        // The pre-battle screen: every figure of the squad can be placed.
        PreBattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        // The battle must be described, with an enemy in it, before the scene is loaded.
        PreBattleController.battleDefinition.enemyTeam.Add(Sample.Figure(Sample.Brindlepup, 9));
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        var controller = SceneObject.FindObjectOfType<PreBattleController>(true)!;
        Harness.RunUntil(() => controller.isOpen, Bound, what: "the pre-battle screen to open");
        // The party is the one the load restored; an empty party passes.
        Assert.All(player.activeParty, f => Assert.True(HandheldConsole.CanUseCharacterInBattle(f), $"figure {f.uid} cannot be placed"));

        // The level-up screen: the figure chooses for every level it owes, one more gained if it owes none.
        if (figure is not null)
        {
            Load([figure], [Make(Sample.Brindlepup)]);
            Harness.Step();
            // A figure that owes nothing gets exactly the experience missing to its next level.
            // One at its highest level cannot gain any, so it may still owe nothing and leave the
            // level-up screen out.
            if (figure.lastRewardLevel >= figure.level && !figure.isMaxLevel)
                figure.AddXP(figure.currentLevelData!.xpToNextLevel - figure.xp);
            var screen = bc.levelUpScreen!;
            if (figure.lastRewardLevel < figure.level)
            {
                screen.QueueUpCharacter(figure);
                screen.CheckQueue();
                // The condition also acts: whenever every reward button is enabled it clicks the
                // first one, then reports whether the screen has gone. It has to repeat because
                // the screen stays up for each level owed; a figure at level 5 last rewarded at
                // level 1 chooses four times.
                Harness.RunUntil(() =>
                {
                    if (screen.rewardButtons.Count > 0 && screen.rewardButtons.TrueForAll(b => b.collider2D!.Enabled))
                        screen.rewardButtons[0].uiItem!.SimulateClick();
                    return !screen.SceneObject.ActiveSelf;
                }, Bound, what: "the level-up screen to close");
            }
        }

        // The tower: the toy box, the figure's pages, the library and the awards.
        SceneManager.LoadSceneNow(VantorTowerController.SceneName);
        Harness.Step(2);
        var hub = VantorTowerController.instance!;
        // Each page gets a short run of time before the next call, so that its opening is played
        // and not just started.
        hub.ShowPage(VantorTowerController.CHARACTER_SELECT, false);
        Harness.RunFor(0.3f);
        if (figure is not null)
        {
            // The combine and chip pages work on the selected figure, so the selection has to come
            // first.
            hub.HandleCharacterSelected(figure);
            Harness.RunFor(0.3f);
            hub.HandleCombineScreenClick();
            Harness.RunFor(0.3f);
            hub.HandleModChipButtonClick();
            Harness.RunFor(0.3f);
        }
        hub.ShowPage(VantorTowerController.THE_LIBRARY, false);
        Harness.RunFor(0.3f);
        hub.HandleCharacterDefinitionSelected(Sample.Kind(Sample.Kestrix));
        Harness.RunFor(0.3f);
        hub.ShowPage(VantorTowerController.AWARDS_VIEW, false);
        Harness.RunFor(0.3f);

        // The shop, and leaving it for the city.
        var shop = GameManager.instance.shopDatabase!.GetShopDef(0)!;
        // The shop and its stock are handed over before the scene loads, in the same way as the
        // battle above.
        ShopController.HandOver(shop, shop.defaultInventory, null, false);
        SceneManager.LoadSceneNow(ShopController.SceneName);
        Harness.RunFor(0.5f);
        Assert.NotNull(ShopController.instance);
        // Loading another scene takes the shop down, and the two steps let anything that fails on
        // leaving come out within this test.
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.Step(2);
    }
}
