using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>One reward card: coins, else a figure of a kind at a level, else a mod chip; an entry with none shows nothing.</summary>
public sealed record CityRewardData(int coinAmount, int characterUID, int characterLvl, int chipUID, bool blindBox, bool goldBox);

/// <summary>
/// The reward display of the scene that shows rewards. SEAM until the city characters' issue lands: it remembers the
/// mission and queues its cards, and shows a queue handed to it card by card, granting each card as it shows (coins,
/// a figure at its level, a mod chip) until the player has closed the last; the card's looks, the new-figure reveal
/// and the tower button come with the display.
/// </summary>
public sealed class CityReward : Component
{
    public const string ShowSound = "Audio/SFX/sfx_achievement";

    private static CityReward? _instance;

    private readonly List<CityRewardData> _queue = [];

    /// <summary>The arena's display: the city's interface is not touched and the tower button comes back to the arena.</summary>
    public bool isChallengeReward;

    /// <summary>The card's object, shown while a card is up.</summary>
    public SceneObject? card;

    /// <summary>Closes the card shown.</summary>
    public UiButton? nextButton;

    /// <summary>Raised with each card as it shows (and is granted).</summary>
    public event Action<CityRewardData>? RewardShown;

    /// <summary>The card up now; none when the display is closed.</summary>
    public CityRewardData? shownReward { get; private set; }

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

    /// <summary>Shows the cards in turn, granting each as it shows; an empty list shows nothing.</summary>
    public void ShowRewardWithRewards(List<CityRewardData> rewards)
    {
        if (rewards.Count == 0)
            return;
        _queue.Clear();
        _queue.AddRange(rewards);
        showingRewards = true;
        AudioManager.instance?.PlayClipFromResources(ShowSound, AudioManager.SFX_GROUP);
        ShowNext();
    }

    /// <summary>The player closes the card up: the next one shows, or the display closes after the last.</summary>
    public void HandleNextClicked()
    {
        if (shownReward is not null)
            ShowNext();
    }

    private void ShowNext()
    {
        if (_queue.Count == 0)
        {
            shownReward = null;
            card?.SetActive(false);
            showingRewards = false;
            return;
        }
        var reward = _queue[0];
        _queue.RemoveAt(0);
        shownReward = reward;
        card?.SetActive(true);
        Grant(reward);
        RewardShown?.Invoke(reward);
    }

    private static void Grant(CityRewardData reward)
    {
        var player = Player.instance;
        if (reward.coinAmount > 0)
            player.AddCurrency(reward.coinAmount);
        else if (reward.characterUID >= 0)
        {
            if (GameManager.instance.characterDatabase?.GetCharacter(reward.characterUID) is { } kind)
                player.AddCharacter(kind, Math.Max(1, reward.characterLvl));
            else
                Log.Warning($"Reward display: figure kind {reward.characterUID} is unknown; the card grants nothing.");
        }
        else if (reward.chipUID >= 0)
            player.AddItem(reward.chipUID, 1);
    }

    private void OnNext(UiButton _) => HandleNextClicked();

    protected override void Awake() => _instance = this;

    protected override void OnEnable()
    {
        if (nextButton is not null)
            nextButton.Clicked += OnNext;
    }

    protected override void OnDisable()
    {
        if (nextButton is not null)
            nextButton.Clicked -= OnNext;
    }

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
