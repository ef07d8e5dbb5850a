using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.City;
using Vqz.Game.Tests.Data;
using Vqz.Game.Tests.Tutorials;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// The roads the pause sweep plays: the two lesson battles as the walkthrough hands them over, a plain battle with an
/// ability description and the select mode, a victory whose last fall takes the player's front figure too, and the
/// city's lesson and conversation. A battle's road runs through its victory screen and any level-up to the city. A
/// player answers what the screen asks: the control a lesson asks for, a tap anywhere where a lesson waits for one, the
/// description's backdrop, another figure in the select mode, else a lit ability button; after the end, the victory
/// screen's tap and the first level-up reward.
/// </summary>
internal static class SweepRoads
{
    private static readonly Vector2 Anywhere = new(960f, 700f);

    public static readonly SweepRoad FirstBattle = new(
        "the first battle",
        () => StartBattle([Make(Sample.Kestrix)], [Make(Sample.Duskelle, 1)], "runBattleTutorials", "tutorialTofu"),
        () => BattlePlayer(), BattleOver, () => bc.pauseButton, () => bc.pauseScreen,
        [
            "Lesson by Tutorial_Battle_CastAbility and pausing off",
            "Lesson by Tutorial_Battle_Part1 and pausing off",
            "Lesson by Tutorial_Battle_Part1 and pausing off #2",
            "Description by BattleController",
            "Lesson by Tutorial_Battle_Part1 and pausing off #3",
            "slow motion",
            "pausing off",
        ]);

