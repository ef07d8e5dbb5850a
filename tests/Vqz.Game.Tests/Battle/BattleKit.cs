using System.Numerics;
using System.Text.Json.Nodes;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Battle;

/// <summary>
/// What lands on a figure in the middle of something: a light or a full-strength 1-point hit, a lethal tick, a
/// lethal full-strength hit its Second Wind stands it up from, or a heal.
/// </summary>
public enum Blow
{
    Small,
    Normal,
    Lethal,
    Revive,
    Heal,
}

/// <summary>Starting battles from definitions, stepping them and touching the interface as a player would.</summary>
internal static class BattleKit
{
    public static BattleController bc => BattleController.instance ?? throw new InvalidOperationException("No battle is running.");

    /// <summary>The shipped figure kinds as their file holds them: read when tests are found, so a new kind gets its row.</summary>
    public static JsonArray ShippedKinds() => Shipped("characters", "Characters", "AllCharacters.json");

    /// <summary>The shipped items, mod chips among them, as their file holds them.</summary>
    public static JsonArray ShippedItems() => Shipped("items", "Items", "ItemDatabase.json");

    /// <summary>The shipped abilities as their file holds them.</summary>
    public static JsonArray ShippedAbilities() => Shipped("abilities", "Abilities", "AllAbilities.json");

