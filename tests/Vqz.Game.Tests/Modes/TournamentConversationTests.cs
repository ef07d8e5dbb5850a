using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Modes;

/// <summary>The shipped final tournament's own conversations: the ladder's before the portraits, the first round's before its versus.</summary>
public sealed class TournamentConversationTests : TournamentSceneTest
{
    private static bool Played(string name) => Log.Lines.Any(l => l.Message == $"Tournament scene: conversation \"{name}\"");

    private static bool Talking => DialogueTree.instance is { IsDestroyed: false } d && d.SceneObject.ActiveInHierarchy;

    /// <summary>Taps on through the conversation showing, a line at a time, until its overlay has gone.</summary>
    private static void TalkThrough()
    {
        for (var i = 0; i < 20 && Talking; i++)
        {
            Harness.RunFor(1.5f);
            InputState.InjectTouchDown(0, new Vector2(960f, 540f));
            Harness.Step();
            InputState.InjectTouchUp(0, new Vector2(960f, 540f));
            Harness.Step();
        }
        Assert.False(Talking, "the conversation has ended");
    }

    [Fact]
    public void The_ladders_conversation_plays_before_the_portraits_and_the_rounds_after_its_reveal_before_the_versus()
    {
        Player.instance.SetTrigger(TournamentController.HostIntroTrigger);
        Player.instance.activeParty.AddRange([Sample.Figure(Sample.Kestrix, 1), Sample.Figure(Sample.Glimmora, 2), Sample.Figure(Sample.Zorrah, 3)]);
        var final = Resources.Load<TournamentDefinition>(TournamentDefinition.Folder + "FinalTournament")!;
        var bottom = final.rounds[^1];
        Assert.Equal("CONVO_SHROUDRICK_AFTER3RDTOURNY", final.preConversation?.name);
        Assert.Equal("CONVO_GLIMMORA_FINALTOURNY", bottom.preBattleConversation?.name);
        TournamentController.initDefinition = final;
        SceneManager.LoadSceneNow(TournamentController.SceneName);
        var c = Scene;

        // The ladder's conversation: the header is up, no portrait has come in yet.
        Harness.RunUntil(() => Played("CONVO_SHROUDRICK_AFTER3RDTOURNY"), 1200, what: "the ladder's conversation");
        Assert.True(Talking);
        Assert.True(DialogueTree.instance!.backing!.ActiveSelf);
        Assert.All(c.enemyPortraits, p => Assert.False(p.SceneObject.ActiveSelf));
        TalkThrough();

        // The bottom round's conversation after its reveal: no versus yet and the buttons are still off.
        Harness.RunUntil(() => Played("CONVO_GLIMMORA_FINALTOURNY"), 3000, what: "the round's conversation");
        Assert.True(Talking);
        Assert.NotEqual("Idle_Pre", c.enemyPortraits[^1].portraitAnimator!.GetCurrentStateInfo(0).Name);
        Assert.NotEqual("Next_VS", c.playerPortrait!.animator!.GetCurrentStateInfo(0).Name);
        Assert.False(c.nextButton!.Enabled);
        Assert.False(c.nextButton.SceneObject.ActiveSelf);
        TalkThrough();

        Harness.RunUntil(() => c.nextButton.Enabled, 600, what: "the round's opening");
        Assert.Equal("Next_VS", c.playerPortrait.animator.GetCurrentStateInfo(0).Name);
    }
}
