namespace Vqz.Game.CityObjects;

/// <summary>A tappable city building (shop, event building, hotel); a building pad stands in for it.</summary>
public interface IInteractiveBuilding
{
    /// <summary>A new action that does what a tap on the building does.</summary>
    Action interactionFunction { get; }

    /// <summary>Raised whenever the building decides whether it is open; the hotel never raises it.</summary>
    event Action<bool>? OpenStatusUpdated;
}
