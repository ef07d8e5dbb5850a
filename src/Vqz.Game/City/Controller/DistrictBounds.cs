using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

/// <summary>One box of a city district; a box of district None is never entered.</summary>
public sealed class DistrictBounds
{
    public CityDistrictType district = CityDistrictType.None;

    /// <summary>The colour the box is drawn in while the scene is edited.</summary>
    public Color boundsColor = Color.White;

    public Bounds bounds = new(Vector3.Zero, new Vector3(5f, 5f, 5f));

    /// <summary>The distance between the box's minimum and maximum corners.</summary>
    public float boundsDiagonalLength => Vector3.Distance(bounds.Min, bounds.Max);
}
