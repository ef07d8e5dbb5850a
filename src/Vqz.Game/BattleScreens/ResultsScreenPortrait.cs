/*
 * Shows a figure's level and experience and pays out the battle's reward while the bar moves. Init
 * binds the figure and subscribes to its events; the animation event "addXp" then starts
 * AddXPSequence, which alternates between moving the bar and calling AddXP on the figure. The
 * figure's events come back through the handlers, refresh the view and note a level-up in
 * showLevelUp. "introComplete" finally passes a figure that levelled to the level-up screen. If
 * the animator has no controller, OnEnable starts a routine that goes through the same steps in
 * the same order.
 */
using System.Collections;
using System.Globalization;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.BattleScreens;

/// <summary>One figure on the victory screen: its level bar fills with the earned experience, one level at a time.</summary>
public sealed class ResultsScreenPortrait : Component
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<CharacterClass, string> _levelBarSprites = new()
    {
        [CharacterClass.Cute] = "icon_lvlbar_cute",
        [CharacterClass.DarkArts] = "icon_lvlbar_darkarts",
        [CharacterClass.Super] = "icon_lvlbar_super",
        [CharacterClass.Tech] = "icon_lvlbar_tech",
        [CharacterClass.MartialArts] = "icon_lvlbar_martialarts",
        [CharacterClass.Beast] = "icon_lvlbar_beast",
        [CharacterClass.None] = "icon_lvlbar_super",
    };

    /// <summary>
    /// Tints the bar of class None, which shares its sprite with Super and would otherwise look the
    /// same.
    /// </summary>
    private static readonly Color NoneClassColor = new(0.972549f, 0.09411765f, 0.7058824f, 1f);

    public Sprite? portraitSprite;
    public Sprite? portraitWhiteSprite;
    public SlicedSprite? levelBarBaseSprite;
    public SlicedSpriteHelper? levelBarFillSprite;
    public TextLabel? levelNumberText;
    public TextLabel? xpRewardText;
    public SceneObject? levelUpGroup;
    public Animator? animator;
    public AnimatorEventListener? animatorEventListener;
    /// <summary>
    /// Full width of the bar in the sprite's units; each fill target is a share of it, so it has to
    /// match the fill sprite built for the portrait.
    /// </summary>
    public float maxBarWidth = 54f;

    /// <summary>Without an intro animation, fill the bar and then queue the level-up (headless scenes without animation assets).</summary>
    public bool playEventsWithoutIntro;

    public int xpAmount;
    public bool showLevelUp;
    private Character? _character;

    public static IReadOnlyDictionary<CharacterClass, string> levelBarSprites => _levelBarSprites;

    public Character? character => _character;

    /// <summary>The bar's fill width as last set.</summary>
    public float barWidth { get; private set; }

    /// <summary>How many times the level-up badge was shown.</summary>
    public int levelUpFlashes { get; private set; }

    protected override void Awake()
    {
        // Only fills references that are still null, and looks only on this object; an animator on
        // a child has to be assigned from outside.
        animator ??= GetComponent<Animator>();
        animatorEventListener ??= GetComponent<AnimatorEventListener>();
    }

    protected override void OnEnable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered += HandleEventTriggered;
        if (playEventsWithoutIntro && animator?.Controller is null)
        {
            PresentationWarnings.GoesOnWithout(SceneObject.Name, "\"Intro\" state to raise \"introComplete\"", "the portrait raises it itself");
            StartRoutine(IntroWithoutAnimation());
        }
    }

    private IEnumerator IntroWithoutAnimation()
    {
        // The fill has to finish first: showLevelUp is set by the level-ups during it, and
        // "introComplete" does nothing while that flag is false.
        yield return AddXPSequence();
        HandleEvent("introComplete");
    }

    protected override void OnDisable()
    {
        if (animatorEventListener is not null)
            animatorEventListener.EventTriggered -= HandleEventTriggered;
        levelUpGroup?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        // The figure's events stay connected while the portrait is merely disabled. They are
        // released here or when Init binds another figure, since the figure can outlive the
        // portrait and would keep calling it.
        if (_character is null)
            return;
        _character.Leveled -= HandleLeveled;
        _character.GainedXP -= HandleGainedXP;
    }

    public void Init(Character? figure, int xp)
    {
        // Binding the same figure again changes nothing, not even the amount: a different xp
        // passed with it is ignored.
        if (ReferenceEquals(figure, _character))
            return;
        if (_character is not null)
        {
            // Removing a handler that was never added is harmless in C#, so this also works for a
            // figure bound at its maximum level.
            _character.Leveled -= HandleLeveled;
            _character.GainedXP -= HandleGainedXP;
        }
        xpAmount = xp;
        SetXPText();
        showLevelUp = false;
        _character = figure;
        if (figure is null)
            return;
        if (figure.level < figure.levelTable.maxLevel)
        {
            figure.Leveled += HandleLeveled;
            figure.GainedXP += HandleGainedXP;
        }
        else
        {
            // A figure at its maximum gains nothing: the amount becomes 0, which makes
            // AddXPSequence skip its loop, and the text just set is blanked.
            xpAmount = 0;
            if (xpRewardText is not null)
                xpRewardText.Text = "";
        }
        UpdateView();
    }

    private void SetXPText()
    {
        if (xpRewardText is not null)
            xpRewardText.Text = "+" + xpAmount.ToString(CultureInfo.InvariantCulture) + " " + Localizer.Get("XP", TextCategory.MenusGui, 16);
    }

    public void UpdateView()
    {
        if (_character is null)
            return;
        portraitSprite?.SetSprite(_character.portraitSprite);
        portraitWhiteSprite?.SetSprite(_character.portraitSprite);
        if (levelNumberText is not null)
        {
            levelNumberText.Text = _character.level.ToString(CultureInfo.InvariantCulture);
            levelNumberText.Color = _character.isMaxLevel ? VQZColors.MAX_LEVEL_TEXT_COLOR : Color.White;
        }
        if (levelBarBaseSprite is not null)
        {
            // A class missing from the table falls back to the Super bar, but only None gets the
            // tint.
            levelBarBaseSprite.SetSprite(_levelBarSprites.GetValueOrDefault(_character.characterClass, "icon_lvlbar_super"));
            levelBarBaseSprite.Color = _character.characterClass == CharacterClass.None ? NoneClassColor : Color.White;
        }
        RefreshXPBar();
    }

    public void RefreshXPBar()
    {
        if (_character is null)
            return;
        // A figure at its maximum shows a full bar whatever its progress says; otherwise a
        // progress of 0.5 gives 0.5 * 54 = 27.
        SetBar(_character.isMaxLevel ? maxBarWidth : maxBarWidth * _character.currentLevelProgress);
    }

    private void SetBar(float width)
    {
        // The width is stored even without a fill sprite, because BarTo reads its current value
        // from barWidth and needs it to advance.
        barWidth = width;
        if (levelBarFillSprite is not null)
            levelBarFillSprite.width = width;
    }

    private void HandleEventTriggered(AnimationEvent evt) => HandleEvent(evt.StringParameter);

    /// <summary>The portrait's animation events by their string parameter.</summary>
    public void HandleEvent(string name)
    {
        switch (name)
        {
            case "addXp":
                StartRoutine(AddXPSequence());
                break;
            case "introComplete" when showLevelUp && _character is not null:
                // Cleared before queueing, so a second "introComplete" does not queue the same
                // level-up twice. Other event names are ignored.
                showLevelUp = false;
                BattleController.instance?.levelUpScreen?.QueueUpCharacter(_character);
                break;
        }
    }

    private void HandleLeveled()
    {
        showLevelUp = true;
        UpdateView();
    }

    private void HandleGainedXP() => RefreshXPBar();

    /// <summary>Set once the experience fill has run to its end (read by tests and the host).</summary>
    public bool xpFillDone { get; private set; }

    /// <summary>The portrait plays its own intro without an animation and has not finished its fill.</summary>
    public bool isFillingWithoutIntro => playEventsWithoutIntro && animator?.Controller is null && !xpFillDone && !IsDestroyed && SceneObject.ActiveInHierarchy;

    /// <summary>
    /// Pays out xpAmount level by level, moving the bar before each AddXP. The row's limits are
    /// running totals: with xpStart 100, xpToNextLevel 200, xp 150 and a reward of 120, the bar
    /// first fills up, 50 is added for the level, and the other 70 goes to the next row. A missing
    /// figure or level row ends the loop, and xpFillDone is still set.
    /// </summary>
    public IEnumerator AddXPSequence()
    {
        xpFillDone = false;
        var remaining = xpAmount;
        while (remaining > 0 && _character is { } figure && figure.currentLevelData is { } row)
        {
            var xp = figure.xp;
            // In longs: a total near the integer's end must not wrap into "ends inside this level".
            if ((long)xp + remaining < row.xpToNextLevel)
            {
                // The target is the share of this level reached after the reward: from 100 to 200
                // with a new total of 180 it is 54 * 80 / 100 = 43.2.
                var target = maxBarWidth * (float)((long)xp + remaining - row.xpStart) / (row.xpToNextLevel - row.xpStart);
                yield return BarTo(target, 30f).WaitForCompletion();
                figure.AddXP(remaining);
                remaining = 0;
            }
            else
            {
                // Also taken when the reward lands exactly on the limit: 150 + 50 is not below
                // 200, so the level is completed and nothing remains.
                yield return BarTo(maxBarWidth, 50f).WaitForCompletion();
                if (levelUpGroup is not null)
                {
                    // When several levels are gained, the badge is still active from the previous
                    // one; switching it off first makes the activation take effect again.
                    if (levelUpGroup.ActiveSelf)
                        levelUpGroup.SetActive(false);
                    levelUpGroup.SetActive(true);
                }
                levelUpFlashes++;
                AudioManager.instance?.PlayClipFromResources("Audio/SFX/sfx_menus_results_levelup", AudioManager.SFX_GROUP);
                var amountToLevel = row.xpToNextLevel - xp;
                remaining -= amountToLevel;
                // Raises the figure's events, and HandleLeveled sets the bar to the new level's
                // progress, from which the next turn of the loop moves on.
                figure.AddXP(amountToLevel);
                // Whatever is left of the reward is dropped at the maximum level.
                if (figure.isMaxLevel)
                    break;
            }
        }
        // Called once after the loop, when the figure's level is final for this reward.
        Player.instance.CheckSupedUpSquadAchievement();
        xpFillDone = true;
    }

    /// <summary>
    /// The third argument is a speed in bar units, not a duration, so a short distance takes less
    /// time than a long one at the same value.
    /// </summary>
    private Tween BarTo(float target, float speed) =>
        Tweens.To(() => barWidth, SetBar, target, speed).SetEase(Ease.Linear).SetSpeedBased();
}
