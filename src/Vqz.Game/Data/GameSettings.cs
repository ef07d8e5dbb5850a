using System.Globalization;
using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Game.Abilities;
using Vqz.Game.Core;

namespace Vqz.Game.Data;

/// <summary>An exclamation shown on a class-bonus hit: the editor's text and its localisation key.</summary>
public sealed class ClassPhrase
{
    public string phrase = "";
    public string key = "";
}

/// <summary>The voice of one figure kind counting down the battle start.</summary>
public sealed class CountdownSoundSet
{
    public int characterUID = -1;
    public string threePath = "";
    public string twoPath = "";
    public string onePath = "";
    public List<string> goPaths = [];

    /// <summary>The path spoken at 3, 2 or 1; empty for any other number.</summary>
    public string GetNumberPath(int number) => number switch
    {
        1 => onePath,
        2 => twoPath,
        3 => threePath,
        _ => "",
    };

    /// <summary>A uniformly drawn "Go" line, or empty when there is none.</summary>
    public string GetRandomGoPath() => goPaths.Count == 0 ? "" : goPaths.GetRandomItem() ?? "";
}

/// <summary>The game's tuning: global switches, amounts and lists, loaded from "Data/GameSettings".</summary>
public sealed class GameSettings : IDataAsset
{
    public const int DefaultMultiplierTiers = 4;
    private const int DefaultCurrencyPerBattle = 500;
    private const int DefaultStartingCurrency = 1000;
    private const int DefaultHotelCost = 50;

    /// <summary>A whole player for trying the game; loading takes it instead of the save while <see cref="useTestDataInBuild"/> is set.</summary>
    [JsonInclude] public PlayerTestData? playerTestData { get; internal set; }

    [JsonInclude] public bool useTestDataInBuild { get; internal set; }

    public const string DefaultCitySceneName = "CityTest";

    /// <summary>The city scene every road into the city loads; it must name a built scene.</summary>
    [JsonInclude] public string citySceneName { get; internal set; } = DefaultCitySceneName;
    [JsonInclude] public bool easyBattles { get; internal set; }
    [JsonInclude] public float goTapBonus { get; internal set; } = 0.25f;
    [JsonInclude] public int currencyPerBattle { get; internal set; } = DefaultCurrencyPerBattle;
    [JsonInclude] public float classBonusDamage { get; internal set; } = 0.25f;
    [JsonInclude] public float luckyBonusDamage { get; internal set; } = 1.5f;
    [JsonInclude] public bool actionMeterSizeEnabled { get; internal set; } = true;
    [JsonInclude] public bool resetActionMeterOnSwitch { get; internal set; }
    [JsonInclude] public int actionMeterMultiplierTiers { get; internal set; } = DefaultMultiplierTiers;
    [JsonInclude] public bool healthCapEnabled { get; internal set; }
    [JsonInclude] public float defaultCoinDropChance { get; internal set; } = 0.8f;
    [JsonInclude] public float defaultTofuDropChance { get; internal set; } = 0.4f;
    [JsonInclude] public TofuSettings? tofuSettings { get; internal set; }
    [JsonInclude] public BonusDropSettings? bonusDropSettings { get; internal set; }
    [JsonInclude] public float stunDurationReduction { get; internal set; } = -0.1f;
    [JsonInclude] public float minStunDurationFactor { get; internal set; } = 0.5f;
    [JsonInclude] public bool showBattleMessages { get; internal set; } = true;
    [JsonInclude] public List<ClassPhrase> cutePhrases { get; internal set; } = [];
    [JsonInclude] public List<ClassPhrase> darkArtsPhrases { get; internal set; } = [];
    [JsonInclude] public List<ClassPhrase> superPhrases { get; internal set; } = [];
    [JsonInclude] public List<ClassPhrase> techPhrases { get; internal set; } = [];
    [JsonInclude] public List<ClassPhrase> martialArtsPhrases { get; internal set; } = [];
    [JsonInclude] public List<ClassPhrase> beastPhrases { get; internal set; } = [];
    [JsonInclude] public List<string> cuteSounds { get; internal set; } = [];
    [JsonInclude] public List<string> darkArtsSounds { get; internal set; } = [];
    [JsonInclude] public List<string> superSounds { get; internal set; } = [];
    [JsonInclude] public List<string> techSounds { get; internal set; } = [];
    [JsonInclude] public List<string> martialArtsSounds { get; internal set; } = [];
    [JsonInclude] public List<string> beastSounds { get; internal set; } = [];
    [JsonInclude] public int startingCurrency { get; internal set; } = DefaultStartingCurrency;
    [JsonInclude] public List<int> startingCharacters { get; internal set; } = [];
    [JsonInclude] public List<CountdownSoundSet> countdownSoundSets { get; internal set; } = [];
    [JsonInclude] public BattleCharacterSoundData defaultPreBattleSoundData { get; internal set; } = new();
    [JsonInclude] public int hotelCost { get; internal set; } = DefaultHotelCost;
    public string healthStatDescriptionKey { get; set; } = "";
    public string attackStatDescriptionKey { get; set; } = "";
    public string dodgeStatDescriptionKey { get; set; } = "";
    public string luckStatDescriptionKey { get; set; } = "";
    public string[]? swipeSFX { get; set; }
    public bool useSwipeFXOnlyOnSwipe { get; set; }

