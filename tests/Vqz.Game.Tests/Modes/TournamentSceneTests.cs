/*
 * Drives the tournament scene as a player would, by opening a three-round cup, tapping, pressing
 * next or exit and coming back with a battle result, then checks portraits, popups, tracker,
 * sounds and log. Open hands over the cup and loads the scene, and RunUntilOpen waits until the
 * next button works. Progress lives in static state (TournamentTracker, Player,
 * BattleController.battleResult), so a second Open in the same test is the next visit to the same
 * ladder. Setting the host trigger first keeps the host's conversation out of a test.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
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

/// <summary>
/// Rounds are listed top first but climbed from the bottom, so with three rounds play starts at
/// index 2 and ends at index 0. A portrait's height is -152 - 100 * index, which gives -352, -252
/// and -152 on the way up.
/// </summary>
public sealed class TournamentSceneTests : TournamentSceneTest
{
    /// <summary>
    /// The kind is what the hand-off test compares with the battle's team; the other values only
    /// make a complete figure.
    /// </summary>
    private static TournamentRoundFigureData Fig(int kind, int level = 2) =>
        new() { characterUID = kind, level = level, abilityUIDs = [0], hitPoints = 20, attack = 5, speed = 5 };

    /// <summary>Three battle rounds top first: the champion Brindlepup (13), Speedy (3), Stray Dog (8).</summary>
    private static TournamentDefinition Cup(params TournamentRound[] rounds) => new()
    {
        tournamentName = "TestCup",
        tournamentNameKey = "PETSHOP_TOURNAMENT",
        district = CityDistrictType.Beach,
        rounds = rounds.Length > 0 ? [.. rounds] :
        [
            new TournamentRound { opponentNPCIndex = 13, figures = [Fig(Sample.Brindlepup), Fig(Sample.Glimmora)], xpReward = 90, coinReward = 70 },
            new TournamentRound { opponentNPCIndex = 3, figures = [Fig(Sample.Gearvolt)] },
            new TournamentRound { opponentNPCIndex = 8, figures = [Fig(Sample.Zorrah), Fig(Sample.Tinkrit), Fig(Sample.Duskelle)], battleThemePath = "Audio/Music/music_battle1" },
        ],
    };

    /// <summary>
    /// Fills the party only when it is empty, so a second visit keeps the same figures and their
    /// hit points instead of adding three more.
    /// </summary>
    private static void Squad()
    {
        if (Player.instance.activeParty.Count == 0)
            Player.instance.activeParty.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2), Sample.Figure(Sample.Zorrah, 3)]);
    }

    /// <summary>
    /// The cup must be set before the load, since the scene takes it from initDefinition. Each call
    /// builds a new controller, so a test must go on with the one returned and not with that of an
    /// earlier visit.
    /// </summary>
    private static TournamentController Open(TournamentDefinition cup)
    {
        Squad();
        TournamentController.initDefinition = cup;
        SceneManager.LoadSceneNow(TournamentController.SceneName);
        Step();
        return Scene;
    }

    /// <summary>
    /// The next button comes on only after the intro or the move up has ended, which makes it the
    /// sign that the round can be played.
    /// </summary>
    private static void RunUntilOpen(TournamentController c) =>
        Harness.RunUntil(() => c.nextButton!.Enabled, 3000, what: "the round opening");

    /// <summary>
    /// Press and release each get a step of their own, so the game sees them as two separate
    /// events.
    /// </summary>
    private static void Touch()
    {
        InputState.InjectTouchDown(0, new Vector2(960f, 540f));
        Step();
        InputState.InjectTouchUp(0, new Vector2(960f, 540f));
        Step();
    }

    /// <summary>
    /// Counts by the log line written when a conversation plays, which still tells after its
    /// overlay has gone.
    /// </summary>
    private static int Conversations(string name) =>
        Log.Lines.Count(l => l.Message == $"Tournament scene: conversation \"{name}\"");

    [Fact]
    public void The_first_visit_places_the_player_at_the_bottom_plays_the_host_once_pops_the_portraits_and_scrolls_down()
    {
        var c = Open(Cup());
        // The host's lines go on with a tap each.
        for (var i = 0; i < 12 && !Player.instance.HasTriggered(TournamentController.HostIntroTrigger); i++)
        {
            // Gives each line time to show before it is tapped on. The loop ends once the trigger
            // is set, or after 12 taps, in which case the trigger assertion below fails.
            Harness.RunFor(1.5f);
            Touch();
        }

        Assert.True(TournamentTracker.isTournamentActive);
        // The player stands beside the bottom round, index 2: -152 - 200 = -352.
        Assert.Equal(-152f - (100f * 2), c.playerPortrait!.Transform.LocalPosition.Y);
        Assert.Equal(602f, c.scrollableArea!.ContentLength);
        Assert.Equal([-152f, -252f, -352f], c.enemyPortraits.Select(p => p.Transform.LocalPosition.Y));
        // Only the champion's portrait, index 0, carries the trophy.
        Assert.True(c.enemyPortraits[0].leftTrophySprite!.SceneObject.ActiveSelf);
        Assert.False(c.enemyPortraits[1].leftTrophySprite!.SceneObject.ActiveSelf);
        RunUntilOpen(c);

        // The value runs from 0 to 1, and 1 is the bottom end, where the first opponent waits.
        Assert.Equal(1f, c.scrollableArea.Value);
        // The taps that moved the host's lines on must not count as taps on the scroll.
        Assert.False(c.introCutShort);
        Assert.All(c.enemyPortraits, p => Assert.Equal(Vector3.One, p.Transform.LocalScale));
        Assert.Equal(Vector3.One, c.playerPortrait.Transform.LocalScale);
        Assert.True(Player.instance.HasTriggered(TournamentController.HostIntroTrigger));
        Assert.Equal(1, Conversations(TournamentController.HostIntroConversation));
        // The champion idles in a state of its own.
        Assert.Equal("Idle_Pre_Champ", c.enemyPortraits[0].portraitAnimator!.GetCurrentStateInfo(0).Name);

        // A later ladder of the same save does not meet the host again.
        TournamentTracker.FinishTournament();
        // Leaves no battle result pending, so the new cup opens as a fresh ladder and not as a
        // return from a battle.
        BattleController.battleResult = null;
        RunUntilOpen(Open(Cup()));
        Assert.Equal(1, Conversations(TournamentController.HostIntroConversation));
    }

    [Fact]
    public void A_tap_during_the_scroll_completes_it_and_the_pop_in_and_opens_the_round_at_once()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        var c = Open(Cup());
        // Waits until the scroll has visibly begun, so that the tap lands inside it.
        Harness.RunUntil(() => c.scrollableArea!.Value > 0.05f, 3000, what: "the scroll");

        Touch();

        Assert.True(c.introCutShort);
        Assert.Equal(1f, c.scrollableArea!.Value);
        Assert.Equal(Vector3.One, c.playerPortrait!.Transform.LocalScale);
        Assert.True(c.playerPortrait.SceneObject.ActiveSelf);
        // The bottom portrait is already in its reveal two steps after the press, so the round did
        // not wait out the rest of the intro.
        Assert.Equal("Reveal", c.enemyPortraits[2].portraitAnimator!.GetCurrentStateInfo(0).Name);
    }

    /// <summary>
    /// Index 0 sets rewards but no theme and so gets the default music; index 2 sets a theme but no
    /// rewards and so gets zeros.
    /// </summary>
    public static TheoryData<int, string, string, string, CharacterName, int, int, string, int[]> HandOffs => new()
    {
        // round index, enemy name, defeated message, portrait, character, coins, xp, music, team kinds (uids are positions)
        { 0, "Brindlepup", "Brindlepup", "prebattle_brindlepup", CharacterName.Brindlepup, 70, 90, TournamentController.DefaultBattleTheme, [Sample.Brindlepup, Sample.Glimmora] },
        { 2, "Stray Dog", "Stray Dog", "prebattle_straydog", CharacterName.Dog, 0, 0, "Audio/Music/music_battle1", [Sample.Zorrah, Sample.Tinkrit, Sample.Duskelle] },
    };

    [Theory]
    [MemberData(nameof(HandOffs))]
    public void The_hand_off_fills_the_battle_from_the_round_and_its_opponent(int index, string name, string defeated, string portrait,
        CharacterName character, int coins, int xp, string music, int[] kinds)
    {
        // A round carries no district, so the Beach expected below has to come from the cup set
        // here.
        var cup = Cup();
        TournamentController.initDefinition = cup;
        // The bonus of 4 is set beforehand to show that filling the battle leaves it alone, as a
        // spicy tofu's bonus must last until the battle.
        var battle = new BattleDefinition(BattleType.Tournament) { startingAttackBonus = 4 };

        TournamentController.FillBattleDefinition(battle, cup.rounds[index]);

        Assert.Equal((BattleType.Tournament, defeated, portrait, character), (battle.type, battle.enemyDefeatedMsg, battle.enemyPortraitSprite, battle.enemyCharacterName));
        // The expected name is looked up through the NPC's name key, so the check follows the
        // localized text.
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get(GameManager.instance.npcDatabase!.GetNPCDef(cup.rounds[index].opponentNPCIndex)!.nameKey, "NPCS,FIGS", 16), battle.enemyName);
        Assert.False(string.IsNullOrEmpty(name));
        Assert.Equal((coins, xp, music, PlayerAIType.Default), (battle.coinReward, battle.xpReward, battle.battleThemePath, battle.playerAIType));
        Assert.Equal(CityDistrictType.Beach, battle.districtLocation);
        Assert.Equal(kinds, battle.enemyTeam.Select(f => f.characterDefinition.uid));
        // Inside the battle the figures are numbered by position: a team of three gets uids 0, 1
        // and 2, whatever their kinds.
        Assert.Equal(Enumerable.Range(0, kinds.Length), battle.enemyTeam.Select(f => f.uid));
        Assert.Equal(4, battle.startingAttackBonus);
    }

    [Fact]
    public void Next_hands_the_battle_to_the_pre_battle_screen_once_and_the_exit_after_it_does_nothing()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        var c = Open(Cup());
        RunUntilOpen(c);

        c.nextButton!.SimulateClick();
        // Kept from the first click, so the reference check below shows whether the second click
        // built another battle.
        var handed = PreBattleController.battleDefinition;
        c.nextButton.SimulateClick();
        c.exitButton!.SimulateClick();
        // Gives a popup from the exit click a step to appear before its absence is checked.
        Step();

        Assert.Same(handed, PreBattleController.battleDefinition);
        Assert.Equal("Stray Dog", handed!.enemyDefeatedMsg);
        Assert.Null(SceneObject.FindObjectsOfType<PopupDialog>().FirstOrDefault(d => d.SceneObject.ActiveInHierarchy));
        Assert.Single(Log.Lines, l => l.Message.StartsWith("Tournament scene: round 2 goes to the pre-battle screen", StringComparison.Ordinal));
        Harness.RunUntil(() => LoadingScreenCover.nextScene == PreBattleController.SceneName, 300, what: "the fade to the pre-battle screen");
        // Going into the battle must leave the ladder running, because the next visit continues
        // it.
        Assert.True(TournamentTracker.isTournamentActive);
    }

    [Fact]
    public void The_exit_opens_one_warning_and_once_it_is_confirmed_next_and_exit_find_nothing_to_do()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        var c = Open(Cup());
        RunUntilOpen(c);
        var loaded = new List<string>();
        // Subscribed after the tournament scene has loaded, so the list holds only what the exit
        // brings.
        SceneManager.SceneLoaded += loaded.Add;

        c.exitButton!.SimulateClick();
        c.exitButton.SimulateClick();
        Step();
        // Two clicks on the exit must still give a single dialog.
        var dialog = Assert.Single(SceneObject.FindObjectsOfType<PopupDialog>(), d => d.SceneObject.ActiveInHierarchy);
        dialog.confirmButton!.SimulateClick();
        // The next clicks have to fall while the change of scene is running, the moment when a
        // second request could interfere.
        Harness.RunUntil(() => LoadingScreenCover.isChanging, 300, what: "the change to the city");
        c.nextButton!.SimulateClick();
        c.exitButton.SimulateClick();
        Step();
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<PopupDialog>(), d => d.SceneObject.ActiveInHierarchy);
        // Two loads make up the change, the transition scene and then the city, and it is over
        // only when the cover has gone too.
        Harness.RunUntil(() => loaded.Count == 2 && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");

        Assert.Equal([LoadingScreenCover.TransitionSceneName, "CityTest"], loaded);
        Assert.False(TournamentTracker.isTournamentActive);
        // Nothing was handed over, so the late click on next had no effect.
        Assert.Null(PreBattleController.battleDefinition);
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("goes to the pre-battle screen", StringComparison.Ordinal));
        Assert.DoesNotContain(Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_exit_warning_ends_the_ladder_only_when_confirmed(bool confirm)
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        var c = Open(Cup());
        RunUntilOpen(c);

        c.exitButton!.SimulateClick();
        Step();
        var dialog = SceneObject.FindObjectsOfType<PopupDialog>().First(d => d.SceneObject.ActiveInHierarchy);
        Assert.Equal(Vqz.Engine.Localization.Localizer.Get("TOURNYEXITWARNING", "MENUS,GUI", 16), dialog.descriptionText!.Text);
        (confirm ? dialog.confirmButton : dialog.cancelButton)!.SimulateClick();
        // The dialog takes some steps to close, and the two steps after it let a change of scene
        // begin if one was asked for.
        Harness.RunUntil(() => !dialog.SceneObject.ActiveSelf, 300);
        Step(2);

        // Confirming leaves the tracker idle and heads for the city; cancelling keeps the ladder
        // active with no next scene set.
        Assert.Equal(!confirm, TournamentTracker.isTournamentActive);
        Assert.Equal(confirm ? "CityTest" : null, LoadingScreenCover.nextScene);
    }

    [Fact]
    public void After_won_battles_the_next_visits_beat_the_current_portrait_and_move_up()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        var cup = Cup();
        RunUntilOpen(Open(cup));

        // Takes the place of a battle won between the two visits.
        BattleController.battleResult = new BattleResult(true);
        var c = Open(cup);
        // The player first appears beside the round just fought and moves up to -252 only after
        // that portrait's defeat.
        Assert.Equal(-352f, c.playerPortrait!.Transform.LocalPosition.Y);
        Harness.RunUntil(() => c.enemyPortraits[2].portraitAnimator!.GetCurrentStateInfo(0).IsName("Lose"), 600, what: "the portrait's defeat");
        RunUntilOpen(c);
        // Completed rounds count from 0 at the bottom, and -1 means none.
        Assert.Equal(0, TournamentTracker.lastRoundCompleted);
        Assert.Equal(-252f, c.playerPortrait.Transform.LocalPosition.Y);
        Assert.Equal("Lose_Idle", c.enemyPortraits[2].portraitAnimator!.GetCurrentStateInfo(0).Name);

        // The won result set above still stands, so this visit counts as a second win. The
        // portrait beaten before is in its idle defeat at once and does not fall again.
        c = Open(cup);
        Assert.Equal("Lose_Idle", c.enemyPortraits[2].portraitAnimator!.GetCurrentStateInfo(0).Name);
        Harness.RunUntil(() => c.enemyPortraits[1].portraitAnimator!.GetCurrentStateInfo(0).IsName("Lose"), 600, what: "the second portrait's defeat");
        RunUntilOpen(c);
        // The two counters run in opposite directions: with three rounds, lastRoundCompleted 1
        // means that indexes 2 and 1 are beaten and index 0 is current.
        Assert.Equal((1, 0), (TournamentTracker.lastRoundCompleted, TournamentTracker.currentRoundIndex));
        Assert.Equal(-152f, c.playerPortrait!.Transform.LocalPosition.Y);
        // One sound for each win; a portrait that is shown already beaten adds none.
        Assert.Equal(2, AudioSystem.Played.Count(p => p.ClipPath == TournamentController.PortraitDefeatedSound));
    }

    [Fact]
    public void After_a_lost_battle_the_squad_is_healed_in_the_city_and_the_tracker_idle()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        var cup = Cup();
        RunUntilOpen(Open(cup));
        // Knocks the whole squad out, so that full hit points later can only come from the
        // healing.
        foreach (var f in Player.instance.activeParty)
            f.hitPoints = 0;

        BattleController.battleResult = new BattleResult(false);
        var c = Open(cup);
        Harness.RunUntil(() => LoadingScreenCover.nextScene == "CityTest", 900, what: "the way back to the city");

        Assert.Null(TournamentTracker.activeTournament);
        Assert.All(Player.instance.activeParty, f => Assert.Equal(f.maxHitPoints, f.hitPoints));
        // No opponent falls after a loss, yet the defeat sound is still heard.
        Assert.Equal(0, c.enemyPortraits.Count(p => p.portraitAnimator!.GetCurrentStateInfo(0).IsName("Lose")));
        Assert.Contains(AudioSystem.Played, p => p.ClipPath == TournamentController.PortraitDefeatedSound);
    }

    [Fact]
    public void Without_a_tournament_handed_over_the_scene_builds_nothing()
    {
        SceneManager.LoadSceneNow(TournamentController.SceneName);
        // Runs on for a while, so that anything built late would be noticed.
        Step(30);

        Assert.Null(Scene.definition);
        Assert.Empty(Scene.enemyPortraits);
        Assert.False(Scene.nextButton!.SceneObject.ActiveSelf);
        Assert.Null(TournamentTracker.activeTournament);
    }
}
