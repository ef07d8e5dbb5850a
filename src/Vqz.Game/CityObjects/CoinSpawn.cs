using System.Collections;
using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A row of city coins along a street. It shows its coins at its time of day once the walkthrough allows coins,
/// remembers in the save table which were taken today and brings them all back on the next in-game day.
/// </summary>
public sealed class CoinSpawn : Component
{
    public string guid = "";
    public int instanceID = -1;
    public int amount = 1;
    public float spacing = 0.2f;
    public float spawnChance = 1f;
    public TimeOfDay timeOfDay = TimeOfDay.Both;

    [NotCopied] public bool isDayTime;
    [NotCopied] public List<CoinPickup> coins = [];
    [NotCopied] public bool isSetup;

    [NotCopied]
    private Communicator? subscribed;

    /// <summary>The first six characters of the guid: the prefix of the row's save keys.</summary>
    public string shortGUID => ShortGuidOf(guid);

    /// <summary>The first six characters of a row's guid (all of a shorter one).</summary>
    public static string ShortGuidOf(string guid) => guid.Length > 6 ? guid[..6] : guid;

    private string CoinKey(int n) => shortGUID + "_COIN_" + n.ToString(CultureInfo.InvariantCulture);

    private string DayKey => shortGUID + "_DAY";

    protected override void OnEnable() => SetUp();

    protected override void Start() => StartRoutine(LateSetUp());

    // Rows enabled before the city controller existed set themselves up a little later.
    private IEnumerator LateSetUp()
    {
        yield return null;
        yield return null;
        SetUp();
    }

    private void SetUp()
    {
        if (isSetup || CityController.instance?.communicator is not { } clock)
            return;
        clock.StartDayTime += HandleStartDayTime;
        clock.StartNightTime += HandleStartNightTime;
        subscribed = clock;
        isDayTime = clock.isDayTime;
        isSetup = true;
        CheckShouldSpawn();
    }

    protected override void OnDisable()
    {
        if (isSetup)
            Unsubscribe();
        isSetup = false;
    }

    protected override void OnDestroy() => Unsubscribe();

    private void Unsubscribe()
    {
        if (subscribed is null)
            return;
        subscribed.StartDayTime -= HandleStartDayTime;
        subscribed.StartNightTime -= HandleStartNightTime;
        subscribed = null;
    }

    public void HandleStartDayTime()
    {
        isDayTime = true;
        CheckShouldSpawn();
    }

    public void HandleStartNightTime()
    {
        isDayTime = false;
        CheckShouldSpawn();
    }

    /// <summary>Shows or hides the row for the walkthrough, the time of day and its spawn chance.</summary>
    public void CheckShouldSpawn()
    {
        if (Tutorial.instance is { } tutorial && !tutorial.CheckShouldAllowCoinSpawn())
        {
            HideCoins();
            return;
        }
        if (timeOfDay == TimeOfDay.Night && isDayTime || timeOfDay == TimeOfDay.Day && !isDayTime || !SceneObject.ActiveInHierarchy)
        {
            HideCoins();
            return;
        }
        // A lost draw leaves the row as it was.
        if (spawnChance < 1f && EngineRandom.Value >= spawnChance)
            return;
        SpawnCoins();
    }

    public void SpawnCoins()
    {
        ClearSavedPickedUpCoins();
        if (coins.Count > 0)
        {
            foreach (var coin in coins)
                coin.SceneObject.SetActive(!coin.collected && !HasPickedUpCoinForDay(coin.coinNumber));
            return;
        }
        for (var n = 0; n < amount; n++)
        {
            var at = Transform.Position + Transform.Forward * (n * spacing);
            var coin = ObjectPool.GetObjectFromResource<CoinPickup>(CoinPickup.CityCoinPath, at, true);
            if (coin is null)
                return;
            coin.collected = false;
            coin.coinSpawner = this;
            coin.coinNumber = n;
            coin.Transform.SetParent(Transform, worldPositionStays: true);
            coin.Transform.LocalRotation = System.Numerics.Quaternion.Identity;
            coins.Add(coin);
            if (HasPickedUpCoinForDay(n))
                coin.SceneObject.SetActive(false);
        }
    }

    public void HideCoins()
    {
        foreach (var coin in coins)
            coin.SceneObject.SetActive(false);
    }

    /// <summary>On the first spawn of a new day the row's records are deleted and every coin is back.</summary>
    public void ClearSavedPickedUpCoins()
    {
        var today = CityController.instance?.communicator?.currentDay ?? 0;
        if (SaveUtility.GetInt(DayKey, 0) >= today)
            return;
        SaveUtility.SetInt(DayKey, today, save: false);
        for (var n = 0; n < amount; n++)
            SaveUtility.DeleteKey(CoinKey(n), save: false);
        foreach (var coin in coins)
            coin.collected = false;
    }

    public bool HasPickedUpCoinForDay(int coinNumber) => SaveUtility.GetInt(CoinKey(coinNumber)) == 1;

    public void CoinPickedUp(int coinNumber) => SaveUtility.SetInt(CoinKey(coinNumber), 1, save: false);
}
