using Vqz.Engine.Scene;
using Vqz.Game.Data;

namespace Vqz.Game.City.Controller;

// Districts: the district the leader stands in, announced on each change, with the map's pan limits that go with it.
public sealed partial class CityController
{
    private const float DistrictCheckSeconds = 0.03f;

    /// <summary>The district the leader was last found in; None until the first box is entered, never None again.</summary>
    public CityDistrictType currentDistrict => _currentDistrict;

    [NotCopied]
    private CityDistrictType _currentDistrict = CityDistrictType.None;

    /// <summary>Raised for each change of district; two overlapping boxes raise it twice in one test.</summary>
    public event Action<CityDistrictType>? OnDistrictChanged;

    /// <summary>The first box of the current district; the first box of all while none matches; none without boxes.</summary>
    public DistrictBounds? currentDistrictBounds
    {
        get
        {
            if (allDistrictBounds is not { Length: > 0 } boxes)
                return null;
            foreach (var box in boxes)
            {
                if (box is not null && box.district == currentDistrict)
                    return box;
            }
            return boxes[0];
        }
    }

    /// <summary>Whether any box holds the point, whatever its district.</summary>
    public bool IsPointInsideAnyDistrictBounds(System.Numerics.Vector3 point)
    {
        if (allDistrictBounds is null)
            return false;
        foreach (var box in allDistrictBounds)
        {
            if (box is not null && box.bounds.Contains(point))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Finds the district the leader stands in. The walk goes on after a change, so of two overlapping boxes the
    /// later one wins.
    /// </summary>
    public void UpdateCurrentDistrict()
    {
        if (allDistrictBounds is null || cityCharacter is null)
            return;
        var position = cityCharacter.Transform.Position;
        foreach (var box in allDistrictBounds)
        {
            if (box is null || box.district == CityDistrictType.None || box.district == currentDistrict || !box.bounds.Contains(position))
                continue;
            _currentDistrict = box.district;
            OnDistrictChanged?.Invoke(currentDistrict);
            SetPanLimits(currentDistrict);
        }
    }

    private void SetPanLimits(CityDistrictType district)
    {
        if (pinchZoomer is null)
            return;
        var prison = district == CityDistrictType.Prison;
        pinchZoomer.panMinX = prison ? 13f : -13f;
        pinchZoomer.panMinZ = prison ? 32f : -28f;
        pinchZoomer.panMaxZ = prison ? 45f : 16f;
    }
}