    public static readonly SweepRoad SecondBattle = new(
        "the second battle",
        () =>
        {
            // Figures that outlast the lesson, and an opponent that does too but falls to them afterwards.
            var (leader, other, opponent) = (Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Brindlepup, 1));
            leader.hitPointsBonus = other.hitPointsBonus = 100;
            opponent.hitPointsBonus = 60;
            StartBattle([leader, other], [opponent], "runBattleTutorials", "tutorialFirstBattle", "tutorialCastAbility", "tutorialTofu");
        },
        () => BattlePlayer(), BattleOver, () => bc.pauseButton, () => bc.pauseScreen,
        [
            "Lesson by Tutorial_Battle_Part2 and pausing off",
            "SelectMode by PortraitSwitcher",
            "Lesson by Tutorial_Battle_Part2 and pausing off #2",
            "SelectMode by PortraitSwitcher #2",
            "Lesson by Tutorial_Battle_Part2",
            "Lesson by Tutorial_Battle_Part2 and pausing off #3",
            "SelectMode by PortraitSwitcher #3",
            "Lesson by Tutorial_Battle_Part2 #2",
            "slow motion",
            "pausing off",
        ]);

    /// <summary>
    /// A plain battle: the player opens a description and closes it, then swaps through the select mode (both in the
    /// intro's countdown, which the swap leaves its meters paused through).
    /// </summary>
    public static readonly SweepRoad DescriptionAndSelectMode = new(
        "a battle's description and select mode",
        () =>
        {
            described = opened = resultShown = false;
            Load([Make(Sample.Kestrix), Make(Sample.Glimmora), Make(Sample.Zorrah)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt), Make(Sample.Ozwin)]);
        },
        () =>
        {
            var meter = bc.playerActionMeter!;
            described |= bc.isViewingAbilityDescriptions;
            opened |= bc.playerPortraits!.IsSelectMode;
            if (!described && !bc.waiting && !meter.isCasting && meter.abilityButtons.Find(b => b.SceneObject.ActiveInHierarchy) is { } button)
                return Centre(button.boxCollider2D) is { } at ? new Press(at, 40) : null;
            if (described && !opened && !bc.isViewingAbilityDescriptions && !bc.waiting && Centre(bc.playerPortraits.boxCollider2D) is { } strip)
                return new Press(strip);
            return BattlePlayer();
        },
        BattleOver, () => bc.pauseButton, () => bc.pauseScreen,
        ["Description by BattleController", "SelectMode by PortraitSwitcher", "slow motion", "slow motion #2", "slow motion #3", "slow motion #4", "pausing off"]);

    /// <summary>
    /// The opponent's last figure and the player's front one fall in one frame: the reserve comes in while the end
    /// waits, and the end's closing runs in the frame that swap finishes.
    /// </summary>
    public static readonly SweepRoad FallTogetherAtTheEnd = new(
        "a victory whose last fall takes the player's front figure too",
        () =>
        {
            resultShown = false;
            Load([Make(Sample.Kestrix), Make(Sample.Glimmora)], [Make(Sample.Brindlepup)]);
            RunUntilStarted();
            bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        },
        () => bc.battleEnded ? BattlePlayer() : null,
        BattleOver, () => bc.pauseButton, () => bc.pauseScreen,
        ["slow motion", "pausing off"],
        Cue: () =>
        {
            Fell(bc.enemyCharacter!.character!);
            Fell(bc.playerCharacter!.character!);
        });

    public static readonly SweepRoad CityLesson = new(
        "the city's full squad lesson",
        OpenCity,
        () => TutorialManager.instance is { activePopups.Count: > 0 } ? new Press(new Vector2(200f, 700f)) : null,
        () => Player.instance.HasTriggered(LessonTriggers.SquadFull) && TutorialBase.tutorialRunning is null,
        () => CityController.instance?.pauseButton, () => CityController.instance?.pauseScreen,
        ["pausing off"],
        // One figure past a full squad: the lesson takes the city at once.
        Cue: () => CityLessonTests.MakeDue(CityLessonTests.Due.SquadFull));

    public static readonly SweepRoad CityConversation = new(
        "a conversation in the city",
        () =>
        {
            OpenCity();
            talked = false;
        },
        () =>
        {
            var talk = Talking();
            talked |= talk;
            return talk && DialogueTree.instance is { shownBubbles.Count: > 0 } ? new Press(new Vector2(960f, 540f)) : null;
        },
        () => talked && !Talking() && !PauseManager.isGamePaused,
        () => CityController.instance?.pauseButton, () => CityController.instance?.pauseScreen,
        ["a conversation"],
        Cue: () => CityController.instance!.HandleShowDialogue(new Conversation
        {
            name = "CONVO_TEST_SWEPT",
            items =
            [
                new ConversationItem(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, message = "one", id = "item_0" },
                new ConversationItem(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, message = "two", isEnd = true, id = "item_1" },
            ],
        }, false, null, false, 0f));

    // What the road has met so far, for the thread that plays it.
    [ThreadStatic] private static bool described, opened, talked, resultShown;

    public static readonly SweepRoad[] All = [FirstBattle, SecondBattle, DescriptionAndSelectMode, FallTogetherAtTheEnd, CityLesson, CityConversation];

    public static SweepRoad Named(string name) => Array.Find(All, r => r.Name == name)!;

    private static void OpenCity()
    {
        CityKit.OpenCity();
        Harness.RunFor(1f);
    }

    private static bool Talking() => DialogueTree.instance is { IsDestroyed: false } talk && talk.SceneObject.ActiveInHierarchy;

    /// <summary>One frame into the run (the lessons leave the first frame alone), the flags set, the battle loaded.</summary>
    private static void StartBattle(Character[] player, Character[] enemy, params string[] triggers)
    {
        resultShown = false;
        Harness.Step();
        foreach (var trigger in triggers)
            Player.instance.SetTrigger(trigger);
        Load(player, enemy);
    }

    // The battle's road ends past its result: the victory screen took its tap and, after any level-up, asks for the city.
    private static bool BattleOver() => BattleController.instance is { battleEnded: true } && BattleController.battleResult is not null
        && resultShown && !bc.victoryScreen!.waitForTap && LoadingScreenCover.isChanging && LoadingScreenCover.nextScene == InitController.CitySceneName;

    private static Press? BattlePlayer()
    {
        if (bc.battleEnded)
        {
            if (bc.victoryScreen!.waitForTap)
            {
                resultShown = true;
                return new Press(Anywhere);
            }
            return bc.levelUpScreen!.rewardButtons is [{ } reward, ..] && Centre(reward.collider2D) is { } at ? new Press(at) : null;
        }
        if (BattleLesson.request is { } ask)
            return Centre(ask.target) is { } at ? new Press(at, ask.hold ? 40 : 1) : null;
        if (BattleLesson.tapWaiter is not null)
            return new Press(Anywhere);
        if (bc.isViewingAbilityDescriptions)
            return Centre(bc.blackFade?.collider2D) is { } backdrop ? new Press(backdrop) : new Press(Anywhere);
        var strip = bc.playerPortraits!;
        if (strip.IsSelectMode)
        {
            var front = bc.playerCharacter?.character;
            var other = strip.portraits.Find(p => !ReferenceEquals(p.character, front) && p.character is { hitPoints: > 0 }
                && p.uiItemCollider is { Enabled: true } && MathF.Round(p.alpha) >= 1f);
            return Centre(other?.uiItemCollider) is { } portrait ? new Press(portrait) : null;
        }
        var meter = bc.playerActionMeter!;
        if (bc.waiting || meter.isCasting || !meter.isEnabled)
            return null;
        var lit = meter.abilityButtons.Find(b => b.SceneObject.ActiveInHierarchy && b.isActivated && b.boxCollider2D is { Enabled: true });
        return Centre(lit?.boxCollider2D) is { } button ? new Press(button) : null;
    }

    private static Vector2? Centre(Collider2D? collider) =>
        collider is { Enabled: true } && collider.SceneObject.ActiveInHierarchy && collider.TryGetScreenRect(out var r)
            ? new Vector2(r.X + (r.Z / 2f), r.Y + (r.W / 2f))
            : null;
}
