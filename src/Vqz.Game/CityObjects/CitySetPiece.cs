using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;

namespace Vqz.Game.CityObjects;

/// <summary>
/// What the city's story set-pieces share: the leader's input, the cleared screen with the cinema bars, and the camera
/// follower aimed elsewhere and handed back with its own approach.
/// </summary>
public sealed class CitySetPiece
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<string>? Reported;
    }

    private static WorldState S => GameWorld.Current.citySetPiece;

    /// <summary>A line for the host: each set-piece's start and end.</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    private readonly CityController? city;
    private CameraFollow? follower;
    private float approachFactor;
    private bool aimed;

    private CitySetPiece(CityController? city) => this.city = city;

    public static CitySetPiece Begin(string name)
    {
        S.Reported?.Invoke(name + " starts");
        return new CitySetPiece(CityController.instance);
    }

    public static void End(string name) => S.Reported?.Invoke(name + " ends");

    [StaticReset]
    private static void ResetStatics() => S.Reported = null;

    public CityCharacter? Leader => city?.cityCharacter;

    public void AllowInput(bool allowed)
    {
        if (Leader is { } leader)
            leader.AllowInput = allowed;
    }

    /// <summary>Hides the display and every icon, the communicator too when asked, and brings in the cinema bars.</summary>
    public static void ClearScreen(float barsSeconds, bool communicator)
    {
        if (GameUI.instance is not { } ui)
            return;
        ui.HideAll();
        ui.ShowCinemaBars(barsSeconds);
        ui.HideAllLandmarksBut(null);
        if (communicator)
            ui.communicator?.SetActive(false);
    }

    public static void RestoreScreen(bool communicator)
    {
        if (GameUI.instance is not { } ui)
            return;
        ui.ShowAll();
        ui.ShowAllLandmarks();
        if (communicator)
            ui.communicator?.SetActive(true);
    }

    /// <summary>Remembers the follower's approach the first time, then follows the target with the given approach.</summary>
    public void Follow(Transform? target, float approach)
    {
        Approach(approach);
        if (follower is not null)
            follower.follow = target;
    }

    /// <summary>Remembers the follower's approach the first time and sets a new one, the target kept.</summary>
    public void Approach(float approach)
    {
        follower ??= city?.pinchZoomer?.CameraFollow ?? city?.cameraHolder?.SceneObject.GetComponent<CameraFollow>();
        if (follower is null)
            return;
        if (!aimed)
        {
            approachFactor = follower.approachFactor;
            aimed = true;
        }
        follower.approachFactor = approach;
    }

    /// <summary>The follower's own approach back, following the leader.</summary>
    public void FollowLeader()
    {
        if (follower is null)
            return;
        if (aimed)
            follower.approachFactor = approachFactor;
        follower.follow = Leader?.Transform;
    }
}