    /// <summary>
    /// A uniformly drawn exclamation of the class; empty for None, for any other value and for a class without
    /// phrases. The text is the localised text of the phrase's key.
    /// </summary>
    public string GetRandomClassPhrase(CharacterClass characterClass)
    {
        var list = PhrasesOf(characterClass);
        if (list is null || list.Count == 0)
            return "";
        var entry = list.GetRandomItem();
        return entry is null ? "" : Localizer.Get(entry.key, TextCategory.MenusGui, 16, 0);
    }

    /// <summary>A uniformly drawn sound path of the class; empty for None, any other value, no sounds or an empty entry.</summary>
    public string GetRandomClassSound(CharacterClass characterClass)
    {
        var list = SoundsOf(characterClass);
        if (list is null || list.Count == 0)
            return "";
        return list.GetRandomItem() ?? "";
    }

    /// <summary>The first countdown set of that kind, or none.</summary>
    public CountdownSoundSet? GetSoundSetForCharacter(int characterUID)
    {
        foreach (var set in countdownSoundSets)
        {
            if (set.characterUID == characterUID)
                return set;
        }
        return null;
    }

    /// <summary>A uniformly drawn countdown set, or none when there is none.</summary>
    public CountdownSoundSet? GetRandomCountdownSoundSet() => countdownSoundSets.Count == 0 ? null : countdownSoundSets.GetRandomItem();

    /// <summary>The largest share of an attack's damage a class or lucky bonus may add.</summary>
    private const float MaxDamageFactor = 10f;

    // A bad tofu or pickup value falls back to the record's code default (0), as every other setting does; a heal or
    // bonus is added to hit points and stats, so it stays within a stat's range.
    private static int HealMinimum(RecordCheck check, string field, int value) => check.InRange(value, 0, ContentCheck.MaxStat, field, 0);

    private static float Share(RecordCheck check, string field, float value) => check.InRange(value, 0f, 1f, field, 0f);

    /// <summary>A tier below level 1 or with a negative bonus is left out.</summary>
    private static void CheckTiers(RecordCheck check, string field, List<SpicyTofuTier> tiers)
    {
        for (var i = tiers.Count - 1; i >= 0; i--)
        {
            if (tiers[i].minLevel < 1)
                check.Fail($"{field}[{i}].minLevel", "must be 1 or more", "the tier is left out");
            else if (tiers[i].bonus is < 0 or > ContentCheck.MaxStat)
                check.Fail($"{field}[{i}].bonus", ContentCheck.Range(0, ContentCheck.MaxStat), "the tier is left out");
            else
                continue;
            tiers.RemoveAt(i);
        }
    }

    private List<ClassPhrase>? PhrasesOf(CharacterClass c) => c switch
    {
        CharacterClass.Cute => cutePhrases,
        CharacterClass.DarkArts => darkArtsPhrases,
        CharacterClass.Super => superPhrases,
        CharacterClass.Tech => techPhrases,
        CharacterClass.MartialArts => martialArtsPhrases,
        CharacterClass.Beast => beastPhrases,
        _ => null,
    };

    private List<string>? SoundsOf(CharacterClass c) => c switch
    {
        CharacterClass.Cute => cuteSounds,
        CharacterClass.DarkArts => darkArtsSounds,
        CharacterClass.Super => superSounds,
        CharacterClass.Tech => techSounds,
        CharacterClass.MartialArts => martialArtsSounds,
        CharacterClass.Beast => beastSounds,
        _ => null,
    };

