using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The city's confirm and cancel box. SEAM until the city-interactables item lands: only the list of open boxes
/// that stops the game clock; the pages, buttons and animations come with it.
/// </summary>
public class CityDialogBox : Component
{
    private static readonly List<CityDialogBox> activeDialogBoxes = [];

    /// <summary>True while any box is open.</summary>
    public static bool IsDialogBoxActive => activeDialogBoxes.Count > 0;

    protected override void OnEnable()
    {
        if (!activeDialogBoxes.Contains(this))
            activeDialogBoxes.Add(this);
    }

    protected override void OnDisable() => activeDialogBoxes.Remove(this);

    [StaticReset]
    private static void ResetStatics() => activeDialogBoxes.Clear();
}

/// <summary>The hotel's dialog box. SEAM: its day and night styling comes with the hotel.</summary>
public sealed class HotelCityDialogBox : CityDialogBox;
