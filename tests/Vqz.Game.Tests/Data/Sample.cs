/*
 * Gives tests quick access to characters, abilities and chips of the loaded content, and records
 * what happens to them. Sample looks records up by uid through GameManager.instance, so content
 * must be configured before its methods are called. EventLog listens to a Character and keeps
 * event names, while ProbeEffect stands in as a status effect and keeps the names of the calls
 * made on it.
 */
using Vqz.Game.Battle;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Data;

/// <summary>Shortcuts into the shipped sample content (see content/README.md for what each uid is).</summary>
internal static class Sample
{
    /// <summary>
    /// These must agree with the character uids in the content. They are constants because
    /// attribute arguments such as those of InlineData accept nothing else.
    /// </summary>
    public const int Kestrix = 0;
    public const int Gearvolt = 1;
    public const int Duskelle = 2;
    public const int Glimmora = 3;
    public const int Brindlepup = 4;
    public const int Zorrah = 5;
    public const int Tinkrit = 6;
    public const int Buzzelle = 7;
    public const int DezezuDov = 8;
    public const int Shroudrick = 9;
    public const int Ozwin = 10;
    public const int Pindle = 11;
    public const int TinCanOrbo = 12;

    /// <summary>
    /// The ! marks only quiet the compiler: a database that did not load throws here, while a null
    /// record is passed on to the caller.
    /// </summary>
    public static CharacterDefinition Kind(int uid) => GameManager.instance.characterDatabase!.GetCharacter(uid)!;

    public static AbilityData Ability(int uid) => GameManager.instance.abilityDatabase!.GetAbility(uid)!;

    /// <summary>
    /// The cast throws when the uid belongs to an item that is not a mod chip.
    /// </summary>
    public static ModChipDefinition Chip(int uid) => (ModChipDefinition)GameManager.instance.itemDatabase!.GetItem(uid)!;

    /// <summary>
    /// uid identifies the figure and is separate from its kind; two figures made with the default
    /// both get uid 1.
    /// </summary>
    public static Character Figure(int kind, int uid = 1) => new(uid, Kind(kind));

    /// <summary>A figure whose mod chip slot is unlocked (the unlock reward of its table chosen).</summary>
    public static Character FigureWithChipSlot(int kind)
    {
        var figure = Figure(kind);
        // The reward is handed straight to the figure, so no level has to be gained first.
        figure.ProcessReward(new LevelUpReward(999) { type = LevelUpRewardType.ModChipUnlock });
        return figure;
    }
}

/// <summary>Records the figure's events by name, in the order they are raised.</summary>
internal sealed class EventLog
{
    public readonly List<string> Names = [];

    /// <summary>
    /// Events raised before construction are missing, so create the log after the setup that should
    /// not be counted. Arguments are dropped, and an event without a line here leaves no trace: an
    /// empty Names speaks only for the events subscribed below.
    /// </summary>
    public EventLog(Character c)
    {
        c.Updated += () => Names.Add("Updated");
        c.UpdatedCharacter += _ => Names.Add("UpdatedCharacter");
        c.Death += () => Names.Add("Death");
        c.DeathCharacter += _ => Names.Add("DeathCharacter");
        c.IncomingDamage += _ => Names.Add("IncomingDamage");
        c.DamageReceived += _ => Names.Add("DamageReceived");
        c.OutgoingDamage += _ => Names.Add("OutgoingDamage");
        c.DamageDealt += _ => Names.Add("DamageDealt");
        c.Hurt += () => Names.Add("Hurt");
        c.IncomingHeal += _ => Names.Add("IncomingHeal");
        c.HealReceived += _ => Names.Add("HealReceived");
        c.OutgoingHeal += _ => Names.Add("OutgoingHeal");
        c.HealDealt += _ => Names.Add("HealDealt");
        c.Healed += () => Names.Add("Healed");
        c.IncomingBuff += _ => Names.Add("IncomingBuff");
        c.BuffReceived += _ => Names.Add("BuffReceived");
        c.Dodged += _ => Names.Add("Dodged");
        c.IncomingInterrupt += _ => Names.Add("IncomingInterrupt");
        c.InterruptReceived += _ => Names.Add("InterruptReceived");
        c.StatusEffectAdded += _ => Names.Add("StatusEffectAdded");
        c.StatusEffectRemoved += _ => Names.Add("StatusEffectRemoved");
        c.Transformed += () => Names.Add("Transformed");
        c.GainedXP += () => Names.Add("GainedXP");
        c.Leveled += () => Names.Add("Leveled");
        c.ModChipEquipped += _ => Names.Add("ModChipEquipped");
    }

    public string Joined => string.Join(", ", Names);

    /// <summary>
    /// Lets a test discard the events of one step before it checks the next.
    /// </summary>
    public void Clear() => Names.Clear();
}

/// <summary>A status effect that records what the framework asks of it.</summary>
internal class ProbeEffect(StatusEffectType kind = StatusEffectType.Debuff, bool zoomedOut = false) : StatusEffect
{
    /// <summary>
    /// Filled in call order, so a test can compare the whole sequence and not just whether a call
    /// came.
    /// </summary>
    public readonly List<string> Calls = [];

    public override StatusEffectType type => kind;

    public override bool isStackable => false;

    public override bool isResettable => false;

    public override bool isZoomedOut => zoomedOut;

    protected override void InitEffect() => Calls.Add("Init");

    protected internal override void UpdateEffect() => Calls.Add("Update");

    protected internal override void ResetEffect() => Calls.Add("Reset");

    protected override void RemoveEffect() => Calls.Add("Remove");

    protected override void CleanUp() => Calls.Add("CleanUp");
}

/// <summary>
/// Behaves like its base with the default Debuff kind and differs from it only in runtime type.
/// </summary>
internal sealed class DerivedProbeEffect : ProbeEffect;
