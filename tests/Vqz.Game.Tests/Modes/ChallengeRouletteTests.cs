/*
 * Checks the rule roulette shown before a challenge battle: which rule sets a spin offers, how a
 * tap stops it and what the drawn rule changes in the battle and on the screen. The first two
 * tests use the roulette alone on a small registered database. For the scene tests OpenChallenge
 * prepares the squad, the battle and the static flags and loads the pre-battle screen, and Draw
 * stops the spin. The draw leaves its result in ChallengeModeManager's static fields and changes
 * the battle definition that OpenChallenge returned.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Platform;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Modes;

public sealed class ChallengeRouletteTests : WorldTest
{
    private static readonly Vector2 Anywhere = new(960f, 540f);

    // The save table as boot leaves it: read from its file (a fresh file is written on the first read).
    public ChallengeRouletteTests()
    {
        SaveUtility.LoadSaveFile();
        SaveUtility.LoadSaveFile();
    }

    /// <summary>
    /// The icon name is made from the uid, so "icon2" in an expected list means the set with uid 2.
    /// </summary>
    private static ChallengeModeDefinition Rule(int uid, ChallengeModeType type, bool available = true, int spacing = 1) => new()
    {
        uid = uid,
        challengeModeSprite = "icon" + uid,
        challengeModeType = type,
        isAvailable = available,
        minChallengesBetween = spacing,
    };

    /// <summary>
    /// Takes the place of the shipped database, so it has to be called before the test first reads
    /// one.
    /// </summary>
    private static void UseDatabase(params ChallengeModeDefinition[] rules) =>
        Resources.RegisterAsset(GameManager.ChallengeModeDatabasePath, new ChallengeModeDatabase { items = [.. rules] });

    /// <summary>
    /// The counter goes up by one first, and a set rests until the new count exceeds its last draw
    /// by more than its spacing. With spacing 1, a set drawn at 4 still rests at 5 and is back at
    /// 6. If all available sets rest, they are all offered, as in the last three rows, but
    /// keep-it-classy stays out. Close to the integer's end the counter starts over at 0, where a
    /// set of spacing 1 is offered and one of spacing 2 still rests.
    /// </summary>
    [Theory]
    // Stored count (none: never spun), last draws of X and Y (none: never drawn), Y's spacing and availability,
    // whether a keep-it-classy set is available; then the count stored by this spin and the icons offered.
    [InlineData(null, null, null, 1, true, false, 1, "icon1 icon2")]
    [InlineData(2147483637, 5, 5, 2, true, false, 0, "icon1")]
    [InlineData(0, 5, null, 1, true, false, 1, "icon2")]
    [InlineData(4, 4, null, 1, true, false, 5, "icon2")]
    [InlineData(5, 4, null, 1, true, false, 6, "icon1 icon2")]
    [InlineData(6, 6, 3, 0, true, false, 7, "icon2")]
    [InlineData(6, 6, null, 1, false, false, 7, "icon1")]
    [InlineData(6, 6, null, 1, false, true, 7, "icon1")]
    [InlineData(3, 3, 3, 1, true, true, 4, "icon1 icon2")]
    public void Each_spin_advances_the_counter_and_offers_the_sets_that_have_rested(
        int? count, int? lastX, int? lastY, int spacingY, bool yAvailable, bool classyAvailable, int stored, string offered)
    {
        UseDatabase(Rule(1, ChallengeModeType.CrazyTofu), Rule(2, ChallengeModeType.Waffles, yAvailable, spacingY),
            Rule(3, ChallengeModeType.KeepItClassy, classyAvailable));
        // A null leaves the key unwritten, as in a save that has not seen a spin or a draw of that
        // set.
        if (count is { } c)
            SaveUtility.SetInt(ChallengeRoulette.CountKey, c, false);
        if (lastX is { } x)
            SaveUtility.SetInt(ChallengeRoulette.LastDrawKey(1), x, false);
        if (lastY is { } y)
            SaveUtility.SetInt(ChallengeRoulette.LastDrawKey(2), y, false);
        // Building the list needs only the icon strip, so the test does without the pre-battle
        // scene.
        var roulette = new SceneObject("Roulette").AddComponent<ChallengeRoulette>();
        roulette.rouletteSprite = new SceneObject("Icon").AddComponent<SpriteRoulette>();

        roulette.BuildRouletteSprites();

        Assert.Equal(stored, SaveUtility.GetInt(ChallengeRoulette.CountKey));
        Assert.Equal(offered, string.Join(" ", roulette.rouletteSprite.spriteNames));
    }

    [Fact]
    public void With_no_set_to_offer_the_list_stays_empty_and_nothing_is_looked_up()
    {
        UseDatabase(Rule(1, ChallengeModeType.CrazyTofu, available: false), Rule(3, ChallengeModeType.KeepItClassy));

        Assert.Empty(ChallengeRoulette.Offer(1));
        Assert.Null(ChallengeRoulette.GetChallengeModeDefinition(null));
        // The look-up goes by icon name alone, so it also finds a set that an ordinary spin does
        // not offer.
        Assert.Equal(3, ChallengeRoulette.GetChallengeModeDefinition("icon3")!.uid);
    }

    // The whole set-up on the pre-battle scene.

    private static ChallengeModePreBattle Challenge => SceneObject.FindObjectOfType<ChallengeModePreBattle>(true)!;

    private static ChallengeRoulette Roulette => Challenge.challengeRoulette!;

    /// <summary>
    /// The battle and the flags are set before the scene loads, because the screen works from them
    /// as it starts. The returned battle is the object that the draw changes, so a test can compare
    /// it before and after.
    /// </summary>
    private static BattleDefinition OpenChallenge(bool hard = false, int squad = 3)
    {
        foreach (var kind in new[] { Sample.Kestrix, Sample.Glimmora, Sample.Zorrah }.Take(squad))
            Player.instance.activeParty.Add(Sample.Figure(kind, Player.instance.activeParty.Count + 1));
        var battle = hard ? ChallengeModeBattleRandomizor.GetBattleDefinitionForHardMode() : ChallengeModeBattleRandomizor.GetBattleDefinitionForEasyMode();
        PreBattleController.battleDefinition = battle;
        ChallengeModeManager.challengeModeDirty = true;
        ChallengeModeManager.challengeModeHard = hard;
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.RunUntil(() => Roulette.SceneObject.ActiveInHierarchy, 600, what: "the roulette banner");
        Step();
        return battle;
    }

    /// <summary>Stops the spin with a tap after its first second and waits for the result.</summary>
    private static void Draw()
    {
        // A tap within the first second does not count, so the spin runs a little longer before
        // the one that stops it.
        Harness.RunFor(1.1f);
        Harness.Tap(Anywhere);
        Harness.RunUntil(() => !Roulette.isSpinning, 120, what: "the draw");
    }

    /// <summary>
    /// The chosen rule takes effect only in a debug build, so that flag is switched on here as
    /// well.
    /// </summary>
    private static void UseTestMode(ChallengeModeType type)
    {
        Application.isDebugBuild = true;
        ChallengeModeManager.useTestMode = true;
        ChallengeModeManager.testMode = type;
    }

    [Fact]
    public void The_opponents_hide_until_the_draw_and_a_tap_only_counts_after_the_first_second()
    {
        var battle = OpenChallenge();
        var c = Challenge;

        // The screen clears the flag once it has taken the challenge up.
        Assert.False(ChallengeModeManager.challengeModeDirty);
        Assert.True(c.rouleteTouchBlocker!.Enabled);
        Assert.All(c.prebattleController!.teamSelectScreen!.enemyPortraits, p => Assert.Equal(ChallengeModePreBattle.ShadowPortrait, p.portraitSprite!.SpriteName));
        Assert.Equal(1, SaveUtility.GetInt(ChallengeRoulette.CountKey));
        Assert.True(Roulette.isSpinning);

        // This tap comes before the first second is over and must do nothing: 1.1 seconds in, the
        // strip is still spinning.
        Harness.RunFor(0.5f);
        Harness.Tap(Anywhere);
        Harness.RunFor(0.6f);
        Assert.True(Roulette.rouletteSprite!.spinEnumerator is { IsDone: false });

        Harness.Tap(Anywhere);
        // The strip runs on a little after the tap. The counted frames times the frame length give
        // that time, which must lie between 0.08 and 0.32 seconds.
        var frames = Harness.RunUntil(() => Roulette.rouletteSprite.spinEnumerator is null, 60, what: "the stop");
        Assert.InRange(frames * Harness.DefaultDelta, 0.08f, 0.32f);

        var drawn = ChallengeModeManager.modeDefinition!;
        Assert.Equal(drawn.challengeModeSprite, Roulette.rouletteSprite.sprite!.SpriteName);
        // The battle is an easy one, so the easy values apply, and their coin and experience
        // rewards are carried into the battle.
        Assert.Same(drawn.easyModeValues, ChallengeModeManager.currentModeValues);
        Assert.Equal((drawn.easyModeValues.battleCoinReward, drawn.easyModeValues.xpReward), (battle.coinReward, battle.xpReward));
        // The draw is stored under the set's uid with this spin's count, 1 on a fresh save. Later
        // spins compare against it to let the set rest.
        Assert.Equal(1, SaveUtility.GetInt(ChallengeRoulette.LastDrawKey(drawn.uid)));
        Assert.NotEqual(ChallengeModeType.KeepItClassy, drawn.challengeModeType);
        Assert.False(string.IsNullOrEmpty(Roulette.challengeNameHeader!.Text));

        // The stopping tap leaves the banner up; the next one closes it and the button slides in.
        Harness.RunUntil(() => !Roulette.isSpinning, 30, what: "the result");
        Assert.Equal(ChallengeModePreBattle.SelectState, c.rouletteAnimator!.GetCurrentStateInfo(0).Name);
        Harness.Tap(Anywhere);
        Assert.Equal(ChallengeModePreBattle.OutroState, c.rouletteAnimator.GetCurrentStateInfo(0).Name);
        Assert.False(c.rouleteTouchBlocker.Enabled);
        Harness.RunFor(0.4f);
        Assert.Equal(c.modeButtonShownPosition, c.challengeModeButton!.Transform.Position);
        Assert.Equal(drawn.challengeModeSprite, c.challengeModeIcon!.SpriteName);

        // The mode button shows the banner again, until the next tap.
        Harness.Tap(c.challengeModeButton.Name);
        Assert.Equal(ChallengeModePreBattle.IntroState, c.rouletteAnimator.GetCurrentStateInfo(0).Name);
        Assert.True(c.rouleteTouchBlocker.Enabled);
        Harness.Tap(Anywhere);
        Assert.Equal(ChallengeModePreBattle.OutroState, c.rouletteAnimator.GetCurrentStateInfo(0).Name);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Keep_it_classy_is_drawn_only_through_the_test_mode_of_a_development_run(bool debug, bool classy)
    {
        UseTestMode(ChallengeModeType.KeepItClassy);
        // UseTestMode switches the debug flag on, so the row's own value has to be set after it.
        Application.isDebugBuild = debug;
        var battle = OpenChallenge(hard: true);
        // Counted before the draw, since the drawn rule may change the team; a boss fight, for
        // example, cuts it to one.
        var shadows = battle.enemyTeam.Count;
        Draw();

        Assert.Equal(classy, ChallengeModeManager.modeDefinition!.challengeModeType == ChallengeModeType.KeepItClassy);
        Assert.Same(ChallengeModeManager.modeDefinition.hardModeValues, ChallengeModeManager.currentModeValues);
        var shown = Challenge.prebattleController!.teamSelectScreen!.enemyPortraits.Take(shadows);
        // Keep-it-classy leaves all opponents hidden after the draw. With another rule at least
        // one of these portraits must no longer be a shadow.
        Assert.Equal(classy, shown.All(p => p.portraitSprite!.SpriteName == ChallengeModePreBattle.ShadowPortrait));
    }

    [Fact]
    public void A_surprise_squad_of_two_fills_the_centre_then_the_left_and_locks_the_squad()
    {
        UseTestMode(ChallengeModeType.SurpriseSquad);
        OpenChallenge(squad: 2);
        Draw();

        var c = Challenge;
        var console = c.prebattleController!.handheldConsole!;
        var team = Player.instance.activeTeam;
        Assert.Equal(2, team.Count);
        Assert.Equal([console.centerArrow!.character!, console.leftArrow!.character!], team);
        Assert.Null(console.rightArrow!.character);
        // Both lists are sorted by uid, because the placing on the console may differ from the
        // party's order.
        Assert.Equal(Player.instance.activeParty.OrderBy(f => f.uid), team.OrderBy(f => f.uid));
        Assert.False(console.classCircle!.ActiveSelf);
        Assert.True(c.surpriseSquadGroup!.ActiveSelf);
        // The squad is fixed by the rule, so neither the arrows nor the filled party slots take
        // taps, and those slots are dimmed to half brightness.
        Assert.All(console.arrows, a => Assert.False(a.uiItem!.Enabled));
        foreach (var slot in c.prebattleController.preBattleParty!.slots.Where(s => s.character is not null))
        {
            Assert.False(slot.boxCollider2D!.Enabled);
            Assert.Equal(new Color(0.5f, 0.5f, 0.5f, 1f), slot.portraitSprite!.Color);
        }
    }

    [Fact]
    public void A_boss_fight_keeps_one_boosted_shiny_opponent_and_its_portrait()
    {
        UseTestMode(ChallengeModeType.BossFight);
        var battle = OpenChallenge();
        var first = battle.enemyTeam[0];
        // The portraits on screen are still shadows at this point, so the real picture's name is
        // taken from initialEnemyPortraits.
        var firstPortrait = Challenge.initialEnemyPortraits[0];
        Draw();

        // The team is cut down within the same battle object, and the opponent that stays is the
        // one that stood first.
        Assert.Equal([first], battle.enemyTeam);
        Assert.Equal(ChallengeModeManager.currentModeValues!.intValue1, first.hitPointsTempIncrease);
        Assert.Equal(3, first.shinyRank);
        Assert.Equal(ChallengeRoulette.BossMusic, battle.battleThemePath);
        var portraits = Challenge.prebattleController!.teamSelectScreen!.enemyPortraits;
        Assert.Equal(firstPortrait, portraits[0].portraitSprite!.SpriteName);
        Assert.Equal(1, portraits.Count(p => p.SceneObject.ActiveSelf));
    }

    [Fact]
    public void With_nothing_on_offer_the_battle_keeps_no_rule_and_shows_its_opponents()
    {
        // Keep-it-classy is the only set and is not offered, so the spin has nothing to land on.
        UseDatabase(Rule(3, ChallengeModeType.KeepItClassy));
        OpenChallenge();
        Draw();

        Assert.Null(ChallengeModeManager.modeDefinition);
        Assert.Contains(Log.Lines, l => l.Level == LogLevel.Warning && l.Message.Contains("the roulette has no rule set to draw", StringComparison.Ordinal));
        // The opponents have to be revealed without a rule too, or their shadows would stay on the
        // screen.
        Assert.NotEqual(ChallengeModePreBattle.ShadowPortrait, Challenge.prebattleController!.teamSelectScreen!.enemyPortraits[0].portraitSprite!.SpriteName);
    }

    [Fact]
    public void An_ordinary_pre_battle_screen_switches_the_challenge_side_off()
    {
        PreBattleController.battleDefinition = new BattleDefinition(BattleType.Normal);
        PreBattleController.battleDefinition.enemyTeam.Add(Sample.Figure(Sample.Brindlepup));
        SceneManager.LoadSceneNow(PreBattleController.SceneName);
        Harness.RunFor(6f);

        // The search includes inactive objects, so the challenge side is found although it is
        // switched off. The count of 0 below shows that no spin was made.
        Assert.False(Challenge.SceneObject.ActiveSelf);
        Assert.Equal(0, SaveUtility.GetInt(ChallengeRoulette.CountKey));
    }
}
