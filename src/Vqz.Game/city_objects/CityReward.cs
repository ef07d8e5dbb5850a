using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>One reward card: coins, else a figure of a kind at a level, else a mod chip; an entry with none shows nothing.</summary>
public sealed record CityRewardData(int coinAmount, int characterUID, int characterLvl, int chipUID, bool blindBox, bool goldBox);

/// <summary>
/// The reward display of the scene that shows rewards. SEAM until the city characters' issue lands: it remembers the
/// mission and queues its cards; showing the cards, and granting each as it appears, come with the display.
/// </summary>
public sealed class CityReward : Component
{
    private static CityReward? _instance;

    private readonly List<CityRewardData> _queue = [];

    /// <summary>The display of the open scene, none when the scene has none.</summary>
    public static CityReward? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>Set while cards show: the city ignores taps and holds its routines.</summary>
    public static bool showingRewards { get; internal set; }

    /// <summary>The mission of the last <see cref="ShowRewardForMission"/>; none when its uid named no mission.</summary>
    public Mission? mission { get; private set; }

    /// <summary>The cards still to show, in order.</summary>
    public IReadOnlyList<CityRewardData> queue => _queue;

    /// <summary>Queues a mission's coins, then each of its figures at level 1 or more, then its mod chip.</summary>
    public void ShowRewardForMission(int missionUID)
    {
        mission = GameManager.instance.communicatorDatabase?.GetMission(missionUID);
        _queue.Clear();
        if (mission is null)
            return;
        if (mission.coinReward > 0)
            _queue.Add(new CityRewardData(mission.coinReward, -1, -1, -1, false, false));
        foreach (var figure in mission.characterRewards)
            _queue.Add(new CityRewardData(0, figure.characterUID, Math.Max(1, figure.characterLvl), -1, false, false));
        if (mission.modChipReward >= 0)
            _queue.Add(new CityRewardData(0, -1, -1, mission.modChipReward, false, false));
    }

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        _instance = null;
        showingRewards = false;
    }
}
