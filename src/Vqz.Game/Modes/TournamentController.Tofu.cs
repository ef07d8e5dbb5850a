/*
 * Plays a tofu round of the tournament in place, as one coroutine that needs no battle.
 * ActivateTofu lifts the portrait's panel to the middle of the screen, spins the roulette until a
 * tap, draws a kind and a strength, and then runs the matching Apply routine to its end. The two
 * heals share CountUpHeal, while the single heal and the revive share PickFigure, which waits
 * until a selection handler fills tofuTarget. That field therefore has to be cleared before each
 * bonus starts. At the end the panel goes back to its portrait, the tracker completes the round
 * and the ladder moves on.
 */
using System.Collections;
using System.Globalization;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Modes;

// Tofu rounds: the panel's roulette, the weighted draw of the kind and its strength, and the four bonuses, the
// figures for them picked on the squad bar.
public sealed partial class TournamentController
{
    public const string TofuActivateState = "Activate";
    public const string TofuSelectedState = "Selected";
    public const string TofuOutroState = "Outro";
    public const string TofuIntroSound = "Audio/SFX/sfx_tournament_tofuintro";
    public const string RouletteLoopSound = "Audio/SFX/sfx_battle_tofu_rouletteloop";
    public const string RouletteStopSound = "Audio/SFX/sfx_battle_tofu_roulettestop";
    public const string TofuTextSound = "Audio/SFX/sfx_tournament_tofutextappear";
    public const string TofuEndSound = "Audio/SFX/sfx_tournament_tofupartend";
    public const string HealCountSound = "Audio/SFX/sfx_tournament_healthcountup_loop";
    /// <summary>
    /// The looping clip is started under this id and stopped by it, so both calls must use the same
    /// one.
    /// </summary>
    public const string RouletteSoundId = "roulette";

    /// <summary>
    /// Indexed by the number of the drawn kind, as are the two lists below and the round's
    /// tofuData. All four must keep the order of TournamentTofuType, or a kind shows another's
    /// picture and text.
    /// </summary>
    public static readonly IReadOnlyList<string> tofuSpriteNames =
        ["menu_tournament_tofu_heal", "menu_tournament_tofu_teamheal", "menu_tournament_tofu_revive", "menu_tournament_tofu_spicy"];

    public static readonly IReadOnlyList<string> tofuNames = ["HEAL_TOFU", "TEAM_HEAL", "REVIVE_TOFU", "SPICY_TOFU"];

    public static readonly IReadOnlyList<string> tofuDescriptions = ["HEAL_TOFU_DESC", "TEAM_HEAL_DESC", "REVIVE_TOFU_DESC", "SPICY_TOFU_DESC"];

    /// <summary>The kind drawn by the last tofu round of this visit; none before one or when nothing could be drawn.</summary>
    public TournamentTofuType? drawnTofu { get; private set; }

    /// <summary>The strength drawn with it.</summary>
    public int drawnTofuValue { get; private set; }

    /// <summary>
    /// Draws a kind from the round's table: r uniform in [0, total) over the allowed entries, the first entry whose
    /// running sum exceeds r. Revive is left out while every squad figure is alive. None when the allowed entries weigh
    /// nothing.
    /// </summary>
    public static TournamentTofuType? DrawTofu(IReadOnlyList<TournamentTofuData> table, bool allPartyAlive)
    {
        // Revive has to stay out while nobody is dead, because its pick waits without a time limit
        // for a dead figure. An entry's place in the table is its kind. Both loops below must use
        // this same test, or r would no longer fit the running sum.
        bool Allowed(int i) => !(allPartyAlive && i == (int)TournamentTofuType.Revive) && table[i].weight > 0;
        var total = 0;
        for (var i = 0; i < table.Count; i++)
        {
            if (Allowed(i))
                total = Saturating.Add(total, table[i].weight);
        }
        if (total <= 0)
            return null;
        // With weights 50, 30, 20 and 10 and everyone alive, Revive's 20 is left out and the total
        // is 90. An r of 60 is not below 50 but is below 80, so entry 1 is drawn; 80 to 89 give
        // entry 3.
        var r = EngineRandom.Range(0, total);
        var sum = 0;
        for (var i = 0; i < table.Count; i++)
        {
            if (!Allowed(i))
                continue;
            sum = Saturating.Add(sum, table[i].weight);
            if (r < sum)
                return (TournamentTofuType)i;
        }
        return null;
    }

