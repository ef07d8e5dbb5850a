using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>Marks a city object with a screen icon. SEAM until the landmarks item lands: its icon.</summary>
public sealed class Landmark : Component
{
    /// <summary>The landmark's screen icon; none until made.</summary>
    public LandmarkIcon? icon;
}

/// <summary>A landmark's screen icon. SEAM until the landmarks item lands: what the city controller marks on it.</summary>
public sealed class LandmarkIcon : Component
{
    public Landmark? landmark;

    /// <summary>This icon belongs to the manual waypoint.</summary>
    public bool IsManualWayPoint { get; set; }

    public bool visible = true;

    /// <summary>This icon is the chosen waypoint.</summary>
    public bool isSelectedLandmarkWayPoint;

    public Vqz.Engine.Physics.BoxCollider2D? boxCollider;

    /// <summary>Hides the icon.</summary>
    public void Hide()
    {
        visible = false;
        SceneObject.SetActive(false);
    }
}
