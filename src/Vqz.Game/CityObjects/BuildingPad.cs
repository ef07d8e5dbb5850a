using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;

namespace Vqz.Game.CityObjects;

/// <summary>
/// A tappable pad in front of a shop, event building or hotel: a tap on it does what a tap on the building does, and
/// it shows its open or closed model as the building reports whether it is open.
/// </summary>
public sealed class BuildingPad : Component
{
    public const string NoBuildingError =
        "BuildingPad.buildingObj is not referencing an object that implements the IInteractiveBuilding interface";

    public SceneObject? buildingObj;
    public UiButton? uiItem;
    public SceneObject? openModel;
    public SceneObject? closedModel;

    [NotCopied] public IInteractiveBuilding? building;

    [NotCopied] private BuildingTap? tap;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal Action<BuildingPad>? Tapped;
    }

    private static WorldState S => GameWorld.Current.buildingPad;

    /// <summary>Raised when a tap on the pad is handed to its building.</summary>
    public static event Action<BuildingPad>? Tapped { add => S.Tapped += value; remove => S.Tapped -= value; }

    protected override void Awake()
    {
        if (buildingObj is not null)
            building = buildingObj.GetComponentInChildren<IInteractiveBuilding>(includeInactive: true);
        if (building is null)
        {
            Log.Error(NoBuildingError, this);
            return;
        }
        building.OpenStatusUpdated += HandleOpenStatusUpdated;
        if (uiItem is not null)
            tap = new BuildingTap(uiItem, HandlePadClicked);
    }

    protected override void OnDestroy()
    {
        if (building is not null)
            building.OpenStatusUpdated -= HandleOpenStatusUpdated;
        tap?.Release();
        tap = null;
    }

    private void HandlePadClicked(UiButton _) => HandlePadClicked();

    /// <summary>The pad's tap: the building's own tap, only while the leader takes input.</summary>
    public void HandlePadClicked()
    {
        if (building is null || CityController.instance?.cityCharacter is not { AllowInput: true })
            return;
        S.Tapped?.Invoke(this);
        building.interactionFunction();
    }

    public void HandleOpenStatusUpdated(bool isOpen)
    {
        openModel?.SetActive(isOpen);
        closedModel?.SetActive(!isOpen);
    }

    [StaticReset]
    private static void ResetStatics() => S.Tapped = null;
}
