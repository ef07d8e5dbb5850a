using System.Numerics;
using Vqz.Engine.Scene;

namespace Vqz.Game.Tests.city;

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

    /// <summary>Loads the sample city scene and steps through its opening, the opening conversation already played.</summary>
    public static CityController OpenCity()
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        SceneManager.LoadScene(GameSettings.DefaultCitySceneName);
        Vqz.Engine.Testing.Harness.RunUntil(() => CityController.instance is { wayPointIcon: not null }, 60, what: "the city's opening");
        return CityController.instance!;
    }

    public static DistrictBounds Box(CityDistrictType district, Vector3 center, Vector3 size) =>
        new() { district = district, bounds = new Vqz.Engine.Rendering.Bounds(center, size) };
}