    private static JsonArray Shipped(string list, params string[] file) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine([GameSetup.DefaultContentRoot, "Data", .. file])))![list]!.AsArray();

    /// <summary>The ability uids in the slots of every shipped kind and form, read from the shipped file, each once.</summary>
    public static List<int> SlottedAbilityUids()
    {
        var uids = new List<int>();
        void Add(JsonNode? slots)
        {
            foreach (var slot in slots?.AsArray() ?? [])
                uids.Add((int)slot!["abilityId"]!);
        }
        foreach (var kind in ShippedKinds())
        {
            Add(kind!["abilitySlots"]);
            foreach (var form in kind["transformations"]?.AsArray() ?? [])
                Add(form!["abilitySlots"]);
        }
        return uids.Distinct().ToList();
    }

    /// <summary>The first kind holding the ability in its own slots, else the first with a form holding it.</summary>
    public static (CharacterDefinition kind, CharacterTransformation? form) Carrier(int uid)
    {
        var kinds = GameManager.instance.characterDatabase!.characters;
        foreach (var kind in kinds)
        {
            if (kind.abilitySlots.Exists(s => s.abilityId == uid))
                return (kind, null);
        }
        foreach (var kind in kinds)
        {
            foreach (var form in kind.transformations)
            {
                if (form.abilitySlots.Exists(s => s.abilityId == uid))
                    return (kind, form);
            }
        }
        throw new InvalidOperationException($"No kind holds ability {uid}.");
    }

    /// <summary>
    /// A level-10 figure of the kind with every slot filled, as an opponent's record fills them (a saved figure holds
    /// three), wearing the chip of the item uid when one is given.
    /// </summary>
    public static Character EverySlotFilled(CharacterDefinition kind, int modChipUID = -1) => new(kind.uid, new TournamentRoundFigureData
    {
        characterUID = kind.uid,
        level = 10,
        abilityUIDs = kind.abilitySlots.ConvertAll(s => s.abilityId),
        hitPoints = kind.baseHitPoints,
        attack = kind.baseAttack,
        speed = kind.baseSpeed,
        luck = kind.baseLuck,
        dodge = kind.baseDodge,
        modChipUID = modChipUID,
    });

    /// <summary>Hands over a battle of the given squads and loads the battle scene (no frame stepped yet).</summary>
    public static BattleDefinition Load(IEnumerable<Character> player, IEnumerable<Character> enemy, BattleType type = BattleType.Normal)
    {
        var definition = new BattleDefinition(type);
        definition.enemyTeam.AddRange(enemy);
        Player.instance.activeTeam.Clear();
        Player.instance.activeTeam.AddRange(player);
        BattleController.battleDefinition = definition;
        SceneManager.LoadSceneNow(BattleController.SceneName);
        return definition;
    }

    /// <summary>
    /// A fresh world on the seed with the sample 3-versus-3 battle loaded and stepped once, the computer playing the
    /// player's side too (the opponent plays its own).
    /// </summary>
    public static void LoadAiVersusAi(int seed) =>
        LoadAiVersusAi(seed, () => [Make(0), Make(3), Make(5)], () => [Make(4), Make(1), Make(10)]);

    /// <summary>A fresh world on the seed with the squads made in it loaded and stepped once, the computer on both sides.</summary>
    public static void LoadAiVersusAi(int seed, Func<IEnumerable<Character>> player, Func<IEnumerable<Character>> enemy)
    {
        GameWorld.Reset(seed);
        GameSetup.Configure();
        Load(player(), enemy());
        Harness.Step();
        bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
    }

    /// <summary>The sample 3-versus-3 battle, run until both meters have started.</summary>
    public static BattleDefinition StartThreeVersusThree(BattleType type = BattleType.Normal)
    {
        var d = Load([Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)],
            [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)], type);
        RunUntilStarted();
        return d;
    }

    /// <summary>A figure of a kind at a level with its first three abilities.</summary>
    public static Character Make(int kind, int level = 3)
    {
        var data = BattleScene.TestFigure(kind, level);
        return new Character(data);
    }

    /// <summary>Reward uid of the mod chip unlock in both sample level tables (earned by level 5 in either).</summary>
    public const int ChipUnlockReward = 2;

    /// <summary>A level at which either sample level table has given the chip slot.</summary>
    public const int ChipWearerLevel = 5;

    /// <summary>Chip triggers no battle event raises: what they carry must never act.</summary>
    public static readonly ModChipEffectTriggerType[] SilentChipTriggers =
        [ModChipEffectTriggerType.OnHit, ModChipEffectTriggerType.OnIncomingDamage, ModChipEffectTriggerType.OnHeal, ModChipEffectTriggerType.OnDeathComplete];

    /// <summary>How often the battle has processed the chip effects of the trigger, by its log.</summary>
    public static int ChipTriggersProcessed(ModChipEffectTriggerType trigger) =>
        Harness.LogText().Count(l => l.Contains("Process Mod Chip effects for " + trigger, StringComparison.Ordinal));

    /// <summary>
    /// A figure rebuilt from a saved record that chose the chip slot's unlock and holds the chip of that item uid.
    /// </summary>
    public static Character Make(int kind, int level, int modChipUID)
    {
        var data = BattleScene.TestFigure(kind, level);
        data.selectedRewards = [ChipUnlockReward];
        data.modChipUID = modChipUID;
        return new Character(data);
    }

    public static void RunUntilStarted() =>
        Harness.RunUntil(() => BattleController.instance is { battleStarted: true }, 1200, what: "the battle's start");

    public static Vector2 ScreenCentre(BoxCollider2D collider)
    {
        if (!collider.TryGetScreenRect(out var r))
            throw new InvalidOperationException($"'{collider.Name}' is not on screen.");
        return new Vector2(r.X + (r.Z / 2f), r.Y + (r.W / 2f));
    }

    /// <summary>Taps the button through the interface camera (down in one frame, up in the next).</summary>
    public static void Tap(AbilityButton button) => Harness.Tap(ScreenCentre(button.boxCollider2D!));

    public static void Tap(BoxCollider2D collider) => Harness.Tap(ScreenCentre(collider));

    /// <summary>Holds a finger on the button past the long press, then lifts it.</summary>
    public static void LongPress(AbilityButton button)
    {
        var at = ScreenCentre(button.boxCollider2D!);
        Vqz.Engine.Input.InputState.InjectTouchDown(0, at);
        Harness.Step(32);
        Vqz.Engine.Input.InputState.InjectTouchUp(0, at);
        Harness.Step();
    }

    /// <summary>A lethal tick: the figure falls outside any ability, as a poison's last tick would fell it.</summary>
    public static void Fell(Character f) => f.DoDamage(new DamageResult(f.hitPoints, ImpactType.Small, true) { target = f, isDirect = false });

    /// <summary>Reward uid of the mod chip that stands its wearer up from its first fall of a battle.</summary>
    public const int SecondWind = 20;

    /// <summary>A figure of the kind; with <paramref name="secondWind"/>, one wearing Second Wind, as a revive needs.</summary>
    public static Character Make(int kind, bool secondWind) => secondWind ? Make(kind, ChipWearerLevel, SecondWind) : Make(kind);

    /// <summary>A figure of the kind with 500 hit points, which no ability fells (wearing Second Wind when asked).</summary>
    public static Character Sturdy(int kind, bool secondWind = false)
    {
        var f = Make(kind, secondWind);
        f.baseHitPoints = 500;
        f.hitPoints = f.maxHitPoints;
        return f;
    }

    /// <summary>Whether the body is in with a figure standing.</summary>
    public static bool Standing(BattleCharacter? body) => body?.character is { isDead: false };

    /// <summary>Lands the blow on the figure; a revive needs a Second Wind wearer that has not yet got up this battle.</summary>
    public static void Land(Blow blow, Character f)
    {
        switch (blow)
        {
            case Blow.Small or Blow.Normal:
                f.DoDamage(new DamageResult(1, blow == Blow.Small ? ImpactType.Small : ImpactType.Normal, true) { target = f, isDirect = false });
                break;
            case Blow.Lethal:
                Fell(f);
                break;
            case Blow.Revive:
                f.DoDamage(new DamageResult(f.hitPoints, ImpactType.Normal, true) { target = f, isDirect = false });
                break;
            case Blow.Heal:
                f.DoHeal(new HealResult(null, f, 5));
                break;
        }
    }

    /// <summary>Fills the meter at once (as if it had filled) and lets the buttons light.</summary>
    public static void Fill(ActionMeter meter, float progress = 1f) => meter.progress = progress;

    /// <summary>Steps until the battle is no longer waiting (an ability or a swap has played out).</summary>
    public static void RunUntilFree(int maxFrames = 1200) =>
        Harness.RunUntil(() => !bc.waiting && !bc.playerActionMeter!.isCasting, maxFrames, what: "the battle to stop waiting");

    public static AbilityButton ButtonOf(ActionMeter meter, string abilityName) =>
        meter.abilityButtons.First(b => b.abilityData?.abilityName == abilityName);
}

/// <summary>
/// Counts, frame by frame, the deaths the side's active bodies start (a death played on from where it stood is the
/// same one) and the slow motions begun; <see cref="Look"/> once after each blow and each frame.
/// </summary>
internal sealed class FallWatch(bool player)
{
    public int deaths;
    public int slowMotions;
    private float death = -1f;
    private float scale = 1f;

    public void Look()
    {
        var body = (player ? BattleKit.bc.playerCharacter : BattleKit.bc.enemyCharacter)!;
        var now = body.isDying ? body.animator.NormalizedTime() : -1f;
        if (now >= 0f && (death < 0f || now < death))
            deaths++;
        if (TimeKeeper.runningScale < scale)
            slowMotions++;
        (death, scale) = (now, TimeKeeper.runningScale);
    }
}
