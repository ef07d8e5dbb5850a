using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Tutorials;

namespace Vqz.Game.CityObjects;

/// <summary>
/// Development aid in the city: a tap starts its tournament directly. The final tournament goes in as the story would
/// reach it (mission 37 given, recorded on a win); any other is a development run that records nothing. Inert outside
/// development builds.
/// </summary>
public sealed class DebugTournamentButton : Component
{
    public const int FinalMission = 37;

    public TournamentDefinition? tournament;
    public UiButton? button;

    protected override void OnEnable()
    {
        button ??= GetComponent<UiButton>();
        if (button is not null)
            button.Clicked += OnClicked;
    }

    protected override void OnDisable()
    {
        if (button is not null)
            button.Clicked -= OnClicked;
    }

    private void OnClicked(UiButton _) => StartTournament();

    public void StartTournament()
    {
        if (!Application.isDebugBuild || tournament is null)
            return;
        PauseManager.instance?.Resume();
        if (tournament.tournamentName == "FinalTournament")
        {
            // The story's own mission is what the win completes.
            Tutorial.SkipAllTutorials();
            Player.instance.AddMission(FinalMission);
            TournamentController.initDefinition = tournament;
            TournamentController.isDebugTournament = false;
            LoadingScreenCover.LoadScene(TournamentController.SceneName, true);
            return;
        }
        CityController.instance?.DebugPlayTournament(tournament);
    }
}
