using BenchmarkDotNet.Attributes;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Bench;

/// <summary>
/// Windows of steady frames outside the battle, like the mid-fight window, once each scene has settled: the sample
/// city past the walkthrough by day and by night with the leader standing and walking, its map view, a conversation
/// over it, the shop once its opening is done and the tower's toy box. Each window counts its own bytes; the last
/// window of each, warm by then, must allocate nothing.
/// </summary>
[MemoryDiagnoser]
public class SceneWindowBenchmarks
{
    private const float Frame = 1f / 60f;
    private const int Window = 300;

    /// <summary>Frames a scene is given to settle (its opening, fades and first cards) before the first window.</summary>
    private const int SettleFrames = 900;

    /// <summary>Where the clock is held: the morning, or the middle of the night (a night starts at unit 240).</summary>
    private const int Morning = 20;
    private const int Night = 300;

    private long windowBytes;
    private int heldAt;
    private bool walking;
    private bool south;

    [GlobalSetup(Target = nameof(CityStandingByDay))]
    public void OpenCityByDay() => OpenCity(Morning, walk: false);

    [GlobalSetup(Target = nameof(CityWalkingByDay))]
    public void OpenCityByDayWalking() => OpenCity(Morning, walk: true);

    [GlobalSetup(Target = nameof(CityStandingByNight))]
    public void OpenCityByNight() => OpenCity(Night, walk: false);

    [GlobalSetup(Target = nameof(CityWalkingByNight))]
    public void OpenCityByNightWalking() => OpenCity(Night, walk: true);

    [GlobalSetup(Target = nameof(CityMapView))]
    public void OpenMapView()
    {
        OpenCity(Morning, walk: false);
        CityController.instance!.pinchZoomer!.ToggleZoom();
        Settle();
        if (CityController.instance.pinchZoomer is not { isZoomedOut: true })
            throw new InvalidOperationException("The map view did not open.");
    }

    [GlobalSetup(Target = nameof(CityConversation))]
    public void OpenConversation()
    {
        OpenCity(Morning, walk: false);
        var city = CityController.instance!;
        var conversation = Conversation.Load(CityController.InitialConversationName)
            ?? throw new InvalidOperationException("The opening conversation is missing.");
        city.StartRoutine(city.ShowDialogue(conversation, false, null, trackCompletion: false, 0f));
        Settle();
        if (DialogueTree.instance is not { conversation: not null } overlay || !overlay.SceneObject.ActiveInHierarchy)
            throw new InvalidOperationException("The conversation did not show.");
    }

    [GlobalSetup(Target = nameof(ShopFrames))]
    public void OpenShop()
    {
        Boot();
        var shop = GameManager.instance.shopDatabase?.GetShopDef(0) ?? throw new InvalidOperationException("The first shop is missing.");
        ShopController.HandOver(shop, shop.defaultInventory, null, flashSaleShop: false);
        SceneManager.LoadScene(ShopController.SceneName);
        Settle();
        if (ShopController.instance is null)
            throw new InvalidOperationException("The shop did not open.");
    }

    [GlobalSetup(Target = nameof(TowerFrames))]
    public void OpenTower()
    {
        Boot();
        Player.instance.AddStartingCharacters();
        SceneManager.LoadScene(VantorTowerController.SceneName);
        Settle();
        if (VantorTowerController.instance is null)
            throw new InvalidOperationException("The tower did not open.");
    }

    [GlobalCleanup]
    public void CheckLastWindow()
    {
        BenchWorld.End();
        Console.WriteLine($"// The last window allocated {windowBytes} B.");
        if (windowBytes != 0)
            throw new InvalidOperationException($"The last window allocated {windowBytes} B.");
    }

    /// <summary>The city by day, the leader standing (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void CityStandingByDay() => MeasureWindow();

    /// <summary>The city by day, the leader walking south and back north, the camera following (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void CityWalkingByDay() => MeasureWindow();

    [Benchmark(OperationsPerInvoke = Window)]
    public void CityStandingByNight() => MeasureWindow();

    [Benchmark(OperationsPerInvoke = Window)]
    public void CityWalkingByNight() => MeasureWindow();

    /// <summary>The map view over the city, settled (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void CityMapView() => MeasureWindow();

    /// <summary>The opening conversation over the city, its first line typed out and waiting (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void CityConversation() => MeasureWindow();

    /// <summary>The first shop, its opening done, the racks idling (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void ShopFrames() => MeasureWindow();

    /// <summary>The tower's toy box with the starting figures (per frame).</summary>
    [Benchmark(OperationsPerInvoke = Window)]
    public void TowerFrames() => MeasureWindow();

    /// <summary>A fresh world with the boot's databases and player record, its save folder its own, as the host opens one.</summary>
    private static void Boot()
    {
        BenchWorld.Reset(1);
        // As the host runs: it keeps no log lines (a kept log grows its list now and then).
        Log.KeepLines = false;
        GameSetup.Configure();
        GameManager.instance.Init();
    }

    /// <summary>
    /// The sample city for a player past the walkthrough, its clock started at the given unit, settled: a walking
    /// leader walks through the settling frames too, so its first walks south and north fall before the windows.
    /// </summary>
    private void OpenCity(int time, bool walk)
    {
        walking = walk;
        Boot();
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        for (var step = Tutorial.FirstStep; step <= Tutorial.LastStep; step++)
            SaveUtility.SetInt(Tutorial.CompletionKey(step), 1, save: false);
        var player = Player.instance;
        player.completedMissions.Add(new MissionCompletedData { uid = Tutorial.EndMission });
        player.SetCurrentTime(time);
        heldAt = time;
        SceneManager.LoadScene(GameSettings.DefaultCitySceneName);
        Settle();
        if (CityController.instance is not { wayPointIcon: not null })
            throw new InvalidOperationException("The city did not open.");
    }

    private void Settle()
    {
        for (var i = 0; i < SettleFrames; i++)
            Step();
        Harness.CollectFully();
    }

    private void MeasureWindow()
    {
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < Window; i++)
            Step();
        windowBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>
    /// One frame. In the city the clock is held near where it started, so no night, new day or save falls into the
    /// measured frames; a walking leader that stands sets off again, south and back north in turn.
    /// </summary>
    private void Step()
    {
        if (CityController.instance is { } city)
        {
            if (city.communicator is { } clock && clock.currentTime > heldAt + 100)
                clock.SetCurrentTime(heldAt);
            if (walking && city.cityCharacter is { IsMoving: false } leader)
            {
                south = !south;
                leader.Move(south ? -90f : 90f, true);
            }
        }
        GameLoop.Step(Frame);
    }
}
