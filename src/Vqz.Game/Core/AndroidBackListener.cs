using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game.Core;

/// <summary>
/// Marks a button the device's back key may click. A press clicks one available marked button: the highest
/// priority number wins (never below 0), a high-priority one first among equals, else the first available.
/// Presses closer than 0.01 s of game time are ignored, except while paused, when game time stands still.
/// </summary>
public sealed class AndroidBackListener : Component
{
    public const float RepeatWindow = 0.01f;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal float lastUsed;
        internal bool inputDirty;
        internal bool lastInputNotUsed;
    }

    private static WorldState S => GameWorld.Current.androidBackListener;

    /// <summary>Game time of the last press taken.</summary>
    public static float lastUsed { get => S.lastUsed; set => S.lastUsed = value; }

    /// <summary>A press is waiting to be handed to a button.</summary>
    public static bool inputDirty { get => S.inputDirty; set => S.inputDirty = value; }

    /// <summary>The last press found no available button.</summary>
    public static bool lastInputNotUsed { get => S.lastInputNotUsed; set => S.lastInputNotUsed = value; }

    public bool highPriotity;
    public int priorityNumber;

    /// <summary>This listener's copy of the pause state.</summary>
    [NotCopied]
    public bool paused;

    [NotCopied]
    private PauseManager? listening;

    protected override void OnEnable()
    {
        listening = PauseManager.instance;
        if (listening is null)
            return;
        paused = listening.isPaused;
        listening.Paused += OnPaused;
    }

    protected override void OnDisable()
    {
        if (listening is not null)
            listening.Paused -= OnPaused;
        listening = null;
    }

    private void OnPaused(bool isPaused) => paused = isPaused;

    protected override void Update()
    {
        if (InputState.For(this).GetKeyDown(Key.Back) && !inputDirty && (Time.GameTime - lastUsed > RepeatWindow || paused))
        {
            lastUsed = Time.GameTime;
            lastInputNotUsed = false;
            inputDirty = true;
        }
        if (!inputDirty)
            return;
        ClickChosen();
        lastInputNotUsed = inputDirty;
        inputDirty = false;
    }

    private static void ClickChosen()
    {
        if (Chosen() is not { } chosen)
            return;
        inputDirty = false;
        chosen.GetComponent<UiButton>()!.SimulateClick();
    }

    /// <summary>The listener a back key pressed now would click: the highest priority first, else the first available.</summary>
    public static AndroidBackListener? Chosen()
    {
        var listeners = SceneObject.FindObjectsOfType<AndroidBackListener>();
        var highest = 0;
        foreach (var l in listeners)
        {
            if (l.IsAvailable && l.priorityNumber > highest)
                highest = l.priorityNumber;
        }
        AndroidBackListener? chosen = null;
        foreach (var l in listeners)
        {
            if (l.IsAvailable && l.highPriotity && l.priorityNumber == highest)
            {
                chosen = l;
                break;
            }
        }
        if (chosen is null)
        {
            foreach (var l in listeners)
            {
                if (l.IsAvailable)
                {
                    chosen = l;
                    break;
                }
            }
        }
        return chosen;
    }

    /// <summary>Active, not scaled away, admitted by the touch gate, with an enabled button and an enabled box collider (the 2D one decides when there is one).</summary>
    public bool IsAvailable
    {
        get
        {
            if (IsDestroyed || !SceneObject.ActiveInHierarchy || Transform.LossyScale.X < 0.01f || !TouchGate.Admits(this))
                return false;
            if (GetComponent<UiButton>() is not { Enabled: true })
                return false;
            if (GetComponent<BoxCollider2D>() is { } box2D)
                return box2D.Enabled;
            return GetComponent<BoxCollider>() is { Enabled: true };
        }
    }

    [StaticReset]
    private static void ResetStatics()
    {
        lastUsed = 0f;
        inputDirty = false;
        lastInputNotUsed = false;
    }
}
