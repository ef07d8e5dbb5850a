using BenchmarkDotNet.Attributes;
using Vqz.Engine.Loop;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Bench;

/// <summary>
/// A steady frame of the open sample city: the district poll, the clock's units, the music, a dozen landmark icons
/// placing themselves and a dozen characters near and far culling their figures and counting to their idle lines;
/// and the same frame with the leader walking its streets and the camera following.
/// </summary>
[MemoryDiagnoser]
public class CityBenchmarks
{
    private const float Frame = 1f / 60f;

    private bool south;

    [GlobalSetup]
    public void SetUp()
    {
        BenchWorld.Reset(1);
        GameSetup.Configure();
        SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
        for (var i = 0; i < 600 && CityController.instance is not { wayPointIcon: not null }; i++)
            GameLoop.Step(Frame);
        if (CityController.instance is not { wayPointIcon: not null } city)
            throw new InvalidOperationException("The city did not open.");
        MarkRing(city, 6);
        Crowd(city, 12);
        for (var i = 0; i < 600; i++)
            GameLoop.Step(Frame);
    }

    [GlobalCleanup]
    public void EndWorld() => BenchWorld.End();

    /// <summary>
    /// One frame of the city standing still: the clock turns and counts its units, the district is polled. The
    /// clock is held in the morning, so no night or new day (with its save) falls into the measured frames.
    /// </summary>
    [Benchmark]
    public void SteadyCityFrame()
    {
        HoldMorning();
        GameLoop.Step(Frame);
    }

    /// <summary>One frame with the leader walking: when it stands it sets off again, south and back north in turn.</summary>
    [Benchmark]
    public void WalkingCityFrame()
    {
        HoldMorning();
        if (CityController.instance?.cityCharacter is { IsMoving: false } leader)
        {
            south = !south;
            leader.Move(south ? -90f : 90f, true);
        }
        GameLoop.Step(Frame);
    }

    /// <summary>More marked objects around the leader, near and far, so the sample city's icons make a dozen.</summary>
    private static void MarkRing(CityController city, int count)
    {
        var centre = city.cityCharacter!.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var angle = i * MathF.Tau / count;
            var reach = i % 2 == 0 ? 4f : 60f;
            var o = new SceneObject("Ring" + i);
            o.Transform.Position = centre + new System.Numerics.Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
            o.AddComponent<Landmark>().spriteName = CityScene.ShopSprite;
        }
    }

    /// <summary>Characters on either side of the leader, half of them far off screen; they speak now and then.</summary>
    private static void Crowd(CityController city, int count)
    {
        var centre = city.cityCharacter!.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var o = new SceneObject("Crowd" + i);
            o.Transform.Position = centre + new System.Numerics.Vector3(i % 2 == 0 ? 0.5f * i - 2f : 40f + i, 0f, 1f);
            var npc = o.AddComponent<CityNPC>();
            npc.character = CharacterName.Gearvolt;
            npc.npcData.Add(new CityNPCData());
        }
    }

    private static void HoldMorning()
    {
        if (CityController.instance?.communicator is { currentTime: > 200 } clock)
            clock.SetCurrentTime(0);
    }
}