    void IDataAsset.OnLoaded(string path)
    {
        var check = ContentCheck.Settings(path, "GameSettings");
        currencyPerBattle = check.Amount(currencyPerBattle, "currencyPerBattle", DefaultCurrencyPerBattle);
        startingCurrency = check.Amount(startingCurrency, "startingCurrency", DefaultStartingCurrency);
        hotelCost = check.Amount(hotelCost, "hotelCost", DefaultHotelCost);
        playerTestData?.Bound(check);
        if (actionMeterMultiplierTiers is < 1 or > 100)
        {
            check.Fail("actionMeterMultiplierTiers", "must lie between 1 and 100");
            actionMeterMultiplierTiers = DefaultMultiplierTiers;
        }
        if (string.IsNullOrEmpty(citySceneName))
        {
            check.Fail("citySceneName", "must name the city scene");
            citySceneName = DefaultCitySceneName;
        }
        else if (!SceneManager.IsRegistered(citySceneName))
        {
            check.Fail("citySceneName", $"no scene \"{citySceneName}\" is built");
            citySceneName = DefaultCitySceneName;
        }
        // The factor starts at 1 and only shrinks towards this floor.
        if (!check.Within(minStunDurationFactor, 0f, 1f, "minStunDurationFactor", "the code default is used", aboveMin: true))
            minStunDurationFactor = 0.5f;
        // Factors of an attack's damage, a meter's fill and a stun's length: not a number, or one past these, makes
        // nonsense of every hit (a share of 10 is forty times the shipped class bonus).
        classBonusDamage = check.InRange(classBonusDamage, 0f, MaxDamageFactor, "classBonusDamage", 0.25f);
        luckyBonusDamage = check.InRange(luckyBonusDamage, 0f, MaxDamageFactor, "luckyBonusDamage", 1.5f);
        goTapBonus = check.InRange(goTapBonus, 0f, 1f, "goTapBonus", 0.25f);
        stunDurationReduction = check.InRange(stunDurationReduction, -1f, 1f, "stunDurationReduction", -0.1f);
        defaultCoinDropChance = check.InRange(defaultCoinDropChance, 0f, 1f, "defaultCoinDropChance", 0.8f);
        defaultTofuDropChance = check.InRange(defaultTofuDropChance, 0f, 1f, "defaultTofuDropChance", 0.4f);
        defaultPreBattleSoundData.probability = check.InRange(defaultPreBattleSoundData.probability, 0f, 1f, "defaultPreBattleSoundData.probability", 1f);
        if (tofuSettings is { } tofu)
        {
            tofu.healMin = HealMinimum(check, "tofuSettings.healMin", tofu.healMin);
            tofu.healPercent = Share(check, "tofuSettings.healPercent", tofu.healPercent);
            CheckTiers(check, "tofuSettings.spicyTiers", tofu.spicyTiers ??= []);
        }
        if (bonusDropSettings is { } drops)
        {
            drops.heartHealMin = HealMinimum(check, "bonusDropSettings.heartHealMin", drops.heartHealMin);
            drops.heartHealPercent = Share(check, "bonusDropSettings.heartHealPercent", drops.heartHealPercent);
            CheckTiers(check, "bonusDropSettings.blueFireTiers", drops.blueFireTiers ??= []);
        }
        var kinds = GameManager.instance.characterDatabase;
        for (var i = startingCharacters.Count - 1; i >= 0; i--)
        {
            if (kinds?.GetCharacter(startingCharacters[i]) is null)
            {
                check.Fail($"startingCharacters[{i}]", $"no figure kind has uid {startingCharacters[i]}", "the entry is left out");
                startingCharacters.RemoveAt(i);
            }
        }
        for (var i = countdownSoundSets.Count - 1; i >= 0; i--)
        {
            var set = countdownSoundSets[i];
            var field = string.Create(CultureInfo.InvariantCulture, $"countdownSoundSets[{i}].characterUID");
            if (set is null)
                check.Fail(field, "the set is empty", "the set is left out");
            if (set is null || !check.Names(set.characterUID, ContentCheck.FigureKinds(), field, "figure kind", outcome: "the set is left out"))
                countdownSoundSets.RemoveAt(i);
        }
    }
}
