using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Core;

/// <summary>
/// The one road of every scene change after boot. A cover taken from the scene's pool and kept across the load does
/// the whole change: it plays its intro, passes through the empty "Transition" scene (which frees memory), saves the
/// player, loads the target with activation held back, and holds the target's opening routines until its loop has
/// played. It plays on real time, so a scene that stopped the game's time cannot hold it. Others see the change only
/// through <see cref="isLoading"/>, <see cref="allowInit"/> and the scene names.
/// </summary>
public sealed class LoadingScreenCover : Component
{
    public const string TemplatePath = "Prefabs/GUI/LoadingScreenCover";
    public const string TransitionSceneName = "Transition";
    public const string IntroSound = "Audio/SFX/sfx_loadingscreen_intro";
    public const string OutroSound = "Audio/SFX/sfx_loadingscreen_outro";
    public const string IntroState = "intro";
    public const string LoopState = "loop";
    public const string OutroState = "outro";
    public const string LoopCompleteEvent = "loopComplete";
    public const string OutroCompleteEvent = "outroComplete";
    private const float ActivationProgress = 0.9f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal bool showCover = true;
        internal bool isLoading;
        internal bool allowInit = true;
        internal string? prevScene;
        internal string? nextScene;
        // The cover of the change that runs, until its target may open; the cover whose change the names describe.
        internal LoadingScreenCover? running;
        internal LoadingScreenCover? named;
    }

    private static WorldState S => GameWorld.Current.loadingScreenCover;

    /// <summary>Whether the current change shows the animated cover.</summary>
    public static bool showCover { get => S.showCover; set => S.showCover = value; }

    /// <summary>True from the start of a change until the target scene has finished loading.</summary>
    public static bool isLoading { get => S.isLoading; set => S.isLoading = value; }

    /// <summary>False from the start of a change until the target may begin its opening.</summary>
    public static bool allowInit { get => S.allowInit; set => S.allowInit = value; }

    /// <summary>The scene the current change comes from; the last change's target once it has ended.</summary>
    public static string? prevScene { get => S.prevScene; private set => S.prevScene = value; }

    /// <summary>The target of the current change; empty when no change runs.</summary>
    public static string? nextScene { get => S.nextScene; private set => S.nextScene = value; }

    /// <summary>The animator of the cover's animated part (states "intro", "loop", "outro").</summary>
    public Animator? animator;

    public AnimatorEventListener? animatorEventListener;

    /// <summary>Art used only by the cover itself, released with it.</summary>
    public SpriteCollection? spriteCollectionData;

    // Carried by the cover's layout, not used.
    public AudioListener? audioListener;
    public Transform? iconTransform;

    private AsyncOperation? async;
    private bool subscribed;

    /// <summary>
    /// A change runs from its request until its target may begin its opening; after that the cover's outro only
    /// uncovers the new scene, whose controls may ask for the next change.
    /// </summary>
    public static bool isChanging => S.running is { IsDestroyed: false };

    /// <summary>
    /// Changes to the scene through the cover; returns at once, the change runs in the cover's routine. One change at
    /// a time: the names and flags describe a single change, so a request while one runs is refused.
    /// </summary>
    public static void LoadScene(string sceneName, bool showLoadingScreen = true, string? previousScene = null)
    {
        if (isChanging)
        {
            Log.Warning($"The change to \"{sceneName}\" is refused: the change to \"{nextScene}\" is still running.");
            return;
        }
        // A cover still playing its outro hands the names over to this change.
        if (S.named is { IsDestroyed: false })
            EndChange();
        showCover = showLoadingScreen;
        nextScene = sceneName;
        if (!string.IsNullOrEmpty(previousScene))
            prevScene = previousScene;
        S.running = S.named = ObjectPool.GetObjectFromResource<LoadingScreenCover>(TemplatePath, Vector3.Zero, true);
        if (S.running is null)
            Log.Error($"The loading cover \"{TemplatePath}\" could not be made; the change to \"{sceneName}\" does not happen.");
        else
            SceneInput.ChangeBegun();
    }

    /// <summary>Loads the active scene again through the cover.</summary>
    public static void ReloadActiveScene(bool showLoadingScreen) => LoadScene(SceneManager.ActiveSceneName, showLoadingScreen, null);

    protected override void Awake()
    {
        animator ??= GetComponentInChildren<Animator>(includeInactive: true);
        animatorEventListener ??= animator?.GetComponent<AnimatorEventListener>();
        // The change must finish whatever the scene left the time scale at: its end comes from the clips' events.
        if (animator is not null)
            animator.UnscaledTime = true;
    }

    protected override void OnEnable()
    {
        // The pool switches the cover on once it is unparented: only then does the flag of this change apply.
        animator?.SceneObject.SetActive(showCover);
        SceneObject.DontDestroyOnLoad(SceneObject);
    }

    protected override void Start() => StartRoutine(Change(), nameof(Change));

    protected override void OnDestroy()
    {
        if (subscribed && animatorEventListener is not null)
            animatorEventListener.EventTriggered -= HandleEventTriggered;
        subscribed = false;
    }

    private IEnumerator Change()
    {
        isLoading = true;
        allowInit = false;
        var cover = showCover;
        if (cover)
        {
            AudioManager.instance?.PlayClipFromResources(IntroSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
            while (animator is { IsDestroyed: false } a && a.IsName(IntroState) && a.NormalizedTime() < 1f)
                yield return null;
            Device.ActivityIndicator.Start(ActivityIndicatorStyle.Large);
        }

        TransitionScene.isDone = false;
        yield return SceneManager.LoadSceneAsync(TransitionSceneName);
        while (!TransitionScene.isDone)
            yield return null;

        if (!TitleScreenController.shouldShowTitleScreen)
        {
            AudioManager.instance?.UnloadAllPreloadedClips();
            CityModel.instance?.SceneObject.SetActive(false);
            Player.instance.Save();
        }

        async = SceneManager.LoadSceneAsync(nextScene ?? "");
        async.AllowSceneActivation = false;
        while (async.Progress < ActivationProgress)
            yield return null;
        async.AllowSceneActivation = true;
        while (!async.IsDone)
            yield return null;
        isLoading = false;

        if (!cover)
        {
            AllowInit();
            EndChange(this);
            SceneObject.Destroy(SceneObject);
            yield break;
        }

        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        Device.ActivityIndicator.Stop();
        animator?.Play(LoopState);
        if (animatorEventListener is not null && !subscribed)
        {
            animatorEventListener.EventTriggered += HandleEventTriggered;
            subscribed = true;
        }
    }

    /// <summary>The animation events drive the cover's end: the loop's end starts the outro, the outro's end ends the change.</summary>
    public void HandleEventTriggered(AnimationEvent evt)
    {
        var text = evt.StringParameter;
        if (string.IsNullOrEmpty(text))
            return;
        if (text == LoopCompleteEvent)
        {
            StartRoutine(Outro(), nameof(Outro));
        }
        else if (text == OutroCompleteEvent)
        {
            if (animatorEventListener is not null)
                animatorEventListener.EventTriggered -= HandleEventTriggered;
            subscribed = false;
            EndChange(this);
            spriteCollectionData?.UnloadTextures();
            SceneObject.Destroy(SceneObject);
        }
    }

    private IEnumerator Outro()
    {
        if (animator is not null)
            animator.Enabled = false;
        yield return Resources.UnloadUnusedAssets();
        AllowInit();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        AudioManager.instance?.PlayClipFromResources(OutroSound, AudioManager.SFX_GROUP, "", 1f, 0f, false, false);
        if (animator is not null)
        {
            animator.Enabled = true;
            animator.Play(OutroState);
        }
    }

    private void AllowInit()
    {
        allowInit = true;
        if (ReferenceEquals(S.running, this))
            S.running = null;
    }

    /// <summary>The names end with the change they describe; a later change has taken them over already.</summary>
    private static void EndChange(LoadingScreenCover cover)
    {
        if (ReferenceEquals(S.named, cover))
            EndChange();
    }

    private static void EndChange()
    {
        prevScene = nextScene;
        nextScene = "";
        S.running = S.named = null;
    }

    [StaticReset]
    private static void ResetStatics()
    {
        showCover = true;
        isLoading = false;
        allowInit = true;
        prevScene = null;
        nextScene = null;
        S.running = S.named = null;
    }
}

