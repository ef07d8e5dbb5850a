/*
 * Leads the player through the reward choices of the queued figures, one figure and one level at a
 * time. CheckQueue shows the first figure through UpdateWithCharacter; the end of its intro starts
 * ShowRewards, a click goes to HandleOnRewardClick, and DelayedOutro then either offers the next
 * level or calls NextFigure. Animation events drive the steps between figures, and where an
 * animator lacks the needed state the code takes the step directly. The figure on show stays at
 * index 0 of charactersToLevelUp until NextFigure removes it, so figures have to be queued before
 * CheckQueue is called.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>After a victory every figure that levelled chooses one reward per gained level, figure after figure.</summary>
public sealed class LevelUpScreen : Component
{
    public const string ButtonPath = "Prefabs/GUI/Battle/LevelUp_Screen_Button";

    /// <summary>
    /// The stats GetOffers draws from when a row is filled with stats. Speed is not among them,
    /// although Tier can answer for it.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly CharacterStatType[] RandomStats =
        [CharacterStatType.HitPoints, CharacterStatType.Attack, CharacterStatType.Luck, CharacterStatType.Dodge];

    public Animator? bgAnimator;
    public Animator? modelAnimator;
    public AnimatorEventListener? bgAnimatorEventListener;
    public AnimatorEventListener? modelAnimatorEventListener;
    public Transform? modelPosition;
    public TextLabel? characterName;
    public TextLabel? levelNumber;

    public readonly List<int> mubbleUIDs = [30, 51, 45, 41, 71, 23];
    public float buttonRevealStagger = 0.1f;

    public SceneObject? currentModel;
    public Character? currentCharacter;
    /// <summary>
    /// The queue: index 0 is the figure on show, and it leaves only when its levels are done.
    /// </summary>
    public List<Character> charactersToLevelUp = [];
    public List<LevelUpScreenButton> rewardButtons = [];
    /// <summary>
    /// Both lists are reused by every GetOffers call, so their contents last only until the next
    /// one.
    /// </summary>
    private readonly List<CharacterStatType> candidates = [];
    private readonly List<LevelUpReward> offers = [];

    /// <summary>
    /// Keeps the opened report to one per showing, since UpdateWithCharacter runs again for each
    /// figure; OnDisable uses it to report a close only after an open.
    /// </summary>
    [NotCopied]
    private bool reportedOpen;

    protected override void OnEnable()
    {
        if (bgAnimatorEventListener is not null)
            bgAnimatorEventListener.EventTriggered += HandleBgEvent;
        if (modelAnimatorEventListener is not null)
            modelAnimatorEventListener.EventTriggered += HandleModelEvent;
    }

    protected override void OnDisable()
    {
        if (bgAnimatorEventListener is not null)
            bgAnimatorEventListener.EventTriggered -= HandleBgEvent;
        if (modelAnimatorEventListener is not null)
            modelAnimatorEventListener.EventTriggered -= HandleModelEvent;
        if (reportedOpen)
            ScreenReports.Closed("level-up screen");
        reportedOpen = false;
    }

    private void HandleBgEvent(AnimationEvent evt) => HandleBackdropEvent(evt.StringParameter);

    private void HandleModelEvent(AnimationEvent evt) => HandleModelEvent(evt.StringParameter);

    /// <summary>The backdrop's animation events by their string parameter.</summary>
    public void HandleBackdropEvent(string name)
    {
        // Switching the object off leads to OnDisable, which unhooks the listeners and reports the
        // screen closed.
        if (name == "outroComplete")
            SceneObject.SetActive(false);
    }

    /// <summary>The model's animation events by their string parameter.</summary>
    public void HandleModelEvent(string name)
    {
        switch (name)
        {
            case "introComplete":
                StartRoutine(ShowRewards());
                break;
            // NextFigure has already removed the finished figure, so index 0 is the next one.
            // After the last figure the queue is empty and the guard keeps this event from loading
            // anything.
            case "outroComplete" when charactersToLevelUp.Count > 0:
                UpdateWithCharacter(charactersToLevelUp[0], true);
                break;
        }
    }

    /// <summary>
    /// Gives "nothing" for no reward, a text like "Attack +5" for a stat upgrade, and the bare type
    /// name for other rewards.
    /// </summary>
    private static string Describe(LevelUpReward? reward) => reward?.type switch
    {
        null => "nothing",
        LevelUpRewardType.StatUpgrade => string.Create(CultureInfo.InvariantCulture, $"{reward.statType} +{reward.statValueInt}"),
        var other => other.ToString()!,
    };

    public void QueueUpCharacter(Character character)
    {
        // A figure is queued once however often it is reported, because its open levels are
        // counted from lastRewardLevel and not from queue entries.
        if (!charactersToLevelUp.Contains(character))
            charactersToLevelUp.Add(character);
    }

    public void CheckQueue()
    {
        // With an empty queue the screen is not opened at all.
        if (charactersToLevelUp.Count > 0)
            UpdateWithCharacter(charactersToLevelUp[0], false);
    }

    /// <summary>
    /// Swaps in the figure's name, level and model, then starts the intro whose "introComplete"
    /// event brings the rewards. The figure stays in the queue. startFromDrop is true for figures
    /// that follow another one.
    /// </summary>
    public void UpdateWithCharacter(Character character, bool startFromDrop)
    {
        if (!reportedOpen)
            ScreenReports.Opened("level-up screen");
        reportedOpen = true;
        SceneObject.SetActive(true);
        if (ScreenReports.isListened)
            ScreenReports.Noted("level-up screen", string.Create(CultureInfo.InvariantCulture, $"{character.characterDefinition.characterName} reached level {character.level}"));
        var kind = character.characterDefinition;
        if (characterName is not null)
            characterName.Text = Localizer.Get(kind.characterNameKey, TextCategory.NpcsFigs, 16);
        if (levelNumber is not null)
            levelNumber.Text = VQZParseHelper.GetLevelText(character.level);
        if (currentModel is not null && !currentModel.IsDestroyed)
            SceneObject.Destroy(currentModel);
        currentModel = null;
        // Without a path or a loadable template the figure has no model, but its name, level and
        // rewards still appear.
        var template = string.IsNullOrEmpty(kind.shopFigurePath) ? null : Resources.Load<SceneObject>(kind.shopFigurePath);
        if (template is not null)
        {
            var model = SceneObject.Instantiate(template);
            model.SetLayerRecursively(Layers.NameToLayer("UI"));
            var anchor = modelPosition ?? Transform;
            // The model becomes a sibling of the anchor, which is what makes the anchor's local
            // position valid for it. An anchor without a parent puts the model under the screen
            // itself.
            model.Transform.SetParent(anchor.Parent ?? Transform, false);
            var position = anchor.LocalPosition;
            // Figures with one of the listed uids stand 0.4 higher than the anchor.
            if (mubbleUIDs.Contains(kind.uid))
                position += new Vector3(0f, 0.4f, 0f);
            model.Transform.LocalPosition = position;
            model.Transform.LocalRotation = Quaternion.Identity;
            model.Transform.LocalScale = Vector3.One;
            currentModel = model;
        }
        currentCharacter = character;
        if (!startFromDrop)
            AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_upgradescreen_firstfigureland", AudioManager.SFX_GROUP, "", 1f, 1.15f);
        if (Plays(modelAnimator, "Intro"))
        {
            // A following figure enters the intro at 0.2875 instead of at its start.
            modelAnimator!.Play("Intro", 0, startFromDrop ? 0.2875f : 0f);
        }
        else
        {
            PresentationWarnings.GoesOnWithout(Template(modelAnimator), "\"Intro\" state (nor its \"introComplete\")", "the rewards show at once");
            StartRoutine(ShowRewards());
        }
    }

    /// <summary>
    /// The rewards offered for the figure's next open level: its forced rewards the figure can still take (an ability
    /// it holds, a chip slot it has open or a reward it has chosen is not offered), else up to three growable stats.
    /// </summary>
    public List<LevelUpReward> GetOffers(Character figure)
    {
        // The returned list is this shared field, cleared on each call, so a caller that keeps the
        // offers has to copy them.
        offers.Clear();
        var table = figure.levelTable;
        // Levels are rewarded in order: a figure at level 7 with lastRewardLevel 4 gets the row
        // for level 5 first. No row means no offers.
        var row = table.GetDataForLevel(figure.lastRewardLevel + 1);
        if (row is null)
            return offers;
        foreach (var r in row.rewards)
        {
            if (r.isForced && figure.CanTakeReward(r))
                offers.Add(r);
        }
        // One takeable forced reward is enough to suppress the random stats, and a row without
        // fillWithStats may offer nothing.
        if (offers.Count > 0 || !row.fillWithStats)
            return offers;
        candidates.Clear();
        candidates.AddRange(RandomStats);
        // Walks back to the most recently chosen stat upgrade and drops that stat, so it is not
        // offered again right away. Choices of other types are skipped: after Attack and then a
        // chip slot, Attack is still the one removed, leaving three candidates.
        for (var i = figure.selectedRewards.Count - 1; i >= 0; i--)
        {
            if (table.GetRewardById(figure.selectedRewards[i]) is { type: LevelUpRewardType.StatUpgrade } latest)
            {
                candidates.Remove(latest.statType);
                break;
            }
        }
        var kind = figure.characterDefinition;
        // Each pass removes its candidate whether or not it is offered, so no stat appears twice
        // and the loop ends after at most four draws, possibly with fewer than three offers.
        while (offers.Count < 3 && candidates.Count > 0)
        {
            var pick = EngineRandom.Range(0, candidates.Count);
            var stat = candidates[pick];
            candidates.RemoveAt(pick);
            var list = table.GetUpgradeRewards(stat)!;
            var tier = Tier(figure, stat);
            // The tier serves as index into the stat's upgrades: at tier 2 the third entry is
            // offered. A stat with no entries left, at its maximum, or whose reward cannot be
            // taken is left out.
            if (tier < list.Count && figure.GetBaseStatPlusOffsetByType(stat) < kind.GetMaxStatByType(stat) && figure.CanTakeReward(list[tier]))
                offers.Add(list[tier]);
        }
        return offers;
    }

    /// <summary>Whether the animator has the state, so that its end events will come.</summary>
    /// <summary>What a warning names for an animator: its controller, else its object, else the screen.</summary>
    private string Template(Animator? animator) =>
        animator?.Controller?.Name is { Length: > 0 } controller ? controller : animator?.SceneObject.Name ?? SceneObject.Name;

    /// <summary>
    /// A missing animator or controller gives false. Callers then do themselves what the state's
    /// end event would have triggered, otherwise the screen would wait for an event that cannot
    /// come.
    /// </summary>
    private static bool Plays(Animator? animator, string state) => animator?.Controller is not null && animator.HasState(0, state);

    /// <summary>
    /// Any stat not named here is answered with the dodge tier.
    /// </summary>
    private static int Tier(Character figure, CharacterStatType stat) => stat switch
    {
        CharacterStatType.HitPoints => figure.hitPointsTier,
        CharacterStatType.Attack => figure.attackTier,
        CharacterStatType.Speed => figure.speedTier,
        CharacterStatType.Luck => figure.luckTier,
        _ => figure.dodgeTier,
    };

    public IEnumerator ShowRewards()
    {
        var figure = currentCharacter;
        if (figure is null)
            yield break;
        // Copied because GetOffers reuses its list, while the loop below runs across several
        // frames.
        var rewards = new List<LevelUpReward>(GetOffers(figure));
        // Held as long so that adding one cannot overflow. It marks the first level that may be
        // passed, for the warning.
        var passedFrom = (long)figure.lastRewardLevel + 1;
        while (rewards.Count == 0)
        {
            // Nothing can be chosen for this level: it is passed instead of waiting for a choice that cannot be made,
            // and without blocking the figure's later levels for good.
            figure.SkipRewardLevelsTo(LastLevelSurelyWithoutOffers(figure));
            // No open level is left, so the figure is finished without a choice.
            if (figure.lastRewardLevel >= figure.level)
            {
                WarnPassed(passedFrom, figure.lastRewardLevel);
                NextFigure();
                yield break;
            }
            rewards.AddRange(GetOffers(figure));
        }
        // Warns only if levels were passed. With lastRewardLevel still 3, passedFrom is 4 and the
        // range is empty; after passing 4 and 5 it reports levels 4 to 5.
        WarnPassed(passedFrom, figure.lastRewardLevel);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_upgradescreen_buttonsappear", AudioManager.SFX_GROUP);
        var n = rewards.Count;
        // Centres the row at a spacing of 104: three buttons start at -104, two at -52, a single
        // one at 0.
        var position = new Vector3(-0.5f * (n - 1) * 104f, 0f, -400f);
        var path = n == 1 ? ButtonPath + "_Single" : ButtonPath;
        foreach (var reward in rewards)
        {
            var button = ObjectPool.GetObjectFromResource<LevelUpScreenButton>(path);
            if (button is null)
            {
                Log.Error($"Level-up button template '{path}' is missing");
                continue;
            }
            // Buttons come from a pool, so the flag set by an earlier choice has to be cleared
            // before Init.
            button.ignoreRefresh = false;
            button.Init(figure, reward);
            button.Transform.SetParent(Transform, false);
            button.Transform.LocalPosition = position;
            button.Transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
            // Colliders stay off and clicks unhooked until the whole row is out, so nothing can be
            // chosen during the staggered reveal.
            if (button.collider2D is not null)
                button.collider2D.Enabled = false;
            rewardButtons.Add(button);
            position.X += 104f;
            yield return new WaitForSeconds(buttonRevealStagger);
        }
        // Reached when no button could be created. Moving on keeps the screen from waiting for a
        // click that cannot happen.
        if (rewardButtons.Count == 0)
        {
            NextFigure();
            yield break;
        }
        foreach (var b in rewardButtons)
        {
            if (b.collider2D is not null)
                b.collider2D.Enabled = true;
            if (b.uiItem is not null)
                b.uiItem.Clicked += HandleOnRewardClick;
        }
        if (ScreenReports.isListened)
            ScreenReports.Noted("level-up screen", $"offers {string.Join(", ", rewardButtons.Select(b => Describe(b.reward)))} for level {figure.lastRewardLevel + 1}");
    }

    /// <summary>
    /// The last of the open levels, from the next one on, that offer nothing whatever the figure holds: the next
    /// alone within the table, every level up to its first row below it, every owed level past its last. However many
    /// levels are owed, passing them takes no more turns than the table has rows.
    /// </summary>
    private static int LastLevelSurelyWithoutOffers(Character figure)
    {
        // Counted as long against overflow. With a table up to level 10, a lastRewardLevel of 4
        // gives 5, while 10 with a figure at level 14 gives 14 in one step. A next level below 1
        // gives 0, passing everything before level 1.
        var next = (long)figure.lastRewardLevel + 1;
        if (next < 1)
            return 0;
        return next > figure.levelTable.maxLevel ? figure.level : (int)next;
    }

    /// <summary>One warning for a run of levels passed with nothing to offer.</summary>
    private static void WarnPassed(long from, int to)
    {
        // An empty range means no level was passed.
        if (to < from)
            return;
        Log.Warning(to == from
            ? string.Create(CultureInfo.InvariantCulture, $"No level-up reward to offer for level {to}; passing the level")
            : string.Create(CultureInfo.InvariantCulture, $"No level-up reward to offer for levels {from} to {to}; passing them"));
    }

    public void HandleOnRewardClick(UiButton item)
    {
        var button = item.GetComponent<LevelUpScreenButton>();
        if (button?.reward is null || currentCharacter is null)
            return;
        // Set before SelectReward, so it already holds while the choice is applied to the figure.
        button.ignoreRefresh = true;
        currentCharacter.SelectReward(button.reward);
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_upgradescreen_makingachoice", AudioManager.SFX_GROUP);
        button.Select();
        Log.Info($"Selected reward of type {button.reward.type}");
        if (ScreenReports.isListened)
            ScreenReports.Noted("level-up screen", $"{currentCharacter.characterDefinition.characterName} takes {Describe(button.reward)}");
        // Every button is disabled and unhooked, so one level yields one choice, and a button
        // reused from the pool does not carry an old handler that would fire twice.
        foreach (var b in rewardButtons)
        {
            if (b.collider2D is not null)
                b.collider2D.Enabled = false;
            if (b.uiItem is not null)
                b.uiItem.Clicked -= HandleOnRewardClick;
            // The chosen button stays visible; DelayedOutro plays its outro later.
            if (!ReferenceEquals(b, button))
                b.animator?.Play("Outro");
        }
        StartRoutine(DelayedOutro(button));
    }

    public IEnumerator DelayedOutro(LevelUpScreenButton button)
    {
        // The chosen button stands for 1.5 seconds, then its outro gets one more second before the
        // whole row goes back to the pool.
        yield return new WaitForSeconds(1.5f);
        button.animator?.Play("Outro");
        yield return new WaitForSeconds(1f);
        foreach (var b in rewardButtons)
            ObjectPool.PoolObject(b.SceneObject);
        rewardButtons.Clear();
        // A figure that still owes levels gets its next offers without a new intro: at level 7
        // with lastRewardLevel 6, one more round follows.
        if (currentCharacter is { } figure && figure.lastRewardLevel < figure.level)
        {
            StartRoutine(ShowRewards());
            yield break;
        }
        NextFigure();
    }

    private void NextFigure()
    {
        // The finished figure goes first, so the count below tells whether anyone is left.
        if (charactersToLevelUp.Count > 0)
            charactersToLevelUp.RemoveAt(0);
        if (charactersToLevelUp.Count == 0)
        {
            // The queue is empty here, so this outro's end event brings in no figure; closing
            // depends on the backdrop alone.
            modelAnimator?.Play("Outro");
            // Without a backdrop outro no "outroComplete" will come; close at once.
            if (Plays(bgAnimator, "Outro"))
            {
                bgAnimator!.Play("Outro");
            }
            else
            {
                PresentationWarnings.GoesOnWithout(Template(bgAnimator), "\"Outro\" state (nor its \"outroComplete\")", "the level-up screen closes at once");
                SceneObject.SetActive(false);
            }
            return;
        }
        // With an outro, the next figure comes in through HandleModelEvent once "outroComplete"
        // arrives, so it must not be loaded here as well.
        var hasOutro = Plays(modelAnimator, "Outro");
        if (hasOutro)
            modelAnimator!.Play("Outro");
        AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_upgradescreen_subsequentfigureland", AudioManager.SFX_GROUP, "", 1f, 0.1f);
        // Without a model outro no "outroComplete" will come; bring the next figure in at once.
        if (!hasOutro)
        {
            PresentationWarnings.GoesOnWithout(Template(modelAnimator), "\"Outro\" state (nor its \"outroComplete\")", "the next figure comes in at once");
            UpdateWithCharacter(charactersToLevelUp[0], true);
        }
    }
}
