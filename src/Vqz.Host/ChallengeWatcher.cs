using System.Globalization;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Modes;

namespace Vqz.Host;

/// <summary>
/// Follows the challenge arena in the host's output (`[challenge] ...`): each arrival at the hub with its rank and
/// door lock, the introduction, a door handing over its battle, the roulette's draw, the rule starting in the
/// battle and each thing it does there, a win or a loss coming back with its awards, the bar's fills and rank-ups,
/// and the way out of the arena.
/// </summary>
internal sealed class ChallengeWatcher(Action<string> print)
{
    private ChallengeController? hub;
    private readonly SceneComponents<ChallengeController> hubs = new();

    // Read before the first frame, so that the first visit's introduction is seen being marked.
    private bool introPlayed = SaveUtility.GetInt(ChallengeController.IntroPlayedKey) == 1;
    private bool doorReported;
    private ChallengeModeDefinition? drawn;
    private ChallengeModeManager? started;
    private string? leaving;
    private bool listening;

    public void AfterFrame()
    {
        if (!listening)
        {
            listening = true;
            ChallengeModeManager.RuleActed += (type, line) => print($"[challenge] {type}: {line}");
            ChallengeController.RankActed += line => print("[challenge] " + line);
        }
        var current = hubs.Active;
        if (current is not null && !ReferenceEquals(current, hub))
            Arrived();
        hub = current;
        if (!introPlayed && SaveUtility.GetInt(ChallengeController.IntroPlayedKey) == 1)
        {
            introPlayed = true;
            print($"[challenge] first visit: the introduction \"{ChallengeController.IntroConversation}\"");
        }
        if (hub is null)
        {
            WatchAway();
            return;
        }
        if (!doorReported && ChallengeModeManager.isChallengeModeActive && PreBattleController.battleDefinition is { } battle)
        {
            doorReported = true;
            var door = ChallengeModeManager.challengeModeHard ? "hard" : "easy";
            var team = string.Join(", ", battle.enemyTeam.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.characterDefinition.characterName} {f.level}")));
            print($"[challenge] the {door} door hands over a battle against {battle.enemyName}: {team}");
        }
        if (hub.usedExitButton && !ChallengeModeManager.isChallengeModeActive && LoadingScreenCover.nextScene is { Length: > 0 } next && next != leaving)
        {
            leaving = next;
            print($"[challenge] leaving the arena for \"{next}\"");
        }
    }

    private void Arrived()
    {
        doorReported = false;
        leaving = null;
        var level = ChallengeController.PlayerRankLevel();
        var points = SaveUtility.GetInt(ChallengeController.PLAYER_JUSTICE_POINTS);
        var streak = SaveUtility.GetInt(ChallengeController.ConsecutiveWinsKey);
        var won = ChallengeModeManager.challengeWon && ChallengeModeManager.modeDefinition is not null
            ? $", back from a won {ChallengeModeManager.modeDefinition.challengeModeType} battle" : "";
        print(string.Create(CultureInfo.InvariantCulture,
            $"[challenge] arena: rank level {Math.Max(level, 1)}, {points} points, streak {streak}, hard door {(level >= 5 ? "open" : "locked")}{won}"));
    }

    /// <summary>Away from the hub: the roulette's draw and the rule's start in the battle.</summary>
    private void WatchAway()
    {
        if (ChallengeModeManager.modeDefinition is { } definition && !ReferenceEquals(definition, drawn))
        {
            drawn = definition;
            print(string.Create(CultureInfo.InvariantCulture,
                $"[challenge] the roulette draws {definition.challengeModeType} (spin {SaveUtility.GetInt(ChallengeRoulette.CountKey)})"));
        }
        if (ChallengeModeManager.exists && ChallengeModeManager.instance is { battleController: not null } manager && !ReferenceEquals(manager, started))
        {
            started = manager;
            print(ChallengeModeManager.modeDefinition is { } rule
                ? $"[challenge] the battle starts the rule {rule.challengeModeType} at go"
                : "[challenge] the battle runs without a rule");
        }
    }
}
