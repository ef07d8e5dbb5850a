using Vqz.Engine.Assets;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;

namespace Vqz.Game.Data;

/// <summary>
/// The one place that knows where the game's read-only content lives. Each database or settings asset is loaded
/// by resource path the first time it is asked for and kept for the rest of the run.
/// </summary>
public sealed class GameManager
{
    public const string CharacterDatabasePath = "Data/Characters/AllCharacters";
    public const string AbilityDatabasePath = "Data/Abilities/AllAbilities";
    public const string ItemDatabasePath = "Data/Items/ItemDatabase";
    public const string BattleArenaDatabasePath = "Data/BattleArenaDatabase";
    public const string GameSettingsPath = "Data/GameSettings";
    public const string CommunicatorDatabasePath = "Data/Communicator/CommunicatorDatabase";
    public const string ShopDatabasePath = "Data/ShopDatabase";
    public const string NPCDatabasePath = "Data/NPC/NPCDatabase";
    public const string AchievementsPathAtInit = "Data/Achievements";
    public const string AchievementsDatabasePath = "Data/AchievementsDatabase";
    public const string FlashSaleSettingsPath = "Data/FlashSaleSettings";
    public const string JusticeLevelsPath = "Data/Challenges/JusticePointsLevels";
    public const string ChallengeModeDatabasePath = "Data/Challenges/ChallengeModeDatabase";
    public const string TeamStatBonusDatabasePath = "Data/TeamStatBonusDatabase";

    private static GameManager? _instance { get => GameWorld.Current.gameManager; set => GameWorld.Current.gameManager = value; }

    private CharacterDatabase? _characterDatabase;
    private CommunicatorDatabase? _communicatorDatabase;
    private ShopDatabase? _shopDatabase;
    private AbilityDatabase? _abilityDatabase;
    private ItemDatabase? _itemDatabase;
    private NPCDatabase? _npcDatabase;
    private BattleArenaDatabase? _battleArenaDatabase;
    private GameSettings? _gameSettings;
    private FlashSaleSettings? _flashSaleSettings;
    private AchievementsDatabase? _achievementsDatabase;
    private JusticePointsLevel? _justiceLevels;
    private ChallengeModeDatabase? _challengeModeDatabase;
    private TeamStatBonusDatabase? _teamStatBonusDatabase;

    private GameManager()
    {
    }

    /// <summary>The single locator, created on first use.</summary>
    public static GameManager instance => _instance ??= new GameManager();

    public CharacterDatabase? characterDatabase => Held(ref _characterDatabase, CharacterDatabasePath);

    public CommunicatorDatabase? communicatorDatabase => Held(ref _communicatorDatabase, CommunicatorDatabasePath);

    public ShopDatabase? shopDatabase => Held(ref _shopDatabase, ShopDatabasePath);

    public AbilityDatabase? abilityDatabase => Held(ref _abilityDatabase, AbilityDatabasePath);

    public ItemDatabase? itemDatabase => Held(ref _itemDatabase, ItemDatabasePath);

    public NPCDatabase? npcDatabase => Held(ref _npcDatabase, NPCDatabasePath);

    public BattleArenaDatabase? battleArenaDatabase => Held(ref _battleArenaDatabase, BattleArenaDatabasePath);

    /// <summary>
    /// The settings asset. One that cannot be loaded (missing or malformed, which the load logs) gives way to the
    /// code defaults, held for the run: every later access would read and report the file again.
    /// </summary>
    public GameSettings? gameSettings => _gameSettings ??= Resources.Load<GameSettings>(GameSettingsPath) ?? new GameSettings();

    public FlashSaleSettings? flashSaleSettings => Held(ref _flashSaleSettings, FlashSaleSettingsPath);

    /// <summary>Loaded at boot from "Data/Achievements"; when nothing is held, from "Data/AchievementsDatabase".</summary>
    public AchievementsDatabase? achievementsDatabase => Held(ref _achievementsDatabase, AchievementsDatabasePath);

    public JusticePointsLevel? justiceLevels => Held(ref _justiceLevels, JusticeLevelsPath);

    public ChallengeModeDatabase? challengeModeDatabase => Held(ref _challengeModeDatabase, ChallengeModeDatabasePath);

    public TeamStatBonusDatabase? teamStatBonusDatabase => Held(ref _teamStatBonusDatabase, TeamStatBonusDatabasePath);

    /// <summary>Loads, in order, each of the nine boot-time assets that is not yet held.</summary>
    public void Init()
    {
        _ = characterDatabase;
        _ = abilityDatabase;
        _ = itemDatabase;
        _ = battleArenaDatabase;
        _ = gameSettings;
        _ = communicatorDatabase;
        _ = shopDatabase;
        _ = npcDatabase;
        _achievementsDatabase ??= Resources.Load<AchievementsDatabase>(AchievementsPathAtInit);
    }

    /// <summary>
    /// The held asset, or the asset loaded now (stored even when the load gave nothing, so the next access tries
    /// again). Held assets are never released: the locator's reference keeps them in use.
    /// </summary>
    private static T? Held<T>(ref T? field, string path) where T : class => field ??= Resources.Load<T>(path);

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
