using Vqz.Engine.Scene;

namespace Vqz.Game;

// The city's characters and interactables in the smallest form the city controller holds them; the
// city-interactables items complete each.

/// <summary>When something of the city is there: by day, by night or both.</summary>
public enum TimeOfDay
{
    Both = 0,
    Day = 1,
    Night = 2,
}

/// <summary>A glint in the city. SEAM: only the type a tap on it recognises.</summary>
public sealed class CityGlint : Component;

/// <summary>
/// A shop building. SEAM until the shop buildings land: the open state and the walkthrough's latch that closes it
/// whatever the other rules say, with its map icon hidden while closed.
/// </summary>
public sealed class CityShop : Component
{
    [NotCopied] public bool isOpen = true;
    [NotCopied] public bool isForceClosed;

    public event Action<bool>? OpenStatusUpdated;

    /// <summary>The walkthrough closes the shop; only <see cref="ForceOpen"/> opens it again.</summary>
    public void ForceClosed() => SetForced(open: false);

    /// <summary>The walkthrough reopens the shop.</summary>
    public void ForceOpen() => SetForced(open: true);

    private void SetForced(bool open)
    {
        isOpen = open;
        isForceClosed = !open;
        OpenStatusUpdated?.Invoke(open);
        if (GetComponent<Landmark>()?.icon is { IsDestroyed: false } icon)
            (icon.Transform.Parent?.SceneObject ?? icon.SceneObject).SetActive(open);
    }
}

/// <summary>An event building (tournament venue, challenge arena). SEAM: only the type the controller's list holds.</summary>
public sealed class CityEvent : Component;
