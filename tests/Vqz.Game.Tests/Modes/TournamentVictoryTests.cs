/*
 * Plays the tournament scene from the return after the champion's battle to the departure for the
 * city. Open prepares the static state the scene starts from (definition, debug flag, tracker and
 * battle result) and then loads it; Return is the same with the battle won, and Win goes on to tap
 * through the victory while noting the rewards revealed. The tests then check the trophy, the
 * closing talk, the order of rewards and record, the achievement, and what a development run
 * leaves out.
 */
using System.Numerics;
using Vqz.Engine.Audio;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Modes;

public sealed class TournamentVictoryTests : TournamentSceneTest
{
    /// <summary>
    /// Sets the host intro trigger on the player before a test opens the scene, so the introduction
    /// counts as already seen.
    /// </summary>
    public TournamentVictoryTests()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
    }

    /// <summary>Comes back from beating the champion of a one-round tournament and taps until the city is on its way.</summary>
    private static (TournamentController scene, List<string> revealed) Win(string nameKey, bool debug, params int[] rewardKinds)
    {
        // No closing conversation is passed, so no talk stands between the victory and the
        // rewards.
        var c = Return(nameKey, debug, null, rewardKinds);
        var revealed = new List<string>();
        // At most 400 turns of half a second, about 200 seconds of game time; a scene that gets
        // stuck ends the loop and fails the check below.
        for (var i = 0; i < 400 && LoadingScreenCover.nextScene != "CityTest"; i++)
        {
            Harness.RunFor(0.5f);
            // The reveal is noted while its box waits to be opened, before the tap that moves it
            // on. A label joins the name, the "new" or "owned" backing and the counter if it
            // shows, as in "Zorrah new counted" or "Glimmora owned".
            if (c.figureReveal is { waitToOpenBox: true } reveal)
                revealed.Add(reveal.shownKind!.characterName + (reveal.newFigureBacking!.ActiveSelf ? " new" : " owned") + (reveal.counterGroup!.ActiveSelf ? " counted" : ""));
            Tap();
        }
        Assert.Equal("CityTest", LoadingScreenCover.nextScene);
        return (c, revealed);
    }

    /// <summary>
    /// The touch goes down for one frame. Its release is injected without a step, so it takes
    /// effect in the next frame the caller runs.
    /// </summary>
    private static void Tap()
    {
        InputState.InjectTouchDown(0, new Vector2(960f, 100f));
        Step();
        InputState.InjectTouchUp(0, new Vector2(960f, 100f));
    }

    /// <summary>The scene as it opens after the champion's round was won (or before it), its squad worn down and full.</summary>
    private static TournamentController Return(string nameKey, bool debug, Conversation? closing, params int[] rewardKinds) =>
        Open(nameKey, debug, closing, won: true, rewardKinds);

    private static TournamentController Open(string nameKey, bool debug, Conversation? closing, bool won, params int[] rewardKinds)
    {
        var player = Player.instance;
        while (player.activeParty.Count < Player.MaxPartySize)
        {
            // AddCharacter puts the new figure at the end of the list, which is why the last entry
            // is the one that joins the party.
            player.AddCharacter(Sample.Kind(Sample.Kestrix));
            player.AddToParty(player.characters[^1]);
        }
        foreach (var f in player.activeParty)
            f.hitPoints = 1;
        // With a single round, the champion's battle is the whole tournament, and one win
        // completes it.
        var cup = new TournamentDefinition
        {
            tournamentName = "TestCup",
            tournamentNameKey = nameKey,
            trophyModel = TournamentScene.TrophyFolder + "Trophy_petshop",
            figureRewards = [.. rewardKinds.Select(k => new CharacterRewardData { characterUID = k, characterLvl = 2 })],
            rounds = [new TournamentRound { opponentNPCIndex = 13 }],
            postConversation = closing,
        };
        // The definition, debug flag, tracker and battle result have to be in place before
        // LoadSceneNow, since the scene takes them up as it opens.
        TournamentController.initDefinition = cup;
        TournamentController.isDebugTournament = debug;
        TournamentTracker.TrackTournament(cup);
        TournamentTracker.StartTournament();
        // Without a result the scene opens as it stands before the champion's battle, which the
        // forced-win test needs.
        if (won)
            BattleController.battleResult = new BattleResult(true);
        SceneManager.LoadSceneNow(TournamentController.SceneName);
        Step();
        return Scene;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_forced_win_plays_the_victory_only_in_development_builds(bool debugBuild)
    {
        Vqz.Engine.Platform.Application.isDebugBuild = debugBuild;
        var c = Open("PETSHOP_TOURNAMENT", false, null, won: false);
        // Gives the scene a second to settle, so the hidden victory screen is a real starting
        // state and a change after the call comes from the forced win.
        Harness.RunFor(1f);
        Assert.False(c.victoryScreen!.SceneObject.ActiveSelf);

        c.ForceWinTournament();
        Step();

        Assert.Equal(debugBuild, c.victoryScreen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void The_trophy_stands_scaled_in_its_container_and_the_closing_talk_plays_in_front_before_any_reward()
    {
        var closing = Vqz.Engine.Assets.Resources.Load<Conversation>("Data/Conversations/CONVO_GUMMYNED_AFTERTOURNAMENT")!;
        var c = Return("PETSHOP_TOURNAMENT", false, closing, Sample.Zorrah);

        // Waits up to 600 frames for this very conversation to be showing; another talk on the
        // overlay would not satisfy it.
        Harness.RunUntil(() => DialogueTree.instance is { conversation: { } talk } d && d.SceneObject.ActiveInHierarchy && talk == closing, 60 * 10,
            what: "the closing talk");
        var trophy = c.victoryScreen!.trophyContainer!.GetChild(0);
        Assert.Equal(new Vector3(0f, -93f, 0f), trophy.LocalPosition);
        Assert.Equal(new Vector3(10f, 10f, 10f), trophy.LocalScale);
        // The search includes inactive objects, so hidden parts of the trophy model must be on the
        // UI layer too.
        Assert.All(trophy.SceneObject.GetComponentsInChildren<Transform>(true), t => Assert.Equal(Layers.NameToLayer("UI"), t.SceneObject.Layer));
        var overlay = DialogueTree.instance!;
        Assert.Same(GUICamera.instance!.anchorMiddleCenter, overlay.Transform.Parent);
        Assert.Equal(new Vector3(0f, 0f, -550f), overlay.Transform.LocalPosition);
        // The win is already reported while the talk is still showing, unlike the rewards and the
        // record.
        Assert.Single(Log.Lines, l => l.Message == "Tournament scene: the win is reported as \"TestCup\"");
        // The rewards and the record wait for the talk.
        Harness.RunFor(3f);
        Assert.False(c.figureReveal!.SceneObject.ActiveSelf);
        Assert.Empty(Player.instance.completedTournaments);

        // Hiding the overlay ends the talk without tapping through its lines, and the scene then
        // goes on to the reward.
        overlay.SceneObject.SetActive(false);
        Harness.RunUntil(() => c.figureReveal is { waitToOpenBox: true }, 60 * 10, what: "the reward's reveal");
        Assert.Equal(Sample.Zorrah, c.figureReveal!.shownKind!.uid);
    }

    [Theory]
    [InlineData("FINAL", true)]
    [InlineData("PETSHOP_TOURNAMENT", false)]
    public void Only_the_final_unlocks_its_achievement(string nameKey, bool unlocked)
    {
        // Both rows play a cup named "TestCup" without rewards, so the name key alone decides the
        // achievement.
        Win(nameKey, false);
        Assert.Equal(unlocked, AchievementsDatabase.IsAchievementUnlocked(TournamentController.FinalAchievement));
    }

    [Fact]
    public void A_win_reports_once_reveals_each_reward_in_turn_records_once_and_returns_healed_to_the_city()
    {
        // Owning Glimmora beforehand makes the second reward a duplicate, so one run covers both a
        // new and an owned figure.
        Player.instance.AcquireCharacter(Sample.Glimmora);

        var (c, revealed) = Win("PETSHOP_TOURNAMENT", false, Sample.Zorrah, Sample.Glimmora);

        Assert.Equal(["Zorrah new counted", "Glimmora owned"], revealed);
        // The duplicate is granted as well: both rewards end up last in the collection, in the
        // order they were revealed.
        Assert.Equal([Sample.Zorrah, Sample.Glimmora], Player.instance.characters.TakeLast(2).Select(f => f.characterDefinition.uid));
        // Open filled the party to its maximum, so the rewards meet a full squad and the trigger
        // is set.
        Assert.True(Player.instance.HasTriggered(Player.SquadFullTrigger));
        Assert.Single(AudioSystem.Played, p => p.ClipPath == ShopFigureReveal.FirstFigureSound);
        Assert.Single(AudioSystem.Played, p => p.ClipPath == ShopFigureReveal.NextFigureSound);
        Assert.Single(Log.Lines, l => l.Message == "Tournament scene: the win is reported as \"TestCup\"");
        Assert.Single(Player.instance.completedTournaments, r => r.tournamentName == "TestCup");
        Assert.Null(TournamentTracker.activeTournament);
        // Open left the squad at 1 hit point, so full health here comes from finishing the
        // tournament.
        Assert.All(Player.instance.activeParty, f => Assert.Equal(f.maxHitPoints, f.hitPoints));
        Assert.False(c.figureReveal!.SceneObject.ActiveSelf);
        Assert.False(c.figureRevealCamera!.Enabled);
        Assert.Equal(1, c.victoryScreen!.trophyContainer!.ChildCount);
    }

    [Fact]
    public void A_development_run_grants_the_figures_but_reports_and_records_nothing()
    {
        var (_, revealed) = Win("PETSHOP_TOURNAMENT", true, Sample.Tinkrit);

        Assert.Single(revealed);
        Assert.Equal(Sample.Tinkrit, Player.instance.characters[^1].characterDefinition.uid);
        Assert.DoesNotContain(Log.Lines, l => l.Message.StartsWith("Tournament scene: the win is reported", StringComparison.Ordinal));
        Assert.Empty(Player.instance.completedTournaments);
        // The static flag is cleared by the end of the run, so it does not carry over into the
        // next tournament.
        Assert.False(TournamentController.isDebugTournament);
    }
}
