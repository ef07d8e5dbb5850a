/*
 * Reports a tournament by polling: AfterFrame compares the scene's controller, TournamentTracker
 * and the loading cover with what its fields remember, and prints where they differ. It first
 * looks for a controller that has its definition and calls Arrived for a new one, which clears the
 * flags that hold a line to once per visit. The later checks read the scene, so they come after
 * the early return for a missing or destroyed one. A state that changes and changes back between
 * two calls leaves no line.
 */
using System.Globalization;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;

namespace Vqz.Host;

/// <summary>
/// Follows a tournament in the host's output (`[tournament] ...`): each arrival at the bracket with the round to play,
/// the host's introduction, every move up the ladder, the tofu drawn, the battle handed over, the rewards and the way
/// out.
/// </summary>
internal sealed class TournamentWatcher(Action<string> print)
{
    private TournamentController? scene;
    private readonly SceneComponents<TournamentController> controllers = new();
    /// <summary>
    /// Read as the watcher is built, so Player.instance must exist by then; a player who already
    /// has the trigger gets no line.
    /// </summary>
    private bool introSeen = Player.instance.HasTriggered(TournamentController.HostIntroTrigger);
    private int lastCompleted = TournamentTracker.lastRoundCompleted;
    private TournamentTofuType? tofu;
    private bool handedOver;
    private bool opened;
    private bool startedBefore;
    private bool victory;
    private CharacterDefinition? revealed;
    private Character? picked;
    private string? leaving;

    public void AfterFrame()
    {
        var current = controllers.Active;
        // Sampled only until the controller has its definition, so Arrived sees whether a
        // tournament was under way before this scene took it up.
        if (current?.definition is null)
            startedBefore = TournamentTracker.isTournamentStarted;
        if (current?.definition is not null && !ReferenceEquals(current, scene))
        {
            scene = current;
            Arrived(current);
        }
        if (scene is null || scene.IsDestroyed)
        {
            scene = null;
            return;
        }
        if (!introSeen && Player.instance.HasTriggered(TournamentController.HostIntroTrigger))
        {
            introSeen = true;
            print($"[tournament] first visit: the host's introduction \"{TournamentController.HostIntroConversation}\"");
        }
        // Compared only while a tournament is active, so a tracker changed without one is not
        // taken for a finished round.
        if (TournamentTracker.activeTournament is { } t && TournamentTracker.lastRoundCompleted != lastCompleted)
        {
            lastCompleted = TournamentTracker.lastRoundCompleted;
            print(TournamentTracker.isTournamentComplete
                ? $"[tournament] the champion is beaten: {t.tournamentName} is won"
                : $"[tournament] round done, moving up to {Round(t, TournamentTracker.currentRoundIndex)}");
        }
        if (scene.drawnTofu is { } kind && tofu != kind)
        {
            tofu = kind;
            print(string.Create(CultureInfo.InvariantCulture, $"[tournament] the tofu roulette stops on {kind} ({scene.drawnTofuValue})"));
        }
        if (!opened && scene.nextButton is { Enabled: true })
        {
            opened = true;
            print($"[tournament] {Round(scene.definition!, TournamentTracker.currentRoundIndex)} is open: next or exit");
        }
        if (scene.tofuTarget is { } target && !ReferenceEquals(target, picked))
        {
            picked = target;
            print(string.Create(CultureInfo.InvariantCulture, $"[tournament] {target.characterDefinition.characterName} is picked on the squad bar ({target.hitPoints}/{target.maxHitPoints})"));
        }
        // battleDefinition belongs to the class, not to this scene, so it counts only once
        // clickedNext shows that this visit handed a battle over.
        if (!handedOver && scene.clickedNext && PreBattleController.battleDefinition is { } battle)
        {
            handedOver = true;
            var team = string.Join(", ", battle.enemyTeam.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.characterDefinition.characterName} {f.level}")));
            var bonus = battle.startingAttackBonus > 0 ? string.Create(CultureInfo.InvariantCulture, $", spicy bonus {battle.startingAttackBonus}") : "";
            print($"[tournament] next: a battle against {battle.enemyName} ({team}{bonus}) goes to \"{PreBattleController.SceneName}\"");
        }
        if (!victory && scene.victoryScreen is { SceneObject.ActiveSelf: true })
        {
            victory = true;
            print($"[tournament] victory: the trophy of {scene.definition?.tournamentName}");
        }
        if (scene.figureReveal?.shownKind is { } figure && !ReferenceEquals(figure, revealed))
        {
            revealed = figure;
            print($"[tournament] reward revealed: {figure.characterName}{(scene.figureReveal.newFigureBacking is { ActiveSelf: true } ? ", a new figure" : "")}");
        }
        // The pre-battle scene does not count as leaving, since the handover above reports it.
        // Remembering the name stops the line repeating while the cover still holds it.
        if (LoadingScreenCover.nextScene is { Length: > 0 } next && next != TournamentController.SceneName && next != PreBattleController.SceneName && next != leaving)
        {
            leaving = next;
            print($"[tournament] leaving the tournament for \"{next}\" (tracker {(TournamentTracker.activeTournament is null ? "idle" : "running")})");
        }
    }

    private void Arrived(TournamentController arrived)
    {
        var t = arrived.definition!;
        handedOver = false;
        opened = false;
        victory = false;
        tofu = null;
        leaving = null;
        // Taken anew so that a round completed before this arrival is not printed as a move.
        lastCompleted = TournamentTracker.lastRoundCompleted;
        // Only a result with isVictory true reads as won; a missing result reads as lost.
        var visit = !startedBefore ? "first visit" : BattleController.battleResult is { isVictory: true } ? "back from a won battle" : "back from a lost battle";
        print(string.Create(CultureInfo.InvariantCulture,
            $"[tournament] {t.tournamentName}, {t.numRounds} rounds, {visit}: at {Round(t, TournamentTracker.currentRoundIndex)}"));
    }

    /// <summary>
    /// Names a round by its index, where 0 is the champion's. With numRounds 4, index 3 gives
    /// "round 3 (...)", 0 adds ", the champion", and -1 or 4 gives "the top". The check uses
    /// numRounds, so rounds must hold at least that many entries.
    /// </summary>
    private static string Round(TournamentDefinition t, int index)
    {
        if (index < 0 || index >= t.numRounds)
            return "the top";
        var round = t.rounds[index];
        var what = round.type == TournamentRoundType.Tofu ? "a tofu round"
            : GameManager.instance.npcDatabase?.GetNPCDef(round.opponentNPCIndex) is { } npc ? "a battle against " + npc.name : "a battle";
        return string.Create(CultureInfo.InvariantCulture, $"round {index} ({what}{(index == 0 ? ", the champion" : "")})");
    }
}