    /// <summary>The strength, both bounds included.</summary>
    public static int DrawTofuValue(TournamentTofuData data) => EngineRandom.Range(data.minValue, Saturating.Add(data.maxValue, 1));

    public IEnumerator ActivateTofu()
    {
        var p = CurrentPortrait;
        var round = TournamentTracker.currentRound;
        if (p is null || round is null)
            yield break;
        var anchor = GUICamera.instance?.anchorMiddleCenter;
        var panel = p.tofuAnimator;
        var backing = p.tofuBackingAnimator;
        // Paired with the move by +100 near the end; a new way out between the two must undo this
        // one as well.
        MoveZ(p.Transform, -100f);
        if (backing is not null)
        {
            // With worldPositionStays false the local position is kept and now counts from the
            // anchor, so the panel and backing leave their place on the ladder for the middle of
            // the screen.
            backing.Transform.SetParent(anchor, worldPositionStays: false);
            backing.Transform.LocalPosition = backing.Transform.LocalPosition with { Y = 0f };
        }
        panel?.Play(TofuActivateState, 0, 0f);
        backing?.SceneObject.SetActive(true);
        yield return null;
        yield return new WaitForSeconds(1f / 3f);

        if (panel is not null)
        {
            panel.Transform.SetParent(anchor, worldPositionStays: false);
            Tweens.MoveLocalAxis(panel.Transform, Axis.Y, -17f, 1f / 3f).SetEase(Ease.InOutSine);
        }
        AudioManager.instance?.PlayClipFromResources(TofuIntroSound, AudioManager.SFX_GROUP);
        // The roulette starts only when the panel's opening animation is over; without a panel
        // this ends at once.
        yield return WaitForStateEnd(panel);

        p.tofuSpriteRoulette?.StartRoulette();
        AudioManager.instance?.PlayClipFromResources(RouletteLoopSound, AudioManager.SFX_GROUP, RouletteSoundId, loop: true);
        // The frame in between means that a press made as the roulette starts does not also stop
        // it.
        yield return null;
        while (!InputHelper.GetButtonDown(this, 0))
            yield return null;
        p.tofuSpriteRoulette?.StopRoulette();
        AudioManager.instance?.StopById(RouletteSoundId);
        AudioManager.instance?.PlayClipFromResources(RouletteStopSound, AudioManager.SFX_GROUP);

        // The roulette is only for show: the result is drawn after it has stopped and does not
        // depend on the moment of the tap. The sprite set below then shows the drawn kind.
        drawnTofu = DrawTofu(round.tofuData, Player.instance.allPartyAlive);
        if (drawnTofu is { } kind)
        {
            var k = (int)kind;
            // Set only when a kind was drawn, so the strength means something only while drawnTofu
            // is not null.
            drawnTofuValue = DrawTofuValue(round.tofuData[k]);
            p.tofuSprite?.SetSprite(tofuSpriteNames[k]);
            if (p.tofuHeaderText is not null)
                p.tofuHeaderText.Text = Localizer.Get(tofuNames[k], TextCategory.MenusGui, 16);
            if (p.tofuDescriptionText is not null)
                p.tofuDescriptionText.Text = Localizer.Get(tofuDescriptions[k], TextCategory.MenusGui, 16);
            if (p.tofuNumberText is not null)
            {
                p.tofuNumberText.Text = drawnTofuValue.ToString(CultureInfo.InvariantCulture);
                // Revive fills the figure up whatever strength was drawn, so its number is hidden.
                p.tofuNumberText.SceneObject.SetActive(kind != TournamentTofuType.Revive);
            }
            // These two need no pick from the squad bar, so the group is switched off for them.
            if (kind is TournamentTofuType.TeamHeal or TournamentTofuType.Spicy)
                p.chooseGrp?.SetActive(false);
            Log.Info($"Tournament scene: the tofu round draws {kind} ({drawnTofuValue})");
            panel?.Play(TofuSelectedState, 0, 0f);
            yield return null;
            AudioManager.instance?.PlayClipFromResources(TofuTextSound, AudioManager.SFX_GROUP, delay: 1f);
            yield return WaitForStateEnd(panel);

            // PickFigure waits for this to become non-null. A target left from an earlier round
            // would end the pick at once and give the bonus to the old figure.
            tofuTarget = null;
            // Yielding the inner routine holds this one until the bonus is finished, including any
            // pick or tap it waits for. Spicy takes the default arm.
            yield return kind switch
            {
                TournamentTofuType.SingleHeal => ApplySingleHealTofu(drawnTofuValue),
                TournamentTofuType.TeamHeal => ApplyTeamHealTofu(drawnTofuValue),
                TournamentTofuType.Revive => ApplyReviveTofu(drawnTofuValue),
                _ => ApplySpicyTofu(drawnTofuValue),
            };
        }
        else
        {
            // Content with nothing to draw: the round passes without a bonus rather than waiting for ever.
            Log.Warning($"Tournament \"{definition?.tournamentName}\": the tofu round {TournamentTracker.currentRoundIndex} has no allowed tofu of positive weight; it passes without a bonus.");
        }

        // Reached with or without a bonus, so an empty draw also closes the panel and completes
        // the round.
        panel?.Play(TofuOutroState, 0, 0f);
        backing?.Play(TofuOutroState, 0, 0f);
        yield return null;
        AudioManager.instance?.PlayClipFromResources(TofuEndSound, AudioManager.SFX_GROUP);
        yield return WaitForStateEnd(panel);

        // Undoes the setup in ActivateTofu's first steps: the backing is hidden, the depth
        // restored and both parts return to the portrait.
        backing?.SceneObject.SetActive(false);
        MoveZ(p.Transform, 100f);
        panel?.Transform.SetParent(p.Transform, worldPositionStays: false);
        backing?.Transform.SetParent(p.Transform, worldPositionStays: false);
        TournamentTracker.CompleteCurrentRound();
        yield return MoveToNextRound();
    }

