/*
 * Covers what a tofu does once it is in play: the effects, and the roulette bubble through which
 * the player picks one. Effects are made directly with TofuEffect.Create and take hold on the next
 * frame, so those tests step once before checking. A bubble spins until a tap or its timeout stops
 * it, and a further tap uses the shown kind. The bubble tests also drive it through waits, casts,
 * character swaps, the battle's end and reuse from the pool. StartQuietBattle, NewBubble and
 * TapBubble are the common setup, and the pickup tests use the first of them too.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Tweening;
using Vqz.Game.Abilities;
using Vqz.Game.Abilities.Effects;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.Story;
using Vqz.Game.Toolkit;
using static Vqz.Game.Tests.Battle.BattleKit;

namespace Vqz.Game.Tests.Abilities;

/// <summary>
/// Tests in the same xunit collection do not run in parallel with one another. The last test in
/// this class counts allocated bytes.
/// </summary>
[Collection(AllocationCounts.Name)]
public sealed class TofuTests : WorldTest
{
    /// <summary>The sample battle with the opponent's decisions switched off, so only the test acts.</summary>
    internal static void StartQuietBattle()
    {
        StartThreeVersusThree();
        // Only the deciding component is switched off; the opponent's meter itself can still be
        // filled, stunned or buffed by the tests.
        bc.enemyActionMeter!.GetComponent<PlayerAI>()!.Enabled = false;
    }

    private static TofuSettings Settings => GameManager.instance.gameSettings!.tofuSettings!;

    private static void UseTiers()
    {
        // Replaces whatever tiers the game settings hold. They are listed by rising minLevel, as
        // the lookup takes the last one reached.
        Settings.spicyTiers.Clear();
        Settings.spicyTiers.AddRange([new SpicyTofuTier { minLevel = 1, bonus = 2 }, new SpicyTofuTier { minLevel = 5, bonus = 3 }, new SpicyTofuTier { minLevel = 10, bonus = 5 }]);
    }

    internal static TofuBubble NewBubble()
    {
        var bubble = ObjectPool.GetObjectFromResource<TofuBubble>(TofuBubble.TemplatePath, Vector3.Zero, true)!;
        bubble.Init(bc.playerCharacter!);
        // Registering the bubble is what lets the battle object manager find it and send it back
        // when the battle ends. A bubble that was only initialised would not show up in those
        // tests.
        BattleObjectManager.instance.AddObject(bubble.SceneObject);
        return bubble;
    }

    /// <summary>Taps the bubble where the player's battle camera shows it.</summary>
    internal static void TapBubble(TofuBubble bubble)
    {
        // Works from the bubble's position at the moment of the call, so the tap lands even after
        // the bubble has moved with its figure.
        var s = bc.playerBattleCamera!.camera.WorldToScreenPoint(bubble.Transform.Position);
        Harness.Tap(new Vector2(s.X, s.Y));
    }

    private const int TofuMission = 300;

    /// <summary>A mission counting used tofu, handed to the player: its amount is how often a tofu was reported used.</summary>
    private static void TrackTofuUse()
    {
        // The needed amount of 99 is far above the one use a test makes, so the mission cannot
        // complete and the count stays readable.
        StoryKit.UseMissions(new Mission { uid = TofuMission, sideType = MissionSideType.Investigate, targetMsg = "TofuUsed", amountNeeded = 99 });
        StoryKit.Give(TofuMission);
    }

    /// <summary>
    /// TrackTofuUse must have run first, since the mission data is taken to exist.
    /// </summary>
    private static int TofuUsedMessages() => Player.instance.GetMissionData(TofuMission)!.currentAmount;

    // The effects.

    [Theory]
    [InlineData(0, 1)]
    [InlineData(4, 2)]
    [InlineData(5, 3)]
    [InlineData(12, 5)]
    public void The_spicy_tier_is_the_last_one_the_level_reaches_and_one_below_them_all(int level, int bonus)
    {
        var settings = new TofuSettings();
        // With no tiers at all the bonus falls back to 1, the same as for a level below the first
        // tier.
        Assert.Equal(1, settings.GetSpicyTofuTier(level).bonus);
        settings.spicyTiers.AddRange([new SpicyTofuTier { minLevel = 1, bonus = 2 }, new SpicyTofuTier { minLevel = 5, bonus = 3 }, new SpicyTofuTier { minLevel = 10, bonus = 5 }]);
        // Level 4 reaches only the tier from level 1 and gets 2; level 12 passes all three and
        // gets 5; level 0 reaches none and gets 1.
        Assert.Equal(bonus, settings.GetSpicyTofuTier(level).bonus);
    }

    /// <summary>
    /// The first case makes the share tiny, so the minimum of 5 wins; the second sets the minimum
    /// to 1, so half of the maximum wins.
    /// </summary>
    [Theory]
    [InlineData(5, 0.01f)]
    [InlineData(1, 0.5f)]
    public void Tasty_heals_a_share_of_the_maximum_but_at_least_the_minimum_one_frame_later(int healMin, float percent)
    {
        StartQuietBattle();
        Settings.healMin = healMin;
        Settings.healPercent = percent;
        var figure = bc.playerCharacter!.character!;
        // Starting from 1 hit point leaves room for the whole heal, so the cap at the maximum does
        // not cut it short.
        figure.hitPoints = 1;
        var healed = 0;
        figure.HealReceived += r => healed = r.amount;
        var effect = TofuEffect.Create(TofuType.Tasty, bc.playerCharacter, null);
        Assert.Equal("TofuEffect - Kestrix", effect.Name);
        // Creating the effect changes nothing yet; the heal comes with the next frame, after which
        // the effect object destroys itself.
        Assert.Equal(1, figure.hitPoints);
        Harness.Step();
        Assert.Equal(healMin > 1 ? healMin : (int)(figure.maxHitPoints * 0.5f), healed);
        Assert.Equal(1 + healed, figure.hitPoints);
        Assert.True(effect.IsDestroyed);
    }

    /// <summary>
    /// As a float, 0.42 is stored slightly too low, at about 0.41999999, so 150 times it falls just
    /// short of 63 and cutting off the fraction would heal 62. The same happens with 300 and 0.21.
    /// The heal has to be the 63 that the written decimals give.
    /// </summary>
    [Theory]
    [InlineData(150, 0.42f, 63)]
    [InlineData(300, 0.21f, 63)]
    public void Tasty_reckons_the_share_as_written(int max, float percent, int healed)
    {
        StartQuietBattle();
        Settings.healMin = 1;
        Settings.healPercent = percent;
        var figure = bc.playerCharacter!.character!;
        // Raises or lowers the temporary part by the difference, so that the maximum becomes
        // exactly the number of the case.
        figure.hitPointsTempIncrease += max - figure.maxHitPoints;
        figure.hitPoints = 1;
        // Collects all heals rather than the last amount, so a second heal would fail the test as
        // well.
        var amounts = new List<int>();
        figure.HealReceived += r => amounts.Add(r.amount);
        TofuEffect.Create(TofuType.Tasty, bc.playerCharacter, null);
        Harness.Step();
        Assert.Equal([healed], amounts);
    }

    [Fact]
    public void Spicy_gives_the_users_side_the_attack_bonus_of_the_average_levels_tier()
    {
        StartQuietBattle();
        UseTiers();
        TofuEffect.Create(TofuType.Spicy, bc.playerCharacter, null);
        Harness.Step();
        var buff = bc.playerActionMeter!.GetStatusEffect<TeamStatBuff>()!;
        // The sample party's average level lies in the first tier, from 1 to 4, which gives 2.
        Assert.Equal((CharacterStatType.Attack, 2), (buff.statType, buff.statBonus));
        // With both parties at level 12, either side's average is 12, which reaches the third tier
        // and its bonus of 5.
        foreach (var f in bc.playerParty.Concat(bc.enemyParty))
            f.level = 12;
        TofuEffect.Create(TofuType.Spicy, bc.enemyCharacter, null);
        Harness.Step();
        Assert.Equal(5, bc.enemyActionMeter!.GetStatusEffect<TeamStatBuff>()!.statBonus);
    }

    [Theory]
    [InlineData(0.5f, 0.8f)]
    [InlineData(0.9f, 1f)]
    public void Speedy_pushes_the_meter_by_three_tenths_up_to_its_cap(float before, float after)
    {
        StartQuietBattle();
        var meter = bc.enemyActionMeter!;
        meter.progress = before;
        TofuEffect.Create(TofuType.Speedy, bc.enemyCharacter, null);
        Harness.Step();
        // 0.5 plus 0.3 is 0.8, while 0.9 plus 0.3 would be 1.2 and is cut to 1. Comparing to two
        // decimals leaves room for small changes in the stepped frame.
        Assert.Equal(after, meter.progress, 2);
    }

    [Fact]
    public void Sleepy_stuns_the_other_sides_meter_and_switcher_for_three_seconds()
    {
        StartQuietBattle();
        // The opponent is the user here, so the stun must land on the player's meter and portraits
        // and leave the opponent's own meter alone.
        TofuEffect.Create(TofuType.Sleepy, bc.enemyCharacter, null);
        Harness.Step();
        Assert.NotNull(bc.playerActionMeter!.GetStatusEffect<ActionMeterDisabler>());
        Assert.True(bc.playerActionMeter.isPaused);
        Assert.False(bc.playerPortraits!.isEnabled);
        Assert.Null(bc.enemyActionMeter!.GetStatusEffect<ActionMeterDisabler>());
        Harness.RunFor(3.1f);
        Assert.Null(bc.playerActionMeter.GetStatusEffect<ActionMeterDisabler>());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cleanse_strips_the_players_debuffs_and_the_enemys_buffs_and_shows_effects_only_with_a_bubble(bool withBubble)
    {
        StartQuietBattle();
        var player = bc.playerActionMeter!;
        var enemy = bc.enemyActionMeter!;
        // This stun would last 30 seconds, so if it is gone one frame later, the cleanse removed
        // it.
        StatusEffectManager.instance.AddActionMeterStatusEffect(player, new ActionMeterDisabler(player, bc.playerPortraits, 30f));
        StatusEffectManager.instance.AddActionMeterStatusEffect(enemy, new TeamStatBuff(enemy, CharacterStatType.Attack, 2, 0f));
        var bubble = withBubble ? NewBubble() : null;
        TofuEffect.Create(TofuType.Cleanse, bc.playerCharacter, bubble);
        Harness.Step();
        Assert.Null(player.GetStatusEffect<ActionMeterDisabler>());
        Assert.NotNull(player.GetStatusEffect<Immunity>());
        Assert.Null(enemy.GetStatusEffect<TeamStatBuff>());
        // The stripping happens in both cases, but the visual effect and the text appear only when
        // a bubble is passed in.
        Assert.Equal(withBubble, SceneObject.Find("Cleanse_Tofu_FX") is not null);
        var text = SceneObject.Find("Cleanse_Text");
        Assert.Equal(withBubble, text is not null);
        if (text is not null)
        {
            Assert.Same(bc.guiCamera!.Transform, text.Transform.Parent);
            Assert.Equal(new Vector3(0f, 0f, 50f), text.Transform.LocalPosition);
        }
    }

    // The roulette bubble.

    [Fact]
    public void A_tap_stops_the_spinning_roulette_and_the_next_tap_uses_the_shown_kind_once()
    {
        TrackTofuUse();
        StartQuietBattle();
        var bubble = NewBubble();
        // Kept in a local because the bubble drops its own reference on stopping, and the test
        // still has to see that the sound ended.
        var roulette = bubble.audioSource!;
        Assert.True(roulette.IsPlaying);
        Assert.Equal(TofuBubble.RouletteLoopClip, roulette.Clip!.Name);
        var used = 0;
        bubble.TofuUsed += () => used++;
        for (var i = 0; i < 30; i++)
        {
            Harness.Step();
            Assert.True(bubble.Spinning);
            // The shown kind must change on each frame of the spin, so the same kind may not be
            // drawn twice in a row.
            Assert.NotEqual(bubble.previousIndex, bubble.currentIndex);
        }
        TapBubble(bubble);
        Assert.False(bubble.Spinning);
        Assert.False(bubble.Used);
        Assert.False(roulette.IsPlaying);
        Assert.Null(bubble.audioSource);
        Assert.Equal(TofuBubble.tofuSpriteNames[bubble.currentIndex], bubble.tofuSprite!.SpriteName);
        // Stopping is not using: without another tap the shown kind just waits and nothing is
        // reported.
        Harness.Step(20);
        Assert.False(bubble.Used);
        Assert.Equal(0, TofuUsedMessages());

        TapBubble(bubble);
        Assert.True(bubble.Used);
        Assert.Equal((1, 1), (used, TofuUsedMessages()));
        Assert.True(bc.tofuUsed);
        Assert.DoesNotContain(bubble.SceneObject, BattleObjectManager.instance.battleObjects);
        // The used bubble is still leaving the screen, so a third tap can reach it and must not
        // report a second use.
        TapBubble(bubble);
        Assert.Equal((1, 1), (used, TofuUsedMessages()));
        Harness.RunFor(1f);
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.False(Log.Contains("No AudioClip was found"));
    }

    [Fact]
    public void Without_taps_the_roulette_stops_itself_after_about_three_seconds_and_then_waits_for_the_use()
    {
        TrackTofuUse();
        StartQuietBattle();
        var bubble = NewBubble();
        // The checks at 2.9 and 3.3 seconds enclose the timeout of about three seconds.
        Harness.RunFor(2.9f);
        Assert.True(bubble.Spinning);
        Harness.RunFor(0.4f);
        Assert.False(bubble.Spinning);
        // The countdown ends just below zero and then stands still; the small negative range
        // allows for the frame that crosses zero.
        Assert.InRange(bubble.timeout, -0.08f, 0f);
        Harness.RunFor(5f);
        Assert.False(bubble.Used);
        Assert.Equal(0, TofuUsedMessages());
    }

    [Fact]
    public void A_forced_kind_is_where_the_next_stop_lands_and_is_used_once()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        Harness.Step(10);
        // Only sets where the next stop lands; the roulette keeps spinning until the tap, which
        // also clears the forcing flag.
        bubble.ForceTofuType(TofuType.Sleepy);
        TapBubble(bubble);
        // The index equals the enum value, so the list of sprite names has to keep the same order
        // as TofuType.
        Assert.Equal((int)TofuType.Sleepy, bubble.currentIndex);
        Assert.Equal("gui_tofu_sleepy", bubble.tofuSprite!.SpriteName);
        Assert.False(bubble.forceTofu);
        TapBubble(bubble);
        Harness.Step();
        Assert.NotNull(bc.enemyActionMeter!.GetStatusEffect<ActionMeterDisabler>());
    }

    [Fact]
    public void While_the_battle_waits_or_the_meter_casts_the_bubble_is_small_and_ignores_taps()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        var (mini, maxi) = (0, 0);
        bubble.Minimized += () => mini++;
        bubble.Maximized += () => maxi++;
        Harness.Step(20);
        bc.ForceStartWaiting();
        Harness.Step();
        Assert.True(bubble.Paused);
        // The tap reaches a small bubble and is ignored, so the roulette is still spinning when
        // the wait ends.
        TapBubble(bubble);
        Assert.True(bubble.Spinning);
        bc.ForceEndWaiting();
        Harness.Step();
        Assert.False(bubble.Paused);
        Assert.Equal((1, 1), (mini, maxi));

        var meter = bc.playerActionMeter!;
        // The meter needs enough charge for the ability button to start a cast, the second reason
        // for the bubble to shrink.
        Fill(meter, 0.6f);
        Harness.Step();
        Tap(ButtonOf(meter, "Hero Shield"));
        Assert.True(meter.isCasting);
        Harness.Step();
        Assert.True(bubble.Paused);
        TapBubble(bubble);
        Assert.True(bubble.Spinning);
        Assert.Equal(2, mini);
    }

    [Fact]
    public void Taps_while_the_portrait_switcher_selects_and_after_the_use_do_nothing()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        Harness.Step(5);
        Tap(bc.playerPortraits!.boxCollider2D!);
        Assert.True(bc.playerPortraits.IsSelectMode);
        TapBubble(bubble);
        Assert.True(bubble.Spinning);

        // Called directly because a tap would be ignored while the switcher selects. The first
        // call stops the roulette and the second uses the kind.
        bubble.Pressed();
        bubble.Pressed();
        Assert.True(bubble.Used);
        var mini = 0;
        bubble.Minimized += () => mini++;
        bc.ForceStartWaiting();
        Harness.Step();
        // Once used, the bubble no longer reacts to waiting: it reports no shrinking and is not
        // paused.
        Assert.Equal((0, false), (mini, bubble.Paused));
    }

    [Fact]
    public void A_bubble_opened_while_the_battle_waits_starts_small()
    {
        StartQuietBattle();
        bc.ForceStartWaiting();
        var bubble = NewBubble();
        // No frame has passed since Init, so the bubble checks for a wait when it opens and not
        // only on later changes.
        Assert.True(bubble.Paused);
        Assert.True(bubble.animator!.GetCurrentStateInfo(0).IsName(TofuBubble.MiniLoopState));
    }

    [Fact]
    public void The_bubble_follows_the_player_figure_through_a_swap()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        var kestrix = bc.playerParty[0];
        Assert.Same(kestrix, bubble.currentCharacter);
        var outStarted = false;
        // Added after the bubble was set up, so handlers the bubble registered on the same event
        // have already run. The flag proves that the checks inside were reached.
        bc.CharacterSwapOutStart += _ =>
        {
            outStarted = true;
            Assert.Null(bubble.currentCharacter);
            Assert.Null(bubble.followTrans);
        };
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], true);
        RunUntilFree();
        Assert.True(outStarted);
        Assert.Same(bc.playerParty[1], bubble.currentCharacter);
        Assert.Same(bc.playerCharacter!.tofuAnchor, bubble.followTrans);
        // Gives the bubble time to glide to the new figure, after which it must sit at the anchor
        // plus its offset.
        Harness.RunFor(1f);
        var target = bubble.followTrans!.Position + bubble.followOffset;
        Assert.True(Vector3.Distance(target, bubble.Transform.Position) < 0.01f);
    }

    [Fact]
    public void After_a_transformation_the_bubble_takes_up_the_active_figure_when_the_waiting_ends()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        var kestrix = bc.playerParty[0];
        bc.ForceStartWaiting();
        kestrix.OnTransformed();
        // The transformation releases the figure at once, and the bubble stays unattached for as
        // long as the wait lasts.
        Assert.Null(bubble.currentCharacter);
        Assert.Null(bubble.followTrans);
        Harness.Step();
        bc.ForceEndWaiting();
        // No frame is stepped after the wait ends, so the bubble must attach again within that
        // call.
        Assert.Same(kestrix, bubble.currentCharacter);
        Assert.Same(bc.playerCharacter!.tofuAnchor, bubble.followTrans);
        // A swap afterwards shows that the bubble still follows changes of the active figure.
        bc.playerPortraits!.SelectCharacter(bc.playerParty[1], true);
        RunUntilFree();
        Assert.Same(bc.playerParty[1], bubble.currentCharacter);
    }

    [Fact]
    public void The_opponent_rigs_offset_moves_the_bubble_between_its_layers()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        var sprite = bubble.tofuSprite!.SceneObject;
        Assert.Equal(Layers.NameToLayer("Buildings"), sprite.Layer);
        // The rig's callbacks are called by hand, so no camera movement has to play: its start
        // moves the bubble and its sprite to the mask layer, its completion moves the sprite back.
        bc.enemyBattleCamera!.OnOffsetInStart();
        Assert.Equal(Layers.NameToLayer("CameraMask1"), bubble.SceneObject.Layer);
        Assert.Equal(Layers.NameToLayer("CameraMask1"), sprite.Layer);
        bc.enemyBattleCamera.OnOffsetOutComplete();
        Assert.Equal(Layers.NameToLayer("Buildings"), sprite.Layer);
    }

    [Fact]
    public void The_battles_end_sends_the_bubble_back_to_the_pool()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        Harness.Step();
        bc.EndGame();
        Harness.Step();
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.Null(BattleObjectManager.instance.GetObject<TofuBubble>());
        // A bubble in the pool must not hold on to a figure of the finished battle.
        Assert.Null(bubble.currentCharacter);
    }

    [Fact]
    public void A_roulette_sound_that_has_ended_is_let_go_and_its_recycled_source_is_left_alone()
    {
        StartQuietBattle();
        bc.ForceStartWaiting();
        var bubble = NewBubble();
        // A long timeout keeps the roulette from stopping itself, which would let go of the sound
        // before its source ends on its own.
        bubble.timeout = 20f;
        var roulette = bubble.audioSource!;
        var audio = AudioManager.instance!;
        AudioSource? other = null;
        Harness.RunUntil(() =>
        {
            // Once the sweep has taken the finished source back, later sounds get it again.
            for (var i = 0; i < 20 && !roulette.SceneObject.ActiveSelf && other != roulette; i++)
                other = audio.PlayClipFromResources("Audio/Music/music_battle1", AudioManager.SFX_GROUP, "", 1f, 0f, false, true);
            return other == roulette;
        }, 600);
        Assert.Same(roulette, other);
        Assert.True(bubble.Spinning);
        var volume = other!.Volume;
        // If the bubble still held the recycled source, its volume control or the stop below would
        // disturb a sound it no longer owns.
        Harness.Step(10);
        Assert.Equal(volume, other.Volume);
        bubble.Pressed();
        Assert.True(other.IsPlaying);
        Assert.Null(bubble.audioSource);
    }

    [Fact]
    public void A_bubble_sent_back_while_it_grows_leaves_no_tween_running()
    {
        StartQuietBattle();
        var bubble = NewBubble();
        Harness.Step();
        // Confirms that the growing is still under way; otherwise the final check would pass
        // without proving anything.
        Assert.True(Tweens.IsTweening(bubble.Transform));
        bc.EndGame();
        Harness.Step();
        Assert.False(bubble.SceneObject.ActiveSelf);
        Assert.False(Tweens.IsTweening(bubble.Transform));
    }

    [Fact]
    public void Frames_with_a_spinning_or_a_waiting_bubble_allocate_nothing()
    {
        StartQuietBattle();
        var meter = bc.playerActionMeter!;
        var bubble = NewBubble();
        // The opening frames include one-time work such as growing and loading, so they are run
        // before counting starts.
        Harness.Step(60);
        meter.progress = 0.05f;
        Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Harness.Step(40);
        // Stored before the bubble is stopped, because the baseline is then reused for the second
        // span of 40 frames.
        var spinning = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(bubble.Spinning);
        // One press only stops the roulette, so the second span measures a bubble that waits for
        // its use.
        bubble.Pressed();
        Harness.Step(5);
        meter.progress = 0.05f;
        Harness.CollectFully();
        before = GC.GetAllocatedBytesForCurrentThread();
        Harness.Step(40);
        Assert.Equal((0L, 0L), (spinning, GC.GetAllocatedBytesForCurrentThread() - before));
    }
}
