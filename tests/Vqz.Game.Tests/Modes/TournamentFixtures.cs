using Vqz.Engine.Scene;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Game.Tests.Modes;

/// <summary>Small tournaments for the tests, and a ladder under way for the screens that read it.</summary>
internal static class TournamentFixtures
{
    /// <summary>Tracks and starts a ladder (a one-round tournament unless given) when asked; else leaves the tracker idle.</summary>
    public static void RunLadder(bool running = true, TournamentDefinition? definition = null)
    {
        if (!running)
            return;
        TournamentTracker.TrackTournament(definition ?? Ladder(TournamentRoundType.Battle));
        TournamentTracker.StartTournament();
    }

    /// <summary>A tournament with one round of each given type, listed top first.</summary>
    public static TournamentDefinition Ladder(params TournamentRoundType[] types) =>
        new() { tournamentName = "TestCup", rounds = [.. types.Select(static t => new TournamentRound { type = t })] };
}

/// <summary>A world with the boot's databases and player record, and the scenes a tournament leaves for registered empty.</summary>
public abstract class TournamentSceneTest : WorldTest
{
    protected TournamentSceneTest()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        foreach (var name in new[] { "CityTest", PreBattleController.SceneName })
            SceneManager.Register(name, static () => { });
    }

    protected static TournamentController Scene => SceneObject.FindObjectOfType<TournamentController>(true)!;
}
