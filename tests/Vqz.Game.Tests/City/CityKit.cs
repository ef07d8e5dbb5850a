using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.City;

/// <summary>Small city set-ups for the city tests: a controller with a leader, a camera holder and what a test adds.</summary>
internal static class CityKit
{
    /// <summary>
    /// A controller with its leader at the position, a camera holder and a clock; <paramref name="setup"/> runs before the
    /// controller's creation hook, as the scene's settings would.
    /// </summary>
    public static CityController Controller(Vector3 leaderAt = default, Action<CityController>? setup = null)
    {
        var root = new SceneObject("CityController");
        root.SetActive(false);
        var city = root.AddComponent<CityController>();
        var leader = new SceneObject("Kestrix");
        leader.Transform.Position = leaderAt;
        city.cityCharacter = leader.AddComponent<CityCharacter>();
        var holder = new SceneObject("CameraHolder");
        city.pinchZoomer = holder.AddComponent<CameraPinchZoomer>();
        city.cameraHolder = holder.Transform;
        city.communicator = new SceneObject("Communicator").AddComponent<Communicator>();
        setup?.Invoke(city);
        root.SetActive(true);
        return city;
    }

    /// <summary>
    /// Loads the sample city scene and steps through its opening, the opening conversation already played; unless asked
    /// otherwise the player is past the walkthrough (every step finished, its end mission completed).
    /// </summary>
    public static CityController OpenCity(bool pastWalkthrough = true)
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        if (pastWalkthrough)
            PastWalkthrough();
        SceneManager.LoadScene(GameSettings.DefaultCitySceneName);
        Vqz.Engine.Testing.Harness.RunUntil(() => CityController.instance is { wayPointIcon: not null }, 60, what: "the city's opening");
        return CityController.instance!;
    }

    public static void PastWalkthrough()
    {
        for (var step = Tutorial.FirstStep; step <= Tutorial.LastStep; step++)
            SaveUtility.SetInt(Tutorial.CompletionKey(step), 1, save: false);
        Player.instance.completedMissions.Add(new MissionCompletedData { uid = Tutorial.EndMission });
    }

    /// <summary>The sample city with one more landmark on an object of its own beside the leader; no frame stepped since.</summary>
    public static (CityController city, Landmark landmark) MarkBesideLeader(Action<Landmark>? setup = null)
    {
        var city = OpenCity();
        var marked = new SceneObject("Marked");
        marked.Transform.Position = city.cityCharacter!.Transform.Position + new Vector3(2f, 0f, 0f);
        marked.SetActive(false);
        var landmark = marked.AddComponent<Landmark>();
        landmark.spriteName = CityScene.ShopSprite;
        setup?.Invoke(landmark);
        marked.SetActive(true);
        return (city, landmark);
    }

    /// <summary>Marks new objects in a ring around the leader, near and far, so some icons sit on them and some at the edge.</summary>
    public static List<Landmark> Ring(CityController city, int count)
    {
        var marks = new List<Landmark>();
        var centre = city.cityCharacter!.Transform.Position;
        for (var i = 0; i < count; i++)
        {
            var angle = i * MathF.Tau / count;
            var reach = i % 2 == 0 ? 4f : 60f;
            var o = new SceneObject("Ring" + i);
            o.Transform.Position = centre + new Vector3(MathF.Cos(angle) * reach, 0f, MathF.Sin(angle) * reach);
            var landmark = o.AddComponent<Landmark>();
            landmark.spriteName = CityScene.ShopSprite;
            landmark.zoomedInSettings.hideAtMinScale = false;
            marks.Add(landmark);
        }
        return marks;
    }

    public static DistrictBounds Box(CityDistrictType district, Vector3 center, Vector3 size) =>
        new() { district = district, bounds = new Vqz.Engine.Rendering.Bounds(center, size) };
}