/// <summary>Which sprite collections to free when passing from one scene to another.</summary>
public sealed class TransitionSceneData
{
    public string prevScene = "";
    public string nextScene = "";
    public SpriteCollection[] spriteCollectionToUnload = [];
}

/// <summary>
/// The component of the empty "Transition" scene: frees the sprite collections listed for the pair of scenes being
/// changed between and the unused assets, then reports that it is done.
/// </summary>
public sealed class TransitionScene : Component
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal bool isDone;
    }

    private static WorldState S => GameWorld.Current.transitionScene;

    public static bool isDone { get => S.isDone; set => S.isDone = value; }

    public List<TransitionSceneData> transitionData = [];

    protected override void Start() => StartRoutine(Free());

    private IEnumerator Free()
    {
        foreach (var record in transitionData)
        {
            if (record is null || record.prevScene != LoadingScreenCover.prevScene || record.nextScene != LoadingScreenCover.nextScene)
                continue;
            Log.Info($"Transition from \"{record.prevScene}\" to \"{record.nextScene}\": freeing {record.spriteCollectionToUnload.Length} sprite collections");
            foreach (var collection in record.spriteCollectionToUnload)
                collection?.UnloadTextures();
            break;
        }
        yield return WaitForEndOfFrame.Instance;
        yield return Resources.UnloadUnusedAssets();
        isDone = true;
    }

    /// <summary>Builds the scene: one object carrying the component with the given table.</summary>
    public static void Build(IEnumerable<TransitionSceneData> table)
    {
        var scene = new SceneObject("TransitionScene").AddComponent<TransitionScene>();
        scene.transitionData.AddRange(table);
    }

    [StaticReset]
    private static void ResetStatics() => isDone = false;
}