    public IEnumerator ApplySingleHealTofu(int value)
    {
        // The handler sets tofuTarget before PickFigure ends, so HealTarget has its figure from
        // the first point on.
        yield return PickFigure(static c => !c.isDead, HandleCharacterSelectedForHealTofu);
        yield return CountUpHeal(value, HealTarget);
    }

    public IEnumerator ApplyTeamHealTofu(int value)
    {
        mySquad?.ShowNow();
        // Nobody is picked here; the second gives the bar time to appear before the count starts.
        yield return new WaitForSeconds(1f);
        yield return CountUpHeal(value, HealTeam);
    }

    /// <summary>A heal counted up a point at a time with a sound each, then the squad bar goes.</summary>
    private IEnumerator CountUpHeal(int value, Action healPoint)
    {
        // A strength of 12 takes 12 steps of 0.1 s and then the half second, about 1.7 s. A
        // strength of 0 heals nothing and only waits before hiding the bar.
        for (var i = 0; i < value; i++)
        {
            healPoint();
            // Each point sounds: a 0.1 s wait can end a hair short of the repeat guard's 0.1 s.
            AudioManager.instance?.PlayClipFromResources(HealCountSound, AudioManager.SFX_GROUP, ignoreLastPlayTime: true);
            yield return new WaitForSeconds(0.1f);
        }
        yield return new WaitForSeconds(0.5f);
        mySquad?.HideNow();
    }

