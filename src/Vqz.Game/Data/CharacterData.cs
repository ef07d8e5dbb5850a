namespace Vqz.Game.Data;

/// <summary>
/// The saved form of one owned figure: identity, progress, choices and mod chip — never derived stats.
/// Public fields are its stored members, in stored order.
/// </summary>
public sealed class CharacterData
{
    /// <summary>A stat member's value when the record stores none.</summary>
    public const int NoStoredStat = -1;

    public int uid;
    public int level = 1;
    public int xp;
    public int shinyPoints;
    public int shinyRank;
    public int hitPoints = -1;
    public int attack = -1;
    public int speed = -1;
    public int luck = -1;
    public int dodge = -1;
    public bool isViewed;
    public bool isFavorite;
    public List<int> abilityUIDs = [];
    public int characterUID = -1;
    public int lastRewardLevel = 1;
    public List<int> selectedRewards = [];
    public List<int> earnedRewards = [];
    public int hitPointsTier;
    public int attackTier;
    public int speedTier;
    public int luckTier;
    public int dodgeTier;
    public bool modChipUnlocked;
    public int modChipUID = -1;

    /// <summary>
    /// A record as the save reader starts it: every member zero, false or none, then the versioning routine —
    /// members absent from an older stream keep these values.
    /// </summary>
    public static CharacterData ForReading()
    {
        var d = new CharacterData
        {
            level = 0,
            hitPoints = 0,
            attack = 0,
            speed = 0,
            luck = 0,
            dodge = 0,
            abilityUIDs = null!,
            characterUID = 0,
            earnedRewards = null!,
        };
        d.HandleSerializationVersioning();
        return d;
    }

    /// <summary>Runs on a record being read, before any member is assigned from the stream.</summary>
    public void HandleSerializationVersioning()
    {
        lastRewardLevel = 1;
        selectedRewards = [];
        modChipUID = -1;
        modChipUnlocked = false;
    }
}
