using Vqz.Engine.Physics;
using Vqz.Engine.Scene;

namespace Vqz.Game.Shop;

/// <summary>The layout values of a shop scene: rack and box spacing, hanging or standing boxes, placed positions.</summary>
public sealed class ShopControllerSetupType
{
    /// <summary>Kept with the layout; the racks come from the shop's own template.</summary>
    public string rackPrefab = "";

    public float rackSpacing = 4.8f;
    public float rackStartingZ = 1f;

    /// <summary>Even hangers sit half of this left of the rack centre, odd hangers half of it right.</summary>
    public float figureBoxHorzSpacing = 2.4f;

    /// <summary>Vertical distance between hanger rows (two hangers to a row).</summary>
    public float figureBoxVertSpacing = 2.4f;

    public float figureBoxVertTop = 3.87f;
    public float figureBoxZStart = -0.6f;

    /// <summary>Z step from one box to the next on a hanger, towards the viewer.</summary>
    public float figureBoxZOffset = -0.95f;

    /// <summary>Boxes hang from a hinge at their shelf position; otherwise they stand free.</summary>
    public bool figuresHanging = true;

    public bool figuresFloating;
    public int maxPositions = 6;

    /// <summary>When not empty, each hanger's placed position and rotation instead of the computed one.</summary>
    public Transform[]? customPositions;

    public BoxCollider[]? customColliders;
}

/// <summary>Holds the layout values on a shop scene's layout object or on a decor template.</summary>
public sealed class ShopSetup : Component
{
    public ShopControllerSetupType shopSetupValues = new();
}
