using Vqz.Engine.Scene;
using Vqz.Game.Core;

namespace Vqz.Game.City.Controller;

/// <summary>
/// The persistent city model, kept across scene loads from the first city load; later copies remove themselves. The
/// city controller shows it when the city opens and hides it when the city closes.
/// </summary>
public sealed class CityModel : Component
{
    private static CityModel? _instance { get => GameWorld.Current.cityModel; set => GameWorld.Current.cityModel = value; }

    // Buildings the walkthrough and the tournaments point at.
    public SceneObject? tutorialShopBuilding;
    public SceneObject? tutorialShopBuilding2;
    public SceneObject? tutorialTournamentBuilding;
    public SceneObject? tournamentShady;
    public SceneObject? tournamentUptown;

    public static CityModel? instance => _instance is { IsDestroyed: false } ? _instance : null;

    protected override void Awake()
    {
        if (instance is not null && !ReferenceEquals(_instance, this))
        {
            SceneObject.Destroy(SceneObject);
            return;
        }
        _instance = this;
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
