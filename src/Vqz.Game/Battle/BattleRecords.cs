using Vqz.Engine.Assets;
using Vqz.Game.Data;

namespace Vqz.Game.Battle;

public enum BattleType
{
    Normal = 0,
    Tournament = 1,
    Challenge = 2,
}

/// <summary>Which opponent component drives the enemy side.</summary>
public enum PlayerAIType
{
    Default = 0,
    Shroudrick = 1,
}

/// <summary>How a hit body reacts.</summary>
public enum ImpactType
{
    None = 0,
    Small = 1,
    Normal = 2,
}

/// <summary>One pending battle, handed from the scene that starts it through the pre-battle screen to the battle.</summary>
public sealed class BattleDefinition(BattleType type)
{
    public BattleType type = type;
    public string enemyName = "";
    public string enemyPortraitSprite = "";
    public string enemyGUID = "";
    public string enemyDefeatedMsg = "";
    public CharacterName enemyCharacterName;

    /// <summary>The opponent's figures in fight order; they belong to the definition, not to the player.</summary>
    public List<Character> enemyTeam = [];

    public List<NPCBattleCondition>? battleConditions;
    public List<Character> playerCharactersTeamBoosted = [];
    public CharacterStatType playerStatTeamBoosted = CharacterStatType.HitPoints;
    public int playerStatTeamBoostAmount;
    public string battleThemePath = "Audio/Music/music_battle1";
    public int xpReward = 50;
    public int coinReward = 50;
    public PlayerAIType playerAIType = PlayerAIType.Default;
    public int startingAttackBonus;
    public bool useDefaultPreBattleSound;
    public BattleCharacterSoundData? soundData;

    /// <summary>Kind uid whose countdown voice announces the start; negative for a random set.</summary>
    public int countdownCharacterUID = -1;

    public CityDistrictType districtLocation = CityDistrictType.None;
}

/// <summary>The outcome of the last finished battle.</summary>
public sealed class BattleResult(bool isVictory)
{
    public bool isVictory = isVictory;
}

/// <summary>One hit. Listeners of the target's incoming event may change it before the figure applies it.</summary>
public sealed class DamageResult
{
    public int damage;
    public int luckBonusDamage;
    public int classBonusDamage;
    public CharacterClass bonusClass = CharacterClass.None;
    public bool isDodged;
    public ImpactType impactType = ImpactType.Normal;
    public bool isKillingBlow = true;
    public Character? source;
    public Character? target;
    public AbilityData? abilityData;
    public bool isDirect = true;
    public bool isCounter;

    public DamageResult(int damage, ImpactType impactType, bool isKillingBlow)
    {
        this.damage = damage;
        this.impactType = impactType;
        this.isKillingBlow = isKillingBlow;
    }

    public DamageResult(Character? source, Character? target)
    {
        this.source = source;
        this.target = target;
    }

    public DamageResult(int damage, int classBonusDamage, CharacterClass characterClass, Character? source, Character? target)
    {
        this.damage = damage;
        this.classBonusDamage = classBonusDamage;
        bonusClass = characterClass;
        this.source = source;
        this.target = target;
    }

    /// <summary>What the hit takes off the target's hit points: never below 0, since a hit that added some would heal past any cap.</summary>
    public int totalDamage => Math.Max(0, ContentNumber.Sum(damage, luckBonusDamage, classBonusDamage));

    /// <summary>Makes the record what <c>new DamageResult(source, target)</c> makes, for a script's next hit.</summary>
    internal DamageResult Reuse(Character? source, Character? target)
    {
        damage = 0;
        luckBonusDamage = 0;
        classBonusDamage = 0;
        bonusClass = CharacterClass.None;
        isDodged = false;
        impactType = ImpactType.Normal;
        isKillingBlow = true;
        this.source = source;
        this.target = target;
        abilityData = null;
        isDirect = true;
        isCounter = false;
        return this;
    }
}

/// <summary>One heal. Listeners of the target's incoming event may change it before the figure applies it.</summary>
public sealed class HealResult
{
    public int amount;

    /// <summary>The part of the amount that fitted under the target's maximum when the record was made.</summary>
    public int adjustedAmount;

    public Character? source;
    public Character? target;
    public bool display = true;

    /// <summary>The target was already at full hit points when the record was made.</summary>
    public bool full;

    public HealResult(int amount) => this.amount = amount;

    public HealResult(Character? source, Character? target)
    {
        this.source = source;
        this.target = target;
    }

    public HealResult(Character? source, Character target, int amount)
    {
        this.source = source;
        this.target = target;
        this.amount = amount;
        var max = target.maxHitPoints;
        var hp = target.hitPoints;
        adjustedAmount = Math.Min(max, hp + amount) - hp;
        full = hp == max;
    }
}

/// <summary>One change of a battle stat: a whole-number bonus or a step of the stat's multiplier.</summary>
public sealed class BuffResult
{
    public CharacterStatType statType;
    public int amount;
    public float modifier;
    public Character? source;
    public Character? target;
    public bool display;

    /// <summary>Localisation key of the stat's display name; empty for hit points and speed.</summary>
    public string statTypeKey;

    private readonly bool _isBonus;

    public BuffResult(CharacterStatType statType, int amount, Character? source, Character? target, bool display)
    {
        this.statType = statType;
        this.amount = amount;
        this.source = source;
        this.target = target;
        this.display = display;
        statTypeKey = KeyFor(statType);
        _isBonus = true;
    }

    public BuffResult(float modifier, CharacterStatType statType, Character? source, Character? target, bool display)
    {
        this.modifier = modifier;
        this.statType = statType;
        this.source = source;
        this.target = target;
        this.display = display;
        statTypeKey = KeyFor(statType);
        _isBonus = false;
    }

    /// <summary>True for the whole-number form, false for the multiplier form.</summary>
    public bool isBonus => _isBonus;

    private static string KeyFor(CharacterStatType stat) => stat switch
    {
        CharacterStatType.Attack => "POWER",
        CharacterStatType.Luck => "LUCK",
        CharacterStatType.Dodge => "DODGE",
        _ => "",
    };
}

/// <summary>An interruption of a cast; the action meter of the figure's side decides what it stops.</summary>
public sealed class InterruptResult(bool isInterrupted, bool isCausedByDamage)
{
    public bool isInterrupted = isInterrupted;
    public bool isCausedByDamage = isCausedByDamage;
}
