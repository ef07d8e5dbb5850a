/*
 * Runs a chat panel whose clicks are hooked up while it is enabled and unhooked when it is
 * disabled. Awake gathers the camera anchors and each part's resting position, and Init then binds
 * those anchors to a camera and stores the NPC of this conversation. Chat and trade only log,
 * battle raises BeginBattle with the stored NPC, and exit hands the panel to the object pool.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Story;

/// <summary>A portrait of the simple chat panel.</summary>
public sealed class TempDialogueCharacter : Component
{
    public Sprite? bodySprite;
    public Sprite? faceSprite;
}

/// <summary>
/// The simple chat panel with two portraits and the chat, battle, trade and exit buttons, from before the
/// conversation overlay took its place. Battle needs a party of at least three figures.
/// </summary>
public sealed class TempDialogueSystem : Component
{
    public const int MinPartyForBattle = 3;

    public Sprite? blackFade;
    public SceneObject? backing;
    public TempDialogueCharacter? leftCharacter;
    public TempDialogueCharacter? rightCharacter;
    public TempDialogueButton? chatButton;
    public TempDialogueButton? battleButton;
    public TempDialogueButton? tradeButton;
    public UiButton? exitButton;
    public SceneObject? bubble;

    [NotCopied] public List<CameraAnchor> cameraAnchors = [];
    /// <summary>
    /// Local positions as they were in Awake, put back by OnDisable so that a reused panel starts
    /// from the same layout.
    /// </summary>
    [NotCopied] private readonly Dictionary<Transform, Vector3> homes = [];
    [NotCopied] private CityNPC? _cityNPC;

    public event Action<CityNPC?>? BeginBattle;

    /// <summary>
    /// Needs Awake to have run, since the anchor list is empty until then and nothing would be
    /// bound.
    /// </summary>
    public void Init(Camera camera, CityNPC? cityNPC)
    {
        foreach (var anchor in cameraAnchors)
            anchor.Bind(camera, anchor.Point);
        _cityNPC = cityNPC;
    }

    /// <summary>The pool's reset hook; the panel keeps nothing to reset.</summary>
    public void ResetObject()
    {
    }

    protected override void Awake()
    {
        cameraAnchors = SceneObject.GetComponentsInChildren<CameraAnchor>(includeInactive: true);
        foreach (var part in Parts())
            homes[part] = part.LocalPosition;
    }

    protected override void Start()
    {
        chatButton?.Disable();
        tradeButton?.Disable();
        // Two figures leave battle greyed out, three enable it.
        if (battleButton is not null)
            battleButton.isEnabled = Player.instance.activeParty.Count >= MinPartyForBattle;
    }

    protected override void OnEnable()
    {
        Attach(chatButton, HandleOnChatClick, true);
        Attach(tradeButton, HandleOnTradeClick, true);
        Attach(battleButton, HandleOnBattleClick, true);
        if (exitButton is not null)
            exitButton.Clicked += HandleOnExitClick;
        StartRoutine(Entrance());
    }

    protected override void OnDisable()
    {
        Attach(chatButton, HandleOnChatClick, false);
        Attach(tradeButton, HandleOnTradeClick, false);
        Attach(battleButton, HandleOnBattleClick, false);
        if (exitButton is not null)
            exitButton.Clicked -= HandleOnExitClick;
        // A part may have been destroyed before the panel is disabled, so its transform is checked
        // before it is written to.
        foreach (var (part, home) in homes)
        {
            if (!part.SceneObject.IsDestroyed)
                part.LocalPosition = home;
        }
    }

    private IEnumerator Entrance()
    {
        SetPressable(exitButton, false);
        SetPressable(battleButton?.uiItem, false);
        SetPressable(exitButton, true);
        // Same threshold as in Start: a party of 2 fails 2 > 2, a party of 3 passes. This sets the
        // inner UiButton directly, so the tint and isEnabled of the battle button stay as they
        // were.
        SetPressable(battleButton?.uiItem, Player.instance.activeParty.Count > MinPartyForBattle - 1);
        yield return null;
    }

    private static void SetPressable(UiButton? button, bool on)
    {
        if (button is not null)
            button.Enabled = on;
    }

    /// <summary>
    /// Subscribes or unsubscribes the same handler, so each OnEnable needs its matching OnDisable
    /// or one click would run the handler twice. A button without a uiItem is skipped.
    /// </summary>
    private static void Attach(TempDialogueButton? button, Action<UiButton> handler, bool attach)
    {
        if (button?.uiItem is not { } item)
            return;
        if (attach)
            item.Clicked += handler;
        else
            item.Clicked -= handler;
    }

    private IEnumerable<Transform> Parts()
    {
        SceneObject?[] objects =
        [
            backing, leftCharacter?.SceneObject, rightCharacter?.SceneObject, chatButton?.SceneObject,
            battleButton?.SceneObject, tradeButton?.SceneObject, exitButton?.SceneObject,
        ];
        foreach (var o in objects)
        {
            // Unassigned parts are left out, so homes never gets a null key.
            if (o is not null)
                yield return o.Transform;
        }
    }

    private void HandleOnChatClick(UiButton _) => Log.Info("CHAT");

    private void HandleOnTradeClick(UiButton _) => Log.Info("TRADE");

    private void HandleOnBattleClick(UiButton _)
    {
        Log.Info("BATTLE");
        // The NPC is null if Init was given none, so subscribers must allow for that.
        BeginBattle?.Invoke(_cityNPC);
    }

    private void HandleOnExitClick(UiButton _) => ObjectPool.PoolObject(SceneObject, instant: true);
}
