/*
 * Turns the player's figure, progress and completion events into banner cards, and counts bought
 * figures for missions on the way. OnEnable subscribes to the player. An added figure passes
 * HandleCharacterAdded and CheckCharacterAdded into missionUIDQueue, which one running
 * MissionFlagQueue routine empties, handing each item to CheckBuyMission or CheckCollectMission;
 * these write the mission's record and dress the card. HandleMissionUpdated and
 * HandleMissionCompleted bypass the queue: they read the record, fill the card by mission kind and
 * finish through EndA, EndB or PlayComplete. The queue, inQueue and headCounted belong together
 * and must change in the order the routine keeps, or figures are counted twice or turned away.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// The banner that drops in with mission progress outside the city, above all in the shop. It is the only place where
/// Buy and Collect missions gain progress: figures bought for them are queued and shown one at a time; any other
/// mission's progress or completion while it is enabled shows a short card.
/// </summary>
public sealed class MissionFlag : Component
{
    public const string TriggerState = "MissionFlag_Trigger";
    public const string TriggerCompleteState = "MissionFlag_Trigger_Complete";
    public const string CompleteSound = "Audio/SFX/sfx_gui_missioncompletebanner";
    public const string CoinSound = "Audio/SFX/sfx_battle_tofu_coincollect";
    public const string ShopIcon = "gui_communicator_missions_icon_shop";
    public const string MainMissionIcon = "gui_communicator_missions_icon_mainmission";
    public const string BattleIcon = "gui_communicator_missions_icon_battle";

    /// <summary>While this mission is active, figures added in a shop count for the Buy and Collect missions.</summary>
    public const int ShopCountingMission = 4;

    /// <summary>
    /// Holds the mission's uid rather than its record: the routine looks both record and mission up
    /// again when the item's turn comes, and drops the item if either is gone by then.
    /// </summary>
    public sealed record MissionQueueItem(int missionUID, Character character);

    /// <summary>
    /// Each widget from here on may be missing; the code then skips that part of the card, while
    /// the mission's progress is still counted.
    /// </summary>
    public SceneObject? missionFlagGroup;
    public Animator? animator;
    public Sprite? icon;
    public Sprite? portrait;
    public SceneObject? checkMark;
    public TextBase? descriptionText;
    public TextBase? shortTypeText;
    public TextBase? shortTypeText2;
    public TextBase? numberNeeded;
    public TextBase? numberCompleted;
    public SceneObject? collect1;
    public SceneObject? collect2;
    public SceneObject? collect3;
    public SceneObject? collect4;
    public SceneObject? collect5;
    public SceneObject? battle;
    /// <summary>
    /// The item being shown stays at index 0 until its banner has ended, so the length includes a
    /// figure that may already be in the mission's record; Queued allows for that.
    /// </summary>
    public readonly List<MissionQueueItem> missionUIDQueue = [];
    /// <summary>
    /// True from the routine's start until it finds the queue empty; while it is true, a new figure
    /// is added to the queue without starting another routine.
    /// </summary>
    public bool inQueue;

    // The queue's first item has been counted by its mission (it stays queued while its banner plays).
    private bool headCounted;

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        /// <summary>
        /// Kept per world: a handler must be removed while the world it was added in is current,
        /// since S looks the world up anew at each access.
        /// </summary>
        internal Action<string>? Reported;
    }

    private static WorldState S => GameWorld.Current.missionFlag;

    /// <summary>Each count the banner makes, for the host's lines.</summary>
    public static event Action<string>? Reported { add => S.Reported += value; remove => S.Reported -= value; }

    /// <summary>
    /// The player the handlers were attached to. OnDisable detaches from this one, so it works even
    /// if Player.instance has changed since.
    /// </summary>
    private Player? subscribed;

    /// <summary>
    /// The order matters: the group at index i has i + 1 slots, which is how
    /// MissionCollect.GroupIndex picks it.
    /// </summary>
    private SceneObject?[] Groups => [collect1, collect2, collect3, collect4, collect5];

    private static CommunicatorDatabase? missions => GameManager.instance.communicatorDatabase;

    protected override void OnEnable()
    {
        subscribed = Player.instance;
        subscribed.CharacterAdded += HandleCharacterAdded;
        subscribed.MissionUpdated += HandleMissionUpdated;
        subscribed.MissionCompleted += HandleMissionCompleted;
    }

    protected override void OnDisable()
    {
        if (subscribed is null)
            return;
        subscribed.CharacterAdded -= HandleCharacterAdded;
        subscribed.MissionUpdated -= HandleMissionUpdated;
        subscribed.MissionCompleted -= HandleMissionCompleted;
        subscribed = null;
    }

    /// <summary>
    /// The shop and mission conditions are tested here alone; CheckCharacterAdded does not repeat
    /// them, so a direct caller gets no such gate.
    /// </summary>
    public void HandleCharacterAdded(Character character)
    {
        if (ShopController.instance is not null && Player.instance.GetMissionData(ShopCountingMission) is not null)
            CheckCharacterAdded(character);
    }

    /// <summary>Offers the figure to the first active Buy or Collect mission that still wants it.</summary>
    public void CheckCharacterAdded(Character character)
    {
        var kind = character.characterDefinition.uid;
        // Walks a copy, so a change to the active missions cannot upset the loop. The list's order
        // is the priority: the first mission that passes all tests gets the figure.
        foreach (var record in Player.instance.activeMissions.ToList())
        {
            if (missions?.GetMission(record.uid) is not { } mission)
                continue;
            if (mission.sideType is not (MissionSideType.Buy or MissionSideType.Collect))
                continue;
            if (mission.sideType == MissionSideType.Collect && !mission.collectUIDS.Contains(kind))
                continue;
            // Figures already queued for the mission count too: several offered before the queue reaches them
            // would otherwise all pass and push the mission past its need.
            if (CharacterUIDCollectedForMission(mission.uid, kind) + Queued(mission, kind) >= CharacterUIDNeededForMission(mission.uid, kind))
                continue;
            // Tested before queueing, so a figure of the wrong class goes on to the next mission
            // instead of being spent on an item the routine would reject.
            if (mission.sideType == MissionSideType.Buy && mission.buyCharacterClass != CharacterClass.None
                && mission.buyCharacterClass != character.characterClass)
                continue;
            missionUIDQueue.Add(new MissionQueueItem(mission.uid, character));
            // A running routine needs no signal; it reads the queue's count again on every pass
            // and so reaches the new item by itself.
            if (!inQueue)
                StartRoutine(MissionFlagQueue(), nameof(MissionFlagQueue));
            // One figure serves one mission; later missions that want the same kind get nothing
            // from it.
            return;
        }
    }

    /// <summary>Queued figures for the mission that its record does not count yet (for a Collect mission, of this kind).</summary>
    private int Queued(Mission mission, int kind)
    {
        var n = 0;
        // Skips the head once its figure is in the record. Example: a Buy mission needs 3, the
        // head has just made its amount 1 and one more figure waits. That gives 1 + 1 = 2, so
        // another is accepted; counting the head again would give 3 and turn it away.
        for (var i = headCounted ? 1 : 0; i < missionUIDQueue.Count; i++)
        {
            var item = missionUIDQueue[i];
            if (item.missionUID == mission.uid && (mission.sideType != MissionSideType.Collect || item.character.characterDefinition.uid == kind))
                n++;
        }
        return n;
    }

    /// <summary>
    /// For a Buy mission the kind plays no part; for a Collect mission duplicates add up, so with
    /// wanted kinds 5, 5, 7 the answer for 5 is 2. An unknown mission or another type gives 0,
    /// which the test in CheckCharacterAdded treats as wanting nothing.
    /// </summary>
    public static int CharacterUIDNeededForMission(int missionUID, int kind) => missions?.GetMission(missionUID) switch
    {
        { sideType: MissionSideType.Buy } m => m.amountNeeded,
        { sideType: MissionSideType.Collect } m => m.collectUIDS.Count(u => u == kind),
        _ => 0,
    };

    /// <summary>
    /// Counts in the same units as CharacterUIDNeededForMission so the two can be compared: the
    /// whole amount for a Buy mission, entries of this kind for a Collect mission. A missing record
    /// gives 0, so 0 does not prove that the mission is active.
    /// </summary>
    public static int CharacterUIDCollectedForMission(int missionUID, int kind)
    {
        if (missions?.GetMission(missionUID) is not { } mission || Player.instance.GetMissionData(missionUID) is not { } record)
            return 0;
        return mission.sideType switch
        {
            MissionSideType.Collect => record.collectedUIDs.Count(u => u == kind),
            MissionSideType.Buy => record.currentAmount,
            _ => 0,
        };
    }

    private IEnumerator MissionFlagQueue()
    {
        // Raised before the first yield, so figures offered while the routine waits join the queue
        // instead of starting a second routine.
        inQueue = true;
        yield return null;
        while (missionUIDQueue.Count > 0)
        {
            var item = missionUIDQueue[0];
            var record = Player.instance.GetMissionData(item.missionUID);
            var mission = missions?.GetMission(item.missionUID);
            // The previous item may have used another slot group or the battle card; without this,
            // both would be visible together.
            HideCards();
            // Stays false when the item was dropped or refused; no banner was started then, and
            // the wait below is passed over.
            var ran = false;
            if (record is not null && mission is not null)
            {
                if (mission.sideType == MissionSideType.Buy)
                    ran = CheckBuyMission(record, mission, item.character);
                else if (mission.sideType == MissionSideType.Collect && mission.collectUIDS.Contains(item.character.characterDefinition.uid))
                    ran = CheckCollectMission(record, mission, item.character);
            }
            // Must follow the count with no yield between: during the yields below new figures can
            // be offered, and Queued would otherwise add the head to a record that already holds
            // it.
            headCounted = true;
            yield return null;
            // A mission that skips its banner starts no animation, so its items follow one another
            // without waiting. The wait also ends when the animator is missing or gets disabled,
            // which keeps the queue from hanging on it.
            if (ran && mission is { skipMissionBanner: false })
            {
                while (animator is { IsActiveAndEnabled: true } a && a.GetCurrentStateInfo(0).NormalizedTime < 0.99f)
                    yield return null;
            }
            // Removal and flag change together, without a yield between, or the next item would be
            // taken for one already counted.
            missionUIDQueue.RemoveAt(0);
            headCounted = false;
            // The routine stays marked between items: a figure offered in the gap joins this queue instead of
            // starting a second routine over the same item.
            yield return null;
        }
        // Lowered in the same step in which the queue was found empty, so no figure can be queued
        // in between and left without a routine.
        inQueue = false;
        yield return null;
    }

    private void HideCards()
    {
        foreach (var g in Groups)
            g?.SetActive(false);
        battle?.SetActive(false);
    }

    /// <summary>One more figure for a Buy mission; a story mission reaching its amount is collected.</summary>
    public bool CheckBuyMission(MissionData record, Mission mission, Character? character)
    {
        // A false result from this and the next two tests means that nothing was counted or shown,
        // and the queue moves on at once.
        if (character is null)
            return false;
        if (mission.buyCharacterClass != CharacterClass.None && mission.buyCharacterClass != character.characterClass)
            return false;
        // Tested again at the item's turn, because the amount may have changed since the figure
        // was queued. It also keeps the addition below from passing the need.
        if (record.currentAmount >= mission.amountNeeded)
            return false;
        // The amount is a plain field, so writing it raises no MissionUpdated event; the card is
        // dressed right here instead.
        record.currentAmount = Saturating.Add(record.currentAmount, 1);
        Show(mission);
        // Hidden first because an earlier card may have left it on; the branch for a mission bound
        // to a class shows it again in place of the second word.
        portrait?.SceneObject.SetActive(false);
        if (mission.descriptionOverrides)
        {
            battle?.SetActive(false);
            SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions));
        }
        else
        {
            battle?.SetActive(true);
            SetText(shortTypeText, Localizer.Get("BUY", TextCategory.MenusGui));
            if (mission.buyCharacterClass == CharacterClass.None)
            {
                shortTypeText2?.SceneObject.SetActive(true);
                SetText(shortTypeText2, Localizer.Get("FIGS", TextCategory.MenusGui));
            }
            else
            {
                shortTypeText2?.SceneObject.SetActive(false);
                ShowPortrait(mission, new Vector3(1.5f));
            }
        }
        icon?.SetSprite(ShopIcon);
        SetNumbers(mission, record);
        S.Reported?.Invoke($"{mission.title}: {record.currentAmount}/{mission.amountNeeded}");
        if (record.currentAmount < mission.amountNeeded)
        {
            Play(mission, TriggerState);
            return true;
        }
        if (mission.type == MissionType.Story)
        {
            // With a need of one the count would read "1/1", so it is hidden; this has to come
            // after SetNumbers, which switches it on.
            if (mission.amountNeeded <= 1)
                numberCompleted?.SceneObject.SetActive(false);
            CollectMission(mission);
        }
        PlayComplete(mission.skipMissionBanner);
        return true;
    }

    /// <summary>
    /// A figure for a Collect mission takes the first slot still wanting its kind. The kind is added to the mission
    /// only when such a slot is free, so two figures of a kind wanted once never both count.
    /// </summary>
    public bool CheckCollectMission(MissionData record, Mission mission, Character character)
    {
        Show(mission);
        icon?.SetSprite(ShopIcon);
        var kind = character.characterDefinition.uid;
        // Taken before the new figure is recorded. Example: wanted 5, 5, 7 and received 5 gives
        // slot 0 as fulfilled, so another 5 takes slot 1, and a third finds none.
        var before = MissionCollect.FulfilledSlots(mission.collectUIDS, record.collectedUIDs);
        var slot = -1;
        for (var i = 0; i < mission.collectUIDS.Count; i++)
        {
            if (mission.collectUIDS[i] == kind && !before.Contains(i))
            {
                slot = i;
                break;
            }
        }
        // Nothing is recorded here, and the banner group that Show switched on goes off again.
        if (slot < 0)
        {
            S.Reported?.Invoke($"{mission.title}: no free place for {character.characterDefinition.characterName}");
            missionFlagGroup?.SetActive(false);
            return true;
        }
        // Recorded before FillChecklist reads the record, so the new figure's check mark is
        // already on the card.
        record.collectedUIDs.Add(kind);
        var (group, _) = MissionCollect.FillChecklist(mission, record, Groups);
        _ = group;
        var n = mission.collectUIDS.Count;
        // Comparing lengths is enough, because a kind is added above only when a slot is free for
        // it: each entry stands for one fulfilled slot. With three wanted and two received the
        // labels read "1" and "2/3".
        var c = record.collectedUIDs.Count;
        SetText(numberNeeded, Math.Max(0, n - c).ToString(CultureInfo.InvariantCulture));
        SetText(numberCompleted, string.Create(CultureInfo.InvariantCulture, $"{c}/{n}"));
        S.Reported?.Invoke($"{mission.title}: {c}/{n}");
        if (c < n)
        {
            Play(mission, TriggerState);
            return true;
        }
        // Any other side mission shows its completion but is left uncollected here.
        if (mission.type == MissionType.Story || mission.autoCollect)
            CollectMission(mission);
        PlayComplete(mission.skipMissionBanner);
        return true;
    }

    /// <summary>Collects the mission silently and pays its coins only: through the battle's wallet, or to the player in a shop.</summary>
    public void CollectMission(Mission mission)
    {
        Player.instance.CollectMission(mission.uid, notify: false);
        S.Reported?.Invoke($"{mission.title} collected");
        // The mission is already collected at this point; a reward of zero or less only skips the
        // sound and the payment.
        if (mission.coinReward <= 0)
            return;
        // The battle is asked before the shop, so the coins are paid once even if both exist.
        // Without a wallet display they go straight to the player.
        if (BattleController.instance is { } battleScene)
        {
            AudioManager.instance?.PlayClipFromResources(CoinSound, AudioManager.SFX_GROUP);
            if (battleScene.walletGUI is { } wallet)
                wallet.AddToWallet(mission.coinReward);
            else
                Player.instance.AddCurrency(mission.coinReward);
        }
        else if (ShopController.instance is not null)
        {
            AudioManager.instance?.PlayClipFromResources(CoinSound, AudioManager.SFX_GROUP);
            Player.instance.AddCurrency(mission.coinReward);
        }
    }

    /// <summary>
    /// Buy and Collect have no case here; their cards are filled by the queue's checks.
    /// </summary>
    public void HandleMissionUpdated(int uid)
    {
        if (missions?.GetMission(uid) is not { } mission)
            return;
        if (Player.instance.GetMissionData(uid) is not { } record)
        {
            Log.Error($"Mission banner: the mission data is null for mission {uid}; nothing is shown.", this);
            return;
        }
        // Skipping the banner only keeps the group from being switched on. The switch still runs,
        // because EndA and EndB also collect a finished story mission.
        if (!mission.skipMissionBanner)
            Show(mission);
        switch (mission.sideType)
        {
            case MissionSideType.Tournament:
                HideCards();
                icon?.SetSprite(MainMissionIcon);
                VersusOrDescription(mission, record);
                EndA(mission, record);
                break;
            case MissionSideType.Battle:
                HideCards();
                battle?.SetActive(true);
                icon?.SetSprite(BattleIcon);
                ShowPortrait(mission, mission.iconScale);
                VersusOrDescription(mission, record);
                EndA(mission, record);
                break;
            case MissionSideType.Find:
                HideCards();
                battle?.SetActive(true);
                KindIcon(mission);
                ShowPortrait(mission, mission.iconScale);
                if (mission.descriptionOverrides)
                {
                    battle?.SetActive(false);
                    descriptionText?.SceneObject.SetActive(true);
                    numberCompleted?.SceneObject.SetActive(true);
                    // Must be set before the description, which reads this label's text back to
                    // fill its "{0}".
                    SetText(numberNeeded, mission.Remaining(record).ToString(CultureInfo.InvariantCulture));
                    // The record already holds the new amount, so the old one is worked out: at 3
                    // of 5 the label shows "2/5" and later "3/5". At amount 0 the old value is
                    // held at 0 rather than -1.
                    if (numberCompleted is not null)
                    {
                        StartRoutine(DelayNumberBump(numberCompleted,
                            string.Create(CultureInfo.InvariantCulture, $"{Math.Max(0, record.currentAmount - 1)}/{mission.amountNeeded}"),
                            string.Create(CultureInfo.InvariantCulture, $"{record.currentAmount}/{mission.amountNeeded}"), 0.8f));
                    }
                    SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions).Replace("{0}", numberNeeded?.Text ?? "", StringComparison.Ordinal));
                }
                else
                {
                    Versus(mission, record);
                }
                EndB(mission, record);
                break;
            case MissionSideType.TellCharacter or MissionSideType.Investigate:
                HideCards();
                KindIcon(mission);
                SetNumbers(mission, record);
                // Must follow SetNumbers, which switches the count on; a mission with no amount
                // would otherwise show a count out of 0.
                numberCompleted?.SceneObject.SetActive(mission.amountNeeded != 0);
                SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions).Replace("{0}", numberNeeded?.Text ?? "", StringComparison.Ordinal));
                EndB(mission, record);
                break;
            case MissionSideType.Deliver:
                HideCards();
                KindIcon(mission);
                if (mission.descriptionOverrides)
                {
                    SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions));
                    numberCompleted?.SceneObject.SetActive(true);
                }
                else
                {
                    battle?.SetActive(true);
                    SetText(shortTypeText, Localizer.Get(mission.shortTypeNameKey, TextCategory.MenusGui));
                }
                SetNumbers(mission, record);
                EndB(mission, record);
                break;
        }
    }

    public void HandleMissionCompleted(int uid)
    {
        if (missions?.GetMission(uid) is not { } mission)
            return;
        if (!mission.skipMissionBanner)
            Show(mission);
        switch (mission.sideType)
        {
            case MissionSideType.TellCharacter or MissionSideType.Investigate:
                HideCards();
                KindIcon(mission);
                SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions));
                numberCompleted?.SceneObject.SetActive(false);
                // Passes false, so the sound and animation play even for a mission that skips its
                // banner.
                PlayComplete(skip: false);
                break;
            // Without a record there are no numbers to show, so the case does not apply and no
            // card is dressed.
            case MissionSideType.Battle when Player.instance.GetMissionData(uid) is { } record:
                HideCards();
                battle?.SetActive(true);
                icon?.SetSprite(BattleIcon);
                ShowPortrait(mission, mission.iconScale);
                if (mission.descriptionOverrides)
                {
                    battle?.SetActive(false);
                    SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions));
                    numberCompleted?.SceneObject.SetActive(false);
                }
                else
                {
                    Versus(mission, record);
                }
                // The record decides the ending: at the needed amount a story mission is collected
                // and the completion plays, below it the progress animation does.
                EndA(mission, record);
                break;
        }
    }

    /// <summary>Shows the old text, waits, punches the text and then shows the new one.</summary>
    public IEnumerator DelayNumberBump(TextBase text, string oldText, string newText, float delay)
    {
        text.Text = oldText;
        yield return new WaitForSeconds(delay);
        // The new text is set when the punch ends, so the old number is still visible while the
        // label moves.
        Tweens.PunchScale(text.Transform, new Vector3(2f), 0.1f, 10, 1f).OnComplete(() => text.Text = newText);
    }

    private void VersusOrDescription(Mission mission, MissionData record)
    {
        if (mission.descriptionOverrides)
        {
            battle?.SetActive(false);
            SetText(descriptionText, Localizer.Get(mission.descriptionKey, TextCategory.Missions));
            numberCompleted?.SceneObject.SetActive(false);
        }
        else
        {
            Versus(mission, record);
        }
    }

    private void Versus(Mission mission, MissionData record)
    {
        // Switched on here as well, since a Tournament update arrives with the battle card hidden
        // by HideCards.
        battle?.SetActive(true);
        SetText(shortTypeText, Localizer.Get(mission.shortTypeNameKey, TextCategory.MenusGui));
        SetNumbers(mission, record);
    }

    // Reached: collect a story mission and show the completion, which nothing silences; short: the progress.
    private void EndA(Mission mission, MissionData record)
    {
        // An amount needed of 0 counts as reached on the first call. Both outcomes ignore
        // skipMissionBanner, which is the difference from EndB.
        if (record.currentAmount >= mission.amountNeeded)
        {
            if (mission.type == MissionType.Story)
                CollectMission(mission);
            PlayComplete(skip: false);
        }
        else
        {
            animator?.Play(TriggerState, 0, 0f);
        }
    }

    private void EndB(Mission mission, MissionData record)
    {
        // A story mission is collected even when its banner is skipped; the skip silences only the
        // sound and the animation.
        if (record.currentAmount >= mission.amountNeeded)
        {
            if (mission.type == MissionType.Story)
                CollectMission(mission);
            PlayComplete(mission.skipMissionBanner);
        }
        else
        {
            Play(mission, TriggerState);
        }
    }

    /// <summary>
    /// Only switches the banner on; its labels and icon keep what the last card left until the
    /// caller fills them.
    /// </summary>
    private void Show(Mission mission)
    {
        missionFlagGroup?.SetActive(true);
        _ = mission;
    }

    private void KindIcon(Mission mission)
    {
        // An empty name leaves the icon as it was.
        if (mission.iconSpriteName.Length > 0)
            icon?.SetSprite(mission.iconSpriteName);
    }

    private void ShowPortrait(Mission mission, Vector3 scale)
    {
        if (portrait is null)
            return;
        portrait.SceneObject.SetActive(true);
        CommunicatorMission.DressPortrait(portrait, mission, scale);
    }

    /// <summary>
    /// The remaining amount stops at 0 but the count is shown as stored: 2 of 5 gives "3" and
    /// "2/5", while 6 of 5 gives "0" and "6/5".
    /// </summary>
    private void SetNumbers(Mission mission, MissionData record)
    {
        numberCompleted?.SceneObject.SetActive(true);
        SetText(numberNeeded, mission.Remaining(record).ToString(CultureInfo.InvariantCulture));
        SetText(numberCompleted, string.Create(CultureInfo.InvariantCulture, $"{record.currentAmount}/{mission.amountNeeded}"));
    }

    private void Play(Mission mission, string state)
    {
        // Starts at time 0, so new progress restarts a banner still playing. Layer 0 is also the
        // one the queue's wait reads; the two must agree.
        if (!mission.skipMissionBanner)
            animator?.Play(state, 0, 0f);
    }

    private void PlayComplete(bool skip)
    {
        if (skip)
            return;
        AudioManager.instance?.PlayClipFromResources(CompleteSound, AudioManager.SFX_GROUP);
        animator?.Play(TriggerCompleteState, 0, 0f);
    }

    /// <summary>
    /// Also switches the label on, since an earlier card may have hidden it. A caller that wants a
    /// label filled but hidden must therefore hide it afterwards.
    /// </summary>
    private static void SetText(TextBase? text, string value)
    {
        if (text is null)
            return;
        text.SceneObject.SetActive(true);
        text.Text = value;
    }

    /// <summary>
    /// Drops every handler at once, for the world that is current when it runs.
    /// </summary>
    [StaticReset]
    private static void ResetStatics() => S.Reported = null;
}
