using System.Text.Json.Serialization;
using Vqz.Engine.Assets;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Data;

/// <summary>One achievement: its identifier (also its save key), texts, icon and progress rule.</summary>
public sealed class AchievementData : IContentRecord
{
    public string id;
    public string title;
    public string description;
    public string icon;
    public string playID;

    /// <summary>Counts progress towards <see cref="amountNeeded"/> instead of unlocking at the first call.</summary>
    public bool reportProgress = true;

    public int amountNeeded;

    [JsonConstructor]
    public AchievementData(string? id, string? title, string? description, string? icon, string? playID)
    {
        this.id = id ?? "";
        this.title = title ?? "";
        this.description = description ?? "";
        this.icon = icon ?? "";
        this.playID = playID ?? "";
    }

    static string IContentRecord.ContentListName => "achievements";

    string IContentRecord.ContentLabel => "(id \"" + id + "\")";
}

/// <summary>
/// The game's achievements, and the one way every part of the game unlocks one: <see cref="UnlockAchievementId"/>,
/// which keeps each unlock flag and progress counter in the save table and asks the banner to announce new unlocks.
/// </summary>
public sealed class AchievementsDatabase : IDataAsset
{
    public const string ProgressSuffix = "_PROGRESS";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<string> reportedAchievements = [];
    }

    private static WorldState S => GameWorld.Current.achievementsDatabase;

    /// <summary>The identifiers handled during this run (shared, never saved).</summary>
    public static List<string> reportedAchievements => S.reportedAchievements;

    [JsonInclude, JsonConverter(typeof(ContentListConverter<AchievementData>))]
    public List<AchievementData> achievements { get; internal set; } = [];

    /// <summary>
    /// Unlocks an achievement, or adds progress to one that counts progress. A plain achievement is handled once per
    /// run; an achievement unlocked in an earlier run is never announced again. The values are saved with the next
    /// regular save.
    /// </summary>
    public static void UnlockAchievementId(string id, int amount, float bannerDelay)
    {
        var data = GameManager.instance.achievementsDatabase?.AchievementDataForId(id);
        if (reportedAchievements.Contains(id) && data is not { reportProgress: true })
            return;
        if (data is null)
            return;
        if (data.reportProgress)
        {
            var key = id + ProgressSuffix;
            var sum = SaveUtility.GetInt(key, 0) + amount;
            SaveUtility.SetInt(key, sum, false);
            // An achievement that needs no progress unlocks at once (no division by zero).
            var percent = data.amountNeeded <= 0 ? 100f : MathF.Min(100f, (float)sum / data.amountNeeded * 100f);
            if (percent < 100f || reportedAchievements.Contains(id))
                return;
        }
        if (SaveUtility.GetInt(id, 0) != 1)
        {
            SaveUtility.SetInt(id, 1, false);
            AchievementBanner.instance?.DisplayAchievementID(id, bannerDelay);
        }
        reportedAchievements.Add(id);
    }

    /// <summary>The first record whose id equals the argument, ignoring case; none when there is none.</summary>
    public AchievementData? AchievementDataForId(string id)
    {
        foreach (var a in achievements)
        {
            if (string.Equals(a.id, id, StringComparison.OrdinalIgnoreCase))
                return a;
        }
        return null;
    }

    public string AchievementNameForId(string id) => AchievementDataForId(id)?.id ?? "";

    public string AchievementTitleForId(string id) => AchievementDataForId(id)?.title ?? "";

    public string AchievementTextForId(string id) => AchievementDataForId(id)?.description ?? "";

    public string AchievementIconForId(string id) => AchievementDataForId(id)?.icon ?? "";

    public string GetPlayGameServicesID(string id) => AchievementDataForId(id)?.playID ?? "";

    public static bool IsAchievementUnlocked(string id) => SaveUtility.GetInt(id, 0) == 1;

    /// <summary>Sets every flag and progress counter back to 0 without writing the file (development use).</summary>
    public void ResetAchievements()
    {
        foreach (var a in achievements)
        {
            SaveUtility.SetInt(a.id, 0, false);
            SaveUtility.SetInt(a.id + ProgressSuffix, 0, false);
        }
    }

    /// <summary>Unlocks every achievement in list order (development use).</summary>
    public void UnlockAllAchievements()
    {
        foreach (var a in achievements)
            UnlockAchievementId(a.id, 0, 0f);
    }

    /// <summary>Unlocks are not reported to the platform's achievements service.</summary>
    public static void ReportAchievementId(string id, double progress)
    {
    }

    public void ReportAllUnlockedAchievements()
    {
    }

    void IDataAsset.OnLoaded(string path)
    {
        achievements ??= [];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        ContentCheck.Records(path, achievements, (a, check) =>
        {
            check.Require(!string.IsNullOrEmpty(a.id), "id", "must not be empty");
            check.Require(a.amountNeeded >= 0, "amountNeeded", "must not be negative");
            check.Require(check.Failed || seen.Add(a.id), "id", "another achievement already has this id (ignoring case)");
        });
    }

    [StaticReset]
    private static void ResetStatics() => reportedAchievements.Clear();
}
