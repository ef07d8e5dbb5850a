using System.Collections;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>The first boot scene: writes the engine's version and hands over to "InitTwo".</summary>
public sealed class FirstInitController : Component
{
    public const string NextScene = "InitTwo";

    public static FirstInitController? instance { get => GameWorld.Current.firstInitController; private set => GameWorld.Current.firstInitController = value; }

    /// <summary>Carried with the scene; the boot does not read it.</summary>
    public object? localizationSettings;

    protected override void Awake() => instance = this;

    protected override void Start() => StartRoutine(Opening());

    protected override void OnDestroy()
    {
        if (instance == this)
            instance = null;
    }

    private IEnumerator Opening()
    {
        Log.Info("Engine version " + Application.EngineVersion);
        SceneManager.LoadScene(NextScene);
        yield break;
    }

    [StaticReset]
    private static void ResetStatics() => instance = null;
}
