namespace Vqz.Game.City.Controller;

/// <summary>The city's map mode: which landmark icons show and whether a map tap places the manual waypoint.</summary>
public enum ZoomType
{
    Normal = 0,
    Tunnel = 1,
    FlashSale = 2,
    TitleScreen = 3,
}
