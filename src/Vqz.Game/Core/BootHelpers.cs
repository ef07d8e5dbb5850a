using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Core;

/// <summary>A reference to a scene that is its name at run time.</summary>
public sealed class SceneField
{
    /// <summary>The scene asset while content is edited; not read at run time.</summary>
    public object? sceneAsset;

    public string sceneName = "";

    public string SceneName => sceneName;

    public static implicit operator string(SceneField? field) => field?.sceneName ?? "";
}

/// <summary>The two logos of the boot splash; hidden until the boot routine shows them.</summary>
public sealed class SplashImages : Component
{
    public Sprite? firstLogo;
    public Sprite? secondLogo;

    protected override void Start()
    {
        firstLogo?.SceneObject.SetActive(false);
        secondLogo?.SceneObject.SetActive(false);
    }
}

/// <summary>Keeps its object across scene loads from its start.</summary>
public sealed class DontDestroy : Component
{
    protected override void Start() => SceneObject.DontDestroyOnLoad(SceneObject);
}

/// <summary>The intro-only shortcut of the boot routine; nothing in the game turns it on.</summary>
public static class VideoHelper
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal bool justIntro;
    }

    private static WorldState S => GameWorld.Current.videoHelper;

    public static bool justIntro { get => S.justIntro; set => S.justIntro = value; }

    [StaticReset]
    private static void ResetStatics() => justIntro = false;
}