    private void HealTarget()
    {
        if (tofuTarget is not null)
            tofuTarget.hitPoints += 1;
    }

    private void HealTeam()
    {
        // Each living figure gets the whole strength, not a share: a 5 with three alive adds 15
        // points in all. Dead figures and empty slots are passed over.
        foreach (var slot in mySquad?.slots ?? [])
        {
            if (slot.character is { isDead: false } figure)
                figure.hitPoints += 1;
        }
    }

    public IEnumerator ApplyReviveTofu(int value)
    {
        // The drawn strength plays no part here; the picked figure goes straight to its maximum.
        yield return PickFigure(static c => c.isDead, HandleCharacterSelectedForReviveTofu);
        if (tofuTarget is not null)
            tofuTarget.hitPoints = tofuTarget.maxHitPoints;
        yield return new WaitForSeconds(0.5f);
        mySquad?.HideNow();
    }

    public IEnumerator ApplySpicyTofu(int value)
    {
        // The bonus is stored on the battle definition that Init creates for this visit, so it
        // goes with the next battle and not with a figure. It is assigned, not added to what was
        // there.
        if (nextBattleDefinition is not null)
            nextBattleDefinition.startingAttackBonus = value;
        // There is no count-up to hold the panel open, so a tap ends the reading time.
        while (!InputHelper.GetButtonDown(this, 0))
            yield return null;
    }

    public void HandleCharacterSelectedForHealTofu(Character character)
    {
        // A dead figure is refused and the handler stays subscribed, so the player can choose
        // again. A valid pick unsubscribes first, so later taps cannot change the target.
        if (character.isDead)
            return;
        if (mySquad is not null)
            mySquad.CharacterSelected -= HandleCharacterSelectedForHealTofu;
        tofuTarget = character;
    }

    public void HandleCharacterSelectedForReviveTofu(Character character)
    {
        // The reverse of the heal's test: only a dead figure is accepted, and a tap on a living
        // one leaves the pick open.
        if (!character.isDead)
            return;
        if (mySquad is not null)
            mySquad.CharacterSelected -= HandleCharacterSelectedForReviveTofu;
        tofuTarget = character;
    }

    /// <summary>Shows the bar with arrows, out of step, over the figures that may be picked, and waits for a pick.</summary>
    private IEnumerator PickFigure(Func<Character, bool> pointAt, Action<Character> handler)
    {
        mySquad?.ShowNow();
        // PickFigure never removes the handler itself. Each handler passed in must unsubscribe
        // itself and set tofuTarget, or the wait below does not end.
        if (mySquad is not null)
            mySquad.CharacterSelected += handler;
        var t = 0f;
        foreach (var slot in mySquad?.slots ?? [])
        {
            if (slot.character is not { } figure || !pointAt(figure))
                continue;
            slot.arrowGrp?.SetActive(true);
            slot.arrowAnimator?.Play("Idle", 0, t);
            // Only slots that get an arrow advance the offset, so three arrows start at 0, 0.075
            // and 0.15 of the animation.
            t += 0.075f;
        }
        while (tofuTarget is null)
            yield return null;
        foreach (var slot in mySquad?.slots ?? [])
            slot.arrowGrp?.SetActive(false);
    }

    private static IEnumerator WaitForStateEnd(Vqz.Engine.Animation.Animator? animator)
    {
        // A normalised time of 1 is one full pass of the state. A missing or inactive animator
        // counts as finished, so it cannot hold up the round. Callers let a frame pass after Play,
        // so that the old state's time is not read.
        while (animator is not null && animator.IsActiveAndEnabled && animator.GetCurrentStateInfo(0).NormalizedTime < 1f)
            yield return null;
    }

    private static void MoveZ(Transform t, float dz)
    {
        var p = t.LocalPosition;
        t.LocalPosition = p with { Z = p.Z + dz };
    }
}
