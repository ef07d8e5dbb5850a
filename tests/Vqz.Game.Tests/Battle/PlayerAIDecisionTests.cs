/*
 * Plays single decisions of the computer player by hand and checks which button it presses, or why
 * it presses none. Opponent or PlayerSide loads the sample battle and returns the AI switched off;
 * Light deals abilities onto the buttons and ends in Ready, which fills the meter, runs a frame
 * and sets forceDecision. The test then calls MakeDecision and reads lastUsedAbility, the repeat
 * counters or the active figure. The battle is shared through the static bc, so one of the two
 * loaders has to run before Light, Made or anything else that reads it. A second decision in the
 * same battle needs Ready again.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Testing;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Battle;
using Vqz.Game.Data;
using Vqz.Game.Tests.Data;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Battle;

/// <summary>The opponent's choice of button: what it refuses, what it prunes, and how it gets unstuck.</summary>
public sealed class PlayerAIDecisionTests : WorldTest
{
    /// <summary>
    /// Looked up in the log by Contains, so it has to agree with the message the decision writes;
    /// rewording either one alone fails the refusal cases even when the choice itself is right.
    /// </summary>
    private const string TofuRefusal = "Tofu Pickup already exists, so not using Tofu ability";

    /// <summary>The sample battle's opponent, switched off so that only the test makes its decisions.</summary>
    private static PlayerAI Opponent()
    {
        StartThreeVersusThree();
        var ai = bc.enemyActionMeter!.GetComponent<PlayerAI>()!;
        ai.isEnabled = false;
        return ai;
    }

    /// <summary>The sample battle with the same decision making attached to the player's meter, as the host plays it.</summary>
    private static PlayerAI PlayerSide()
    {
        // Both sides end up with an AI that is switched off: the one the enemy's meter already
        // carries and the one added here.
        StartThreeVersusThree();
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.isEnabled = false;
        var ai = bc.playerActionMeter!.SceneObject.AddComponent<PlayerAI>();
        // Switched off before the frame below, so the new component passes its first frame without
        // deciding anything on its own.
        ai.isEnabled = false;
        Step();
        return ai;
    }

    /// <summary>Only the given abilities lit, on the first buttons in order.</summary>
    private static void Light(PlayerAI ai, params AbilityData[] lit)
    {
        var buttons = ai.actionMeter!.abilityButtons;
        for (var i = 0; i < buttons.Count; i++)
        {
            if (i < lit.Length)
                buttons[i].abilityData = lit[i];
            // Buttons past the given list keep the ability they had and are only made unpressable.
            // With two abilities given, buttons 0 and 1 take them and light up, and button 2
            // onwards stays dark. Abilities beyond the number of buttons are ignored.
            buttons[i].canActivate = i < lit.Length;
        }
        Ready(ai);
    }

    /// <summary>Meter at the progress, buttons lit, and the next decision forced past the indecision roll.</summary>
    private static void Ready(PlayerAI ai, float progress = 1f)
    {
        // The order matters: the buttons follow the new meter level only once a frame has run, so
        // the step has to come between the fill and the decision.
        Fill(ai.actionMeter!, progress);
        Step();
        ai.forceDecision = true;
    }

    /// <summary>An ability of the given kind that the opponent's body can play (its first ability's animation and cost).</summary>
    private static AbilityData Made(string name, AbilityType type, StatusEffectName effect = StatusEffectName.None,
        ActionMeterEffect meterEffect = ActionMeterEffect.Speed, int bonus = 0, string script = "AbilityScript_Default",
        BattleCharacter? body = null)
    {
        // Reads the running battle, so a battle must be loaded first. The default body is the
        // enemy's active figure; a test that decides for the player's side has to pass that side's
        // body, as the tofu test does.
        var like = (body ?? bc.enemyCharacter)!.character!.abilities[0];
        return new AbilityData
        {
            abilityName = name,
            type = type,
            statusEffect = effect,
            actionMeterEffect = meterEffect,
            intValue1 = bonus,
            scriptName = script,
            numChargesRequired = like.numChargesRequired,
            animName = like.animName,
            targetType = TargetType.Friendly,
        };
    }

    /// <summary>
    /// An ended battle counts as idle too, because a press may finish the fight and leave the cast
    /// or the waiting unresolved.
    /// </summary>
    private static void RunUntilIdle(PlayerAI ai) =>
        Harness.RunUntil(() => bc.battleEnded || (!ai.actionMeter!.isCasting && !bc.waiting), 6000, what: "the press to play out");

    /// <summary>
    /// The press is refused only in the two rows where the tofu's side equals the deciding side:
    /// false with false, true with true. Null spawns no tofu, and a tofu of the other side does not
    /// hinder the press.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(false, true, true)]
    [InlineData(false, false, false)]
    [InlineData(true, null, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void The_tofu_ability_is_refused_while_a_tofu_of_its_own_side_lies_on_the_field(bool playsPlayer, bool? tofuIsPlayers, bool pressed)
    {
        var ai = playsPlayer ? PlayerSide() : Opponent();
        var tofu = Made("Tofu Toss", AbilityType.Custom, script: PlayerAI.TofuScript, body: ai.battleCharacter);
        Light(ai, tofu);
        if (tofuIsPlayers is { } isPlayer)
            BattleObjectManager.instance.SpawnTofuAt(Vector3.Zero, isPlayer);
        var active = ai.actionMeter!.character!.character;

        ai.MakeDecision();

        Assert.Equal(pressed ? tofu : null, ai.lastUsedAbility);
        // The log tells a refusal apart from a decision that pressed nothing for some other
        // reason.
        Assert.Equal(!pressed, Log.Contains(TofuRefusal));
        if (pressed)
            return;
        // A refusal ends the decision: no swap instead.
        Step(5);
        // Lets a swap that began in those five frames finish, so that the check below would see
        // the changed figure.
        RunUntilIdle(ai);
        Assert.Same(active, ai.actionMeter!.character!.character);
    }

    /// <summary>
    /// The rows that expect a press are the effects working against the deciding side: a buff on
    /// the other side or a debuff on its own, each on figure and meter. The last two rows turn the
    /// pairing round and must not count.
    /// </summary>
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("a buff on the other side's figure", true)]
    [InlineData("a buff on the other side's meter", true)]
    [InlineData("a debuff on its own figure", true)]
    [InlineData("a debuff on its own meter", true)]
    [InlineData("a debuff on the other side's figure", false)]
    [InlineData("a buff on its own meter", false)]
    public void A_dispel_is_used_only_when_there_is_something_to_dispel(string what, bool used)
    {
        var ai = Opponent();
        var dispel = Made("Nuh-uh", AbilityType.Custom, script: PlayerAI.NuhuhScript);
        Light(ai, dispel);
        var registry = StatusEffectManager.instance;
        var otherFigure = bc.playerCharacter!.character!;
        // The row "nothing" matches no case, so the decision meets a battle to which the test has
        // added no effect.
        switch (what)
        {
            case "a buff on the other side's figure":
                registry.AddCharacterStatusEffect(otherFigure, new ProbeEffect(StatusEffectType.Buff));
                break;
            case "a buff on the other side's meter":
                registry.AddActionMeterStatusEffect(bc.playerActionMeter!, new ProbeEffect(StatusEffectType.Buff));
                break;
            case "a debuff on its own figure":
                registry.AddCharacterStatusEffect(ai.character!, new ProbeEffect(StatusEffectType.Debuff));
                break;
            case "a debuff on its own meter":
                registry.AddActionMeterStatusEffect(ai.actionMeter!, new ProbeEffect(StatusEffectType.Debuff));
                break;
            case "a debuff on the other side's figure":
                registry.AddCharacterStatusEffect(otherFigure, new ProbeEffect(StatusEffectType.Debuff));
                break;
            case "a buff on its own meter":
                registry.AddActionMeterStatusEffect(ai.actionMeter!, new ProbeEffect(StatusEffectType.Buff));
                break;
        }

        ai.MakeDecision();

        Assert.Equal(used ? dispel : null, ai.lastUsedAbility);
    }

    /// <summary>
    /// Two buttons of the same kind are lit. While the reason holds, the first is dropped and only
    /// the second may ever be chosen; without the reason, both must turn up over the rounds.
    /// </summary>
    [Theory]
    [InlineData("fill", true)]
    [InlineData("fill", false)]
    [InlineData("speed", true)]
    [InlineData("speed", false)]
    [InlineData("bubble", true)]
    [InlineData("bubble", false)]
    [InlineData("dispel", true)]
    [InlineData("dispel", false)]
    public void Only_the_first_button_of_a_pruned_kind_is_dropped_and_only_while_its_reason_holds(string kind, bool holds)
    {
        var ai = Opponent();
        AbilityData Of(string name) => kind switch
        {
            "fill" => Made(name, AbilityType.ActionMeter, meterEffect: ActionMeterEffect.Fill),
            "speed" => Made(name, AbilityType.StatusEffect, StatusEffectName.ActionMeterSpeedModifier, bonus: 2),
            "bubble" => Made(name, AbilityType.StatusEffect, StatusEffectName.ProtectionBubble),
            _ => Made(name, AbilityType.Custom, script: PlayerAI.NuhuhScript),
        };
        var (first, second) = (Of("First"), Of("Second"));
        Light(ai, first, second);
        var meter = ai.actionMeter!;
        var otherFigure = bc.playerCharacter!.character!;
        var chosen = new HashSet<AbilityData>();
        for (var round = 0; round < 12 && !bc.battleEnded; round++)
        {
            // The reason is set afresh every round: the presses themselves may add or take it away.
            meter.RemoveStatusEffect<ActionMeterSpeedModifier>();
            meter.RemoveStatusEffect<ProtectionBubble>();
            if (kind == "speed" && holds)
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ActionMeterSpeedModifier(meter, 1, -1f));
            if (kind == "bubble" && holds)
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new ProtectionBubble(EffectContent.BubblePath, meter, 60f, 0));
            // For a dispel the reason to drop it is that there is nothing to dispel, so here the
            // case without the reason needs the setup. The check avoids piling up buffs when an
            // earlier one is still there.
            if (kind == "dispel" && !holds && !otherFigure.HasStatusEffect(StatusEffectType.Buff))
                StatusEffectManager.instance.AddCharacterStatusEffect(otherFigure, new ProbeEffect(StatusEffectType.Buff));
            // A full meter is the reason to drop a fill. At 0.8 there is room left to fill, and
            // still enough charge to press either button.
            Ready(ai, kind == "fill" && !holds ? 0.8f : 1f);
            // With the last ability cleared, a value found after the decision can only come from
            // this round. The zeroed press count keeps a swap from taking the decision's place.
            ai.lastUsedAbility = null;
            ai.numAbilitiesToSwapCount = 0;

            ai.MakeDecision();

            if (ai.lastUsedAbility is { } used)
                chosen.Add(used);
            RunUntilIdle(ai);
        }
        // The strict comparison also fails when nothing was chosen, so it proves that the second
        // button stays usable. The other case needs several rounds because one decision picks only
        // one of the two.
        if (holds)
            Assert.Equal([second], chosen);
        else
            Assert.Equal(2, chosen.Count);
    }

    /// <summary>
    /// The opponent is stuck when its lit buttons all hold an ability that has reached the repeat
    /// limit. It then forgets its counts, unless some button holds an ability still under the
    /// limit, for which it waits.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_stuck_opponent_clears_its_repeat_books_unless_some_button_even_an_unlit_one_is_free(bool freeUnlitButton)
    {
        var ai = Opponent();
        var worn = ai.character!.abilities[0];
        var fresh = ai.character.abilities[1];
        Light(ai, worn, worn, worn, freeUnlitButton ? fresh : worn);
        if (freeUnlitButton)
            ai.actionMeter!.abilityButtons[3].canActivate = false;
        // No figure to swap to, so nothing else can end the decision.
        bc.enemyPortraits!.isEnabled = false;
        // These values forbid the worn ability: it was the last one used and its count stands at
        // the limit of 3. The fresh one has a count of 1 and would be allowed.
        ai.lastUsedAbility = worn;
        ai.lastUsedConsecutiveCount = 4;
        ai.consecutiveUseCounts[worn] = PlayerAI.defaultAbilityUseLimit;
        ai.consecutiveUseCounts[fresh] = 1;

        ai.MakeDecision();

        if (freeUnlitButton)
        {
            // Nothing was pressed and nothing cleared: the four values are those set above.
            Assert.Equal((worn, 4, 3, 1), (ai.lastUsedAbility, ai.lastUsedConsecutiveCount, ai.consecutiveUseCounts[worn], ai.consecutiveUseCounts[fresh]));
            return;
        }
        Assert.Equal((null, 0), (ai.lastUsedAbility, ai.lastUsedConsecutiveCount));
        // The fresh ability's count of 1 goes to 0 as well, not only the count that blocked the
        // decision.
        Assert.All(ai.consecutiveUseCounts.Values, c => Assert.Equal(0, c));
        // Clearing the books presses nothing by itself, so a second decision is needed to show
        // that the worn ability is free again.
        Ready(ai);
        ai.MakeDecision();
        Assert.Same(worn, ai.lastUsedAbility);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void With_every_button_under_a_waffle_that_never_goes_it_swaps_in_another_figure(bool forGood)
    {
        var ai = Opponent();
        var meter = ai.actionMeter!;
        foreach (var b in meter.abilityButtons)
        {
            // One blocker is added for each button that holds an ability. A duration of -1 never
            // runs out, while 30 does in time.
            if (b.abilityData is not null)
                StatusEffectManager.instance.AddActionMeterStatusEffect(meter, new AbilityBlocker(meter, forGood ? -1f : 30f));
        }
        Ready(ai);
        Assert.Empty(meter.GetActivatedAbilityButtons());
        var active = ai.character;

        ai.MakeDecision();
        Step(5);
        RunUntilIdle(ai);

        // Blockers that will run out are waited for, so the figure stays. In neither case is an
        // ability pressed.
        Assert.Equal(forGood, !ReferenceEquals(active, bc.enemyCharacter!.character));
        Assert.Null(ai.lastUsedAbility);
    }

    /// <summary>
    /// The fresh ability lies under the waffle and the worn one on the other buttons. A waffle that
    /// will go leaves something to wait for; one that stays does not, so the books are cleared.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_stuck_opponent_does_not_wait_for_a_button_under_a_waffle_that_never_goes(bool forGood)
    {
        var ai = Opponent();
        var meter = ai.actionMeter!;
        var worn = ai.character!.abilities[0];
        var fresh = ai.character.abilities[1];
        var waffle = new AbilityBlocker(meter, forGood ? -1f : 30f);
        StatusEffectManager.instance.AddActionMeterStatusEffect(meter, waffle);
        foreach (var b in meter.abilityButtons)
        {
            // The blocker picks its button when it is added, so it has to be in place before the
            // abilities are dealt out around it.
            if (b.abilityData is not null)
                b.abilityData = ReferenceEquals(b, waffle.button) ? fresh : worn;
        }
        bc.enemyPortraits!.isEnabled = false;
        // Ready and not Light, because Light would deal the abilities anew and light buttons by
        // its own list.
        Ready(ai);
        ai.lastUsedAbility = worn;
        ai.lastUsedConsecutiveCount = 4;
        ai.consecutiveUseCounts[worn] = PlayerAI.defaultAbilityUseLimit;

        ai.MakeDecision();

        if (!forGood)
        {
            // The waffle sinks away in time, and the fresh ability with it.
            Assert.Equal((worn, 4), (ai.lastUsedAbility, ai.lastUsedConsecutiveCount));
            return;
        }
        Assert.Equal((null, 0), (ai.lastUsedAbility, ai.lastUsedConsecutiveCount));
        Ready(ai);
        ai.MakeDecision();
        Assert.Same(worn, ai.lastUsedAbility);
    }
}
