/*
 * Checks the manager that runs a challenge battle's rule: when it is made and destroyed, and which
 * battle events its handlers hang on. LoadChallenge puts the drawn rule into static fields and
 * then loads a battle of two against two, and Wiring counts the manager's handlers on five events.
 * The tests read those counts around the battle start and after CleanUpModes. Reading instance
 * creates a manager when there is none, so a check that must not create one asks exists.
 */
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Modes;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;
using static Vqz.Game.Tests.Modes.EventProbe;

namespace Vqz.Game.Tests.Modes;

public sealed class ChallengeModeManagerTests : WorldTest
{
    /// <summary>The manager's handlers on: player meter's AbilityUsed, enemy meter's, player StatusEffectAdded, enemy's, BattleStarted.</summary>
    private static int[] Wiring(ChallengeModeManager m) =>
    [
        Attached(bc.playerActionMeter, nameof(ActionMeter.AbilityUsed), m),
        Attached(bc.enemyActionMeter, nameof(ActionMeter.AbilityUsed), m),
        Attached(bc.playerActionMeter, nameof(ActionMeter.StatusEffectAdded), m),
        Attached(bc.enemyActionMeter, nameof(ActionMeter.StatusEffectAdded), m),
        Attached(bc, nameof(BattleController.BattleStarted), m),
    ];

    /// <summary>
    /// The rule and its values are set before the scene loads, so the battle finds them when it
    /// starts. A null type clears both, so no earlier rule is left over.
    /// </summary>
    private static void LoadChallenge(ChallengeModeType? type)
    {
        ChallengeModeManager.modeDefinition = type is { } t ? new ChallengeModeDefinition { challengeModeType = t } : null;
        ChallengeModeManager.currentModeValues = type is null ? null : new ChallengeModeValues();
        Load([Make(Sample.Kestrix), Make(Sample.Glimmora)], [Make(Sample.Brindlepup), Make(Sample.Gearvolt)], BattleType.Challenge);
    }

    [Fact]
    public void A_manager_made_on_demand_is_idle_and_ends_with_its_scene_while_the_drawn_rule_stays()
    {
        // An empty scene gives a manager without a battle: battleController is null, and both a
        // frame step and the clean-up have to cope with that.
        SceneManager.Register("Elsewhere", static () => { });
        SceneManager.LoadSceneNow("Elsewhere");
        var drawn = new ChallengeModeDefinition { challengeModeType = ChallengeModeType.Waffles };
        ChallengeModeManager.modeDefinition = drawn;

        var first = ChallengeModeManager.instance;
        Assert.Same(first, ChallengeModeManager.instance);
        Assert.Equal(ChallengeModeManager.ObjectName, first.SceneObject.Name);
        Assert.Null(first.battleController);
        Step();
        first.CleanUpModes();

        // Loading a scene destroys the objects of the one before, the manager among them. The
        // drawn rule survives because it is held in a static field and not by the manager object.
        SceneManager.LoadSceneNow("Elsewhere");
        Assert.True(first.IsDestroyed);
        // This has to come before the next read of instance, which makes a new manager.
        Assert.False(ChallengeModeManager.exists);
        var second = ChallengeModeManager.instance;
        Assert.NotSame(first, second);
        Assert.False(second.IsDestroyed);
        Assert.Same(drawn, ChallengeModeManager.modeDefinition);
    }

    [Fact]
    public void Without_a_drawn_rule_the_challenge_battle_takes_its_meters_and_attaches_nothing()
    {
        LoadChallenge(null);
        RunUntilStarted();

        var m = ChallengeModeManager.instance;
        Assert.Same(bc, m.battleController);
        Assert.Same(bc.playerActionMeter, m.playerActionMeter);
        Assert.Equal([0, 0, 0, 0, 0], Wiring(m));
        Assert.DoesNotContain(Harness.LogText(), l => l.Contains("Challenge rule", StringComparison.Ordinal));
    }

    /// <summary>
    /// The expected counts follow the order in Wiring. Waffles, for example, listens for used
    /// abilities on both meters, and DanceParty for added status effects on both. Keep-it-classy
    /// shows only zeros because its one handler is gone again once the battle has started; the next
    /// test catches it earlier.
    /// </summary>
    [Theory]
    [InlineData(ChallengeModeType.ChatteringTeeth, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(ChallengeModeType.CrazyTofu, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(ChallengeModeType.Waffles, new[] { 1, 1, 0, 0, 0 })]
    [InlineData(ChallengeModeType.DanceParty, new[] { 0, 0, 1, 1, 0 })]
    [InlineData(ChallengeModeType.SkillChill, new[] { 1, 1, 0, 0, 0 })]
    [InlineData(ChallengeModeType.HotPotato, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(ChallengeModeType.FigFlipper, new[] { 1, 1, 0, 0, 0 })]
    [InlineData(ChallengeModeType.BossFight, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(ChallengeModeType.SurpriseSquad, new[] { 0, 0, 0, 0, 0 })]
    [InlineData(ChallengeModeType.KeepItClassy, new[] { 0, 0, 0, 0, 0 })]
    public void Each_rule_attaches_its_handlers_at_go_and_the_clean_up_detaches_them(ChallengeModeType type, int[] wired)
    {
        LoadChallenge(type);
        RunUntilStarted();

        var m = ChallengeModeManager.instance;
        Assert.Equal(type, m.modeType);
        Assert.Equal(wired, Wiring(m));
        Assert.Equal(1, Harness.LogText().Count(l => l.EndsWith($"Challenge rule {type} started", StringComparison.Ordinal)));

        // The clean-up runs for rules without handlers too and must leave their counts at zero.
        m.CleanUpModes();
        Assert.Equal([0, 0, 0, 0, 0], Wiring(m));
    }

    [Fact]
    public void Keep_it_classy_waits_for_the_battle_start_with_nothing_on_the_meters()
    {
        LoadChallenge(ChallengeModeType.KeepItClassy);
        // exists is asked first, because reading instance would make a manager too early and spoil
        // the wait. Once battleController is set, the manager has taken the battle over, but the
        // battle has not yet started.
        Harness.RunUntil(() => ChallengeModeManager.exists && ChallengeModeManager.instance.battleController is not null, 1200, what: "the intro's go");

        Assert.False(bc.battleStarted);
        Assert.Equal([0, 0, 0, 0, 1], Wiring(ChallengeModeManager.instance));
        RunUntilStarted();
        // The handler serves for one battle start only: its count goes from 1 to 0.
        Assert.Equal([0, 0, 0, 0, 0], Wiring(ChallengeModeManager.instance));
    }

    [Fact]
    public void The_manager_ends_with_the_battle_scene_whichever_of_its_objects_goes_first()
    {
        LoadChallenge(ChallengeModeType.SkillChill);
        RunUntilStarted();
        var m = ChallengeModeManager.instance;
        // Held in a local so that it can still be checked after the scene has gone.
        var enemyMeter = bc.enemyActionMeter!;
        // With the player's meter destroyed ahead of the rest, the manager is torn down while one
        // of the two meters that SkillChill listens to is already gone.
        SceneObject.DestroyImmediate(bc.playerActionMeter!.SceneObject);

        SceneManager.Register("Elsewhere", static () => { });
        SceneManager.LoadSceneNow("Elsewhere");

        Assert.True(m.IsDestroyed);
        Assert.False(ChallengeModeManager.exists);
        Assert.True(enemyMeter.IsDestroyed);
    }
}
