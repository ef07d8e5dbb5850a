/*
 * Decides when a tappable sparkle in the city may be seen, and hands out its reward when it is
 * tapped. Enabling the component subscribes it to the city clock, the player's missions and mail,
 * and the flash sale; each of those events runs the same appearance check, which switches the
 * collider and the sparkle object. A tap either stores the collection record and then gives the
 * reward, or opens a pop-up and does so only after a confirm. The record under the glint's guid is
 * what keeps it hidden afterwards. Everything subscribed in setup is released again in breakdown.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>What a tap on a glint gives.</summary>
public enum GlintType
{
    /// <summary>
    /// Has no case in the tap handler, so a tap gives nothing and stores no record; only the tap
    /// animation and its sound play.
    /// </summary>
    None = 0,
    Coin = 1,
    Conversation = 2,
    Figure = 3,
    ModChip = 4,
    MissionComplete = 5,
    CommunicatorEvent = 6,
    MailBoxScam = 7,
    RequiresCharacter = 8,
}

/// <summary>
/// A tappable sparkle on a city object. It shows by its rules (time of day, missions, mail, a stored story event with
/// a wait, a first day and a chance) and a tap gives what it holds; a scam or figure request asks first. A collected
/// glint stays away for the rest of the day, or for good when it is a one-off.
/// </summary>
public sealed class CityGlint : Component
{
    public const string TapState = "City_dumpster_tap";
    public const string TapSound = "Audio/SFX/sfx_dov_boing";
    public const string CoinsSound = "Audio/SFX/sfx_menus_results_coinsadd";
    public const string CoinParticlePath = "Prefabs/GUI/VictoryCoin_Particle System";
    public const string FigureRequestTemplatePath = "Prefabs/GUI/PopUP_MissionFigureWindow2D";
    private const int TextWrap = 16;
    private const float PopupZ = -200f;

    public string guid = "";
    public GlintType type;
    public bool onlyOnce;
    public bool activatedByMission;
    /// <summary>
    /// Read only while activatedByMission is true, as are the two completed-mission ids further
    /// down. A negative id switches its own test off.
    /// </summary>
    public int activatedByMissionUID = -1;
    public bool activatedByMail;
    public int activatedByMailUID = -1;
    public int activatedByCharacterUID = -1;
    public TimeOfDay spawnDayNight = TimeOfDay.Both;
    /// <summary>
    /// At 1 or more the glint shows without a draw. Below that, a passing check draws a random
    /// value and shows the glint when the value is smaller.
    /// </summary>
    public float spawnChance;
    public int spawnMinDays;
    public UiButton? uiItem;
    public BoxCollider? collider;
    public int coinReward;
    public Conversation? conversation;
    public List<CharacterRewardData> figureReward = [];
    public int modchipUID = -1;
    public int missionUID = -1;
    public int invalidAfterCompletedMissionUID = -1;
    public int activeAfterCompletedMissionUID = -1;
    public SceneObject? glintObject;
    public string eventName = "";
    public bool eventNameRequiredToEnable;
    public string eventNameToEnable = "";
    /// <summary>
    /// Days that must pass after the day stored under eventNameToEnable. With 3 stored and 2 here,
    /// the glint can show from day 5.
    /// </summary>
    public int eventNameRequiredMinDays;
    public int amount;
    public Animator? animator;

    [NotCopied] public bool isDayTime = true;
    [NotCopied] public bool isSetup;
    /// <summary>
    /// Coins paid for each arriving particle. Together with leftover it splits coinReward so that
    /// the shares add up to the exact sum.
    /// </summary>
    [NotCopied] public int currencyIncrement;
    [NotCopied] public int leftover;
    /// <summary>
    /// True from the opening of a pop-up until CloseAsk. It stops a second tap from starting
    /// another ask on this glint.
    /// </summary>
    [NotCopied] public bool handlingGlint;

    [NotCopied] private Communicator? subscribedClock;
    [NotCopied] private Player? subscribedPlayer;
    [NotCopied] private bool subscribedMail;
    [NotCopied] private FlashSaleController? subscribedSale;
    [NotCopied] private ParticleAttractor? subscribedAttractor;
    [NotCopied] private ParticleSystem? coinParticles;
    [NotCopied] private Action<ParticleSystem>? onParticleDestroyed;
    [NotCopied] private bool clickSubscribed;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        /// <summary>
        /// Kept in the world's state instead of a static field, so listeners belong to the world
        /// that was current when they subscribed.
        /// </summary>
        internal Action<CityGlint>? Collected;
    }

    private static WorldState S => GameWorld.Current.cityGlint;

    /// <summary>Raised once a tap has given what the glint holds (or the ask was confirmed).</summary>
    public static event Action<CityGlint>? Collected { add => S.Collected += value; remove => S.Collected -= value; }

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        collider ??= GetComponent<BoxCollider>();
    }

    protected override void OnEnable()
    {
        // The flag keeps the click handler attached once per enable, so one tap cannot give the
        // reward twice.
        if (uiItem is not null && !clickSubscribed)
        {
            uiItem.Clicked += HandleOnClick;
            clickSubscribed = true;
        }
        SetupGlint();
    }

    protected override void Start() => StartRoutine(StartUp());

    /// <summary>
    /// OnEnable may already have shown the glint, so it is hidden first and judged again at the end
    /// of the frame. The second SetupGlint also makes up for a city controller that did not exist
    /// yet when OnEnable ran.
    /// </summary>
    private IEnumerator StartUp()
    {
        DisableGlint(false);
        yield return WaitForEndOfFrame.Instance;
        SetupGlint();
    }

    protected override void OnDisable()
    {
        if (uiItem is not null && clickSubscribed)
        {
            uiItem.Clicked -= HandleOnClick;
            clickSubscribed = false;
        }
        BreakdownGlint();
    }

    protected override void OnDestroy()
    {
        BreakdownGlint();
        DropAttractor();
    }

    /// <summary>
    /// May be called repeatedly: isSetup lets the subscriptions happen once, while the appearance
    /// check runs on every call that finds a city. Without a city nothing is marked as set up, so a
    /// later call can still do the whole work.
    /// </summary>
    public void SetupGlint()
    {
        if (!isSetup && CityController.instance is { } city)
        {
            isSetup = true;
            if (GetComponent<TransformLink>() is { } link && city.cameraHolder is not null)
                link.linkTo = city.cameraHolder;
            if (city.communicator is { } clock)
            {
                clock.StartDayTime += HandleStartDayTime;
                clock.StartNightTime += HandleStartNightTime;
                // The objects subscribed to are remembered, so breakdown detaches from these very
                // instances even if the city or its singletons have been replaced or are gone by
                // then.
                subscribedClock = clock;
                isDayTime = clock.isDayTime;
            }
            var player = Player.instance;
            player.MissionAdded += HandleMissionAdded;
            player.MissionCompleted += HandleMissionCompleted;
            if (activatedByMail)
            {
                player.MailViewed += HandleMailViewed;
                // Remembers that the mail handler was really added, because activatedByMail is a
                // public field and could change before breakdown.
                subscribedMail = true;
            }
            subscribedPlayer = player;
            if (FlashSaleController.instance is { } sale)
            {
                sale.FlashSaleStarted += HandleFlashSaleStarted;
                subscribedSale = sale;
            }
        }
        if (CityController.instance is not null)
            CheckShouldEnable();
    }

    /// <summary>
    /// Reached from both OnDisable and OnDestroy; the isSetup guard makes the second call do
    /// nothing. Clearing the flag lets the next enable subscribe again.
    /// </summary>
    public void BreakdownGlint()
    {
        if (!isSetup)
            return;
        isSetup = false;
        if (subscribedClock is not null)
        {
            subscribedClock.StartDayTime -= HandleStartDayTime;
            subscribedClock.StartNightTime -= HandleStartNightTime;
            subscribedClock = null;
        }
        if (subscribedPlayer is not null)
        {
            subscribedPlayer.MissionAdded -= HandleMissionAdded;
            subscribedPlayer.MissionCompleted -= HandleMissionCompleted;
            if (subscribedMail)
                subscribedPlayer.MailViewed -= HandleMailViewed;
            subscribedMail = false;
            subscribedPlayer = null;
        }
        if (subscribedSale is not null)
        {
            subscribedSale.FlashSaleStarted -= HandleFlashSaleStarted;
            subscribedSale = null;
        }
    }

    public void HandleStartDayTime()
    {
        isDayTime = true;
        CheckShouldEnable();
    }

    public void HandleStartNightTime()
    {
        isDayTime = false;
        CheckShouldEnable();
    }

    public void HandleMissionAdded(int uid, bool byConversation) => CheckShouldEnable();

    public void HandleMissionCompleted(int uid) => CheckShouldEnable();

    public void HandleMailViewed(int uid) => CheckShouldEnable();

    public void HandleFlashSaleStarted() => CheckShouldEnable();

    /// <summary>
    /// The communicator's day goes first; the player's stored day serves only when there is no city
    /// or no communicator.
    /// </summary>
    private static int ClockDay => CityController.instance?.communicator?.GetCurrentDay() ?? Player.instance.currentDay;

    /// <summary>The appearance rule; a failed chance draw leaves the glint as it is.</summary>
    public void CheckShouldEnable()
    {
        // These cases hide the glint before its collection record is read, so a running sale does
        // not clear or alter that record.
        if (FlashSaleController.instance is { FlashSaleActive: true } || type == GlintType.ModChip && modchipUID < 0)
        {
            DisableGlint(false);
            return;
        }
        var player = Player.instance;
        // An absent record reads as day 0 from the table; only a stored one counts.
        var day = player.HasCollectedGlintGUID(guid) ? player.GetCollectedGlintGUIDDay(guid) : -1;
        // A repeatable glint forgets a collection from another day: collected on day 3 and checked
        // on day 4, the record is cleared and day becomes -1, so the rules below decide afresh. A
        // one-off keeps its record, day stays at 0 or more, and the next test hides it.
        if (!onlyOnce && day >= 0 && day != player.currentDay)
        {
            player.ClearCollectedGlintGUID(guid);
            day = -1;
        }
        if (day >= 0 || ClockDay < spawnMinDays || !MissionsAllow(player) || !MailAllows(player)
            || type == GlintType.RequiresCharacter && activatedByCharacterUID >= 0 && !player.HasCharacter(activatedByCharacterUID)
            || spawnDayNight == TimeOfDay.Day && !isDayTime || spawnDayNight == TimeOfDay.Night && isDayTime)
        {
            DisableGlint(false);
            return;
        }
        // Overwrites the field itself, so this type passes the chance test below. The stored-event
        // rule, when required, still comes first.
        if (type == GlintType.CommunicatorEvent)
            spawnChance = 1f;
        // This branch settles the matter alone and returns, so spawnChance plays no part in it. A
        // missing entry reads as -1 and hides the glint; a stored 0 is a valid day.
        if (eventNameRequiredToEnable)
        {
            var stored = SaveUtility.GetInt(eventNameToEnable, -1);
            if (stored >= 0 && player.currentDay >= stored + eventNameRequiredMinDays)
                EnableGlint();
            else
                DisableGlint(false);
            return;
        }
        // Each check on a hidden glint that gets this far draws again, so several clock or mission
        // events in one day give it several chances. One already showing stays until a rule above
        // hides it.
        if (spawnChance >= 1f || EngineRandom.Value < spawnChance)
            EnableGlint();
    }

    /// <summary>
    /// All the set conditions must hold: the first mission is active and not yet collected, the
    /// second is completed, the third is not. Without activatedByMission the ids are ignored.
    /// </summary>
    private bool MissionsAllow(Player player)
    {
        if (!activatedByMission)
            return true;
        if (activatedByMissionUID >= 0 && player.GetMissionData(activatedByMissionUID) is not { active: true, collected: false })
            return false;
        if (activeAfterCompletedMissionUID >= 0 && !player.HasMissionCompleted(activeAfterCompletedMissionUID))
            return false;
        return invalidAfterCompletedMissionUID < 0 || !player.HasMissionCompleted(invalidAfterCompletedMissionUID);
    }

    /// <summary>
    /// The mail must exist in the player's data and have been viewed; a mail not received yet
    /// yields no match and blocks the glint.
    /// </summary>
    private bool MailAllows(Player player) => !activatedByMail || player.GetMailData(activatedByMailUID) is { viewed: true };

    public void EnableGlint() => Show(true);

    /// <summary>Hides at once, or after the end of two frames.</summary>
    public void DisableGlint(bool lateDisable)
    {
        if (lateDisable)
            StartRoutine(DelayedDisableGlint());
        else
            Show(false);
    }

    private IEnumerator DelayedDisableGlint()
    {
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        Show(false);
    }

    /// <summary>
    /// Only the collider and the sparkle are switched. The component itself stays subscribed, which
    /// is how a later check can bring the glint back.
    /// </summary>
    private void Show(bool on)
    {
        if (collider is not null)
            collider.Enabled = on;
        glintObject?.SetActive(on);
    }

    /// <summary>Hides late and stores today's collection record.</summary>
    public void CollectGlint()
    {
        DisableGlint(true);
        // The record is written at once although the hiding waits two frames, so any check in
        // between already finds the glint collected and hides it.
        Player.instance.CollectGlint(guid, ClockDay);
        // In the tap cases this runs before the reward call that follows it, so a listener cannot
        // count on the coins or the mission being in place yet.
        S.Collected?.Invoke(this);
    }

    public void HandleOnClick(UiButton _)
    {
        var city = CityController.instance;
        if (city?.pinchZoomer is { isZoomedOut: true } || CityReward.showingRewards)
            return;
        // A leader with input switched off blocks the tap only when a tutorial object exists and
        // is inactive; during an active tutorial the tap still goes through.
        if (city?.cityCharacter is { AllowInput: false } && Tutorial.instance is { isActive: false })
            return;
        switch (type)
        {
            case GlintType.Coin:
                CollectGlint();
                StartRoutine(StartCoinPickupRoutine());
                break;
            case GlintType.Conversation:
                CollectGlint();
                if (conversation is not null)
                    city?.HandleShowDialogue(conversation, true, null, false, 0f);
                break;
            case GlintType.Figure:
                CollectGlint();
                if (figureReward.Count > 0)
                    CityReward.instance?.ShowFigureReward(figureReward);
                break;
            case GlintType.ModChip:
                CollectGlint();
                if (modchipUID >= 0)
                    CityReward.instance?.ShowModChipReward(modchipUID);
                break;
            case GlintType.MissionComplete:
                CollectGlint();
                CompleteOwnMission();
                break;
            case GlintType.CommunicatorEvent:
                CollectGlint();
                if (!string.IsNullOrEmpty(eventName))
                    CommunicatorManager.instance.FireAnimationEvent(eventName);
                break;
            // The two asking types collect nothing here. Their routines call CollectGlint only
            // after a confirm, so a cancelled ask leaves the glint tappable.
            case GlintType.MailBoxScam:
                if (!handlingGlint)
                    StartRoutine(StartMailBoxScam());
                break;
            case GlintType.RequiresCharacter:
                if (!handlingGlint)
                    StartRoutine(StartRequiresCharacter());
                break;
        }
        if (animator is not null)
        {
            animator.Play(TapState);
            AudioManager.instance?.PlayClipFromResources(TapSound, AudioManager.SFX_GROUP);
        }
    }

    private void CompleteOwnMission()
    {
        if (missionUID >= 0)
            Player.instance.CompleteMission(missionUID, false);
    }

    /// <summary>The coins fly from the glint into the city wallet, paying one share per arriving particle.</summary>
    public IEnumerator StartCoinPickupRoutine()
    {
        AudioManager.instance?.PlayClipFromResources(CoinsSound, AudioManager.SFX_GROUP, "", 1f, 0.1f);
        var city = CityController.instance;
        var ps = ObjectPool.GetObjectFromResource<ParticleSystem>(CoinParticlePath, default, false);
        var wallet = city?.walletGUI;
        if (ps is null || wallet?.particleAttractor is not { } attractor || coinReward <= 0)
        {
            if (coinReward > 0)
            {
                // Without the particle stream the coins are still paid in full.
                Log.Warning($"Glint \"{guid}\" has no coin particles or wallet attractor; paying {coinReward} coins at once");
                if (wallet is not null)
                    wallet.AddToWallet(coinReward);
                else
                    Player.instance.AddCurrency(coinReward);
            }
            // A particle system that was fetched but cannot be used has to go back to the pool
            // before leaving. With a reward of zero or less this is all that happens.
            if (ps is not null)
                ObjectPool.PoolObject(ps.SceneObject);
            yield break;
        }
        ps.MaxParticles = coinReward;
        ps.SetBursts([new ParticleBurst(0f, coinReward)]);
        // The glint lies in the main camera's world and the coins in the GUI camera's, so the
        // position goes through screen space to make both appear at the same spot.
        if (Camera.Main is { } main && city?.guiCamera2 is { } gui)
            ps.Transform.Position = gui.ScreenToWorldPoint(main.WorldToScreenPoint(Transform.Position)) with { Z = 0f };
        ps.SceneObject.SetActive(true);
        ps.Play();
        // The limit is read back from the system instead of assumed. If a reward of 250 read back
        // as 100, each particle would carry 2 coins and leftover would be 50: 50 arrivals pay 3
        // and 50 pay 2, together 250. If it reads back as 250, each pays 1.
        var max = Math.Max(1, ps.MaxParticles);
        currencyIncrement = Math.Max(1, coinReward / max);
        leftover = max < coinReward ? coinReward % max : 0;
        attractor.AttractParticleSystem(ps);
        // The wallet's attractor pulls every coin stream at once (other glints', street coins'): count only ours.
        coinParticles = ps;
        onParticleDestroyed ??= HandleOnParticleDestroyed;
        attractor.ParticleDestroyedParticleSystem += onParticleDestroyed;
        subscribedAttractor = attractor;
        // Waits until the attractor has no streams at all, not just this one, so another glint's
        // coins can hold this system back from the pool a little longer.
        while (attractor.numParticleSystems > 0)
            yield return null;
        // The handler and coinParticles are dropped before the system is pooled, so a later user
        // of the same pooled system does not pay out through this glint.
        DropAttractor();
        ObjectPool.PoolObject(ps.SceneObject);
    }

    public void HandleOnParticleDestroyed(ParticleSystem system)
    {
        if (!ReferenceEquals(system, coinParticles))
            return;
        var coins = currencyIncrement;
        if (leftover > 0)
        {
            leftover--;
            coins++;
        }
        CityController.instance?.walletGUI?.AddToWallet(coins);
    }

    /// <summary>
    /// Called at the end of the coin routine and from OnDestroy; the null test makes a repeated
    /// call harmless.
    /// </summary>
    private void DropAttractor()
    {
        if (subscribedAttractor is null)
            return;
        subscribedAttractor.ParticleDestroyedParticleSystem -= onParticleDestroyed;
        subscribedAttractor = null;
        coinParticles = null;
    }

    /// <summary>Asks for <see cref="amount"/> coins; confirming pays them and collects the glint.</summary>
    public IEnumerator StartMailBoxScam()
    {
        var dialog = OpenAsk(PopupDialog.CoinsTemplatePath, Localizer.Get("WARNING"),
            Localizer.Get("SCAMPOPUP", TextCategory.MenusGui, TextWrap));
        if (dialog is not null)
        {
            dialog.UpdateWithAmount(amount);
            // The confirm button is set either way because the dialog comes from a pool and may
            // carry the state of an earlier ask. With an amount of 500, a balance of 499 disables
            // it and 500 enables it.
            if (Player.instance.currency < amount)
                dialog.DisableConfirmButton();
            else
                dialog.EnableConfirmButton();
        }
        yield return WaitClosed(dialog);
        // isConfirmed is read while this routine still holds the dialog; CloseAsk returns it to
        // the pool only afterwards.
        if (dialog is { isConfirmed: true })
        {
            Player.instance.RemoveCurrency(amount);
            CollectGlint();
            CompleteOwnMission();
        }
        CloseAsk(dialog);
    }

    /// <summary>Asks for one figure of the kind wanted; confirming gives up the lowest-level one and collects the glint.</summary>
    public IEnumerator StartRequiresCharacter()
    {
        // The mission named by missionUID supplies the request text here and is completed after a
        // confirm. An unknown mission leaves the description empty.
        var mission = GameManager.instance.communicatorDatabase?.GetMission(missionUID);
        var description = mission is null ? "" : Localizer.Get(mission.descriptionKey, TextCategory.Missions, TextWrap);
        var dialog = OpenAsk(FigureRequestTemplatePath, Localizer.Get("HOLDIT"), description);
        yield return WaitClosed(dialog);
        if (dialog is { isConfirmed: true })
        {
            Player.instance.RemoveLowestLevelCharacterWithUID(activatedByCharacterUID);
            CollectGlint();
            CompleteOwnMission();
        }
        CloseAsk(dialog);
    }

    /// <summary>
    /// Blocks the leader's input and marks the glint busy before fetching the dialog, so the caller
    /// must reach CloseAsk even when null comes back. In that case WaitClosed ends at once and
    /// nothing counts as confirmed.
    /// </summary>
    private PopupDialog? OpenAsk(string template, string header, string description)
    {
        handlingGlint = true;
        SetLeaderInput(false);
        var dialog = ObjectPool.GetObjectFromResource<PopupDialog>(template, Vector3.Zero, false);
        if (dialog is null)
        {
            Log.Error($"Glint \"{guid}\": the pop-up \"{template}\" is missing; nothing is asked.", this);
            return null;
        }
        dialog.Transform.SetParent(GUICamera.instance?.anchorMiddleCenter, worldPositionStays: false);
        dialog.Transform.LocalPosition = new Vector3(0f, 0f, PopupZ);
        if (dialog.headerText is not null)
            dialog.headerText.Text = header;
        if (dialog.descriptionText is not null)
            dialog.descriptionText.Text = description;
        dialog.SceneObject.SetActive(true);
        return dialog;
    }

    /// <summary>
    /// The dialog counts as closed when its object is inactive or destroyed; whether it was
    /// confirmed is left for the caller to read.
    /// </summary>
    private static IEnumerator WaitClosed(PopupDialog? dialog)
    {
        while (dialog is { IsDestroyed: false } && dialog.SceneObject.ActiveSelf)
            yield return null;
    }

    private void CloseAsk(PopupDialog? dialog)
    {
        if (dialog is not null)
            ObjectPool.PoolObject(dialog.SceneObject);
        SetLeaderInput(true);
        handlingGlint = false;
    }

    private static void SetLeaderInput(bool allowed)
    {
        if (CityController.instance?.cityCharacter is { } leader)
            leader.AllowInput = allowed;
    }

    [StaticReset]
    private static void ResetStatics() => S.Collected = null;
}
