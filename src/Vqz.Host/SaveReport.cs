using System.Globalization;
using System.Text;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>
/// What the save file on disk holds of the player's progress, in one line: coins, the figures with their levels, the
/// squad, fitted chips, active and completed missions, the opening conversation, the walkthrough's first unfinished step, the lessons' own flags, tunnels,
/// trophies and the challenge rank. Read from the file, not from memory, so it is what a new start would find.
/// </summary>
internal static class SaveReport
{
    public static string Describe()
    {
        if (!SaveUtility.TryReadSaveFileApart(out var table, out var player, out var problem))
            return "nothing (" + problem + ")";
        if (player is null)
            return "no player yet; " + Walkthrough(table);
        var kinds = GameManager.instance.characterDatabase;
        var items = GameManager.instance.itemDatabase;
        string Kind(CharacterData c) => kinds?.GetCharacter(c.characterUID)?.characterName ?? $"kind {c.characterUID}";
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"coins {player.currency}");
        text.Append("; figures ").Append(List(player.characters.Select(c => string.Create(CultureInfo.InvariantCulture, $"{Kind(c)} {c.level}"))));
        text.Append("; squad ").Append(List(player.activeParty.Select(uid => player.characters.Find(c => c.uid == uid) is { } c ? Kind(c) : "?")));
        text.Append("; chips ").Append(List(player.characters.Where(c => c.modChipUID >= 0)
            .Select(c => $"{Kind(c)} {items?.GetItem(c.modChipUID)?.itemName ?? "item " + c.modChipUID.ToString(CultureInfo.InvariantCulture)}")));
        text.Append("; missions active ").Append(List(player.activeMissions.Select(m => m.uid.ToString(CultureInfo.InvariantCulture))));
        text.Append("; missions done ").Append(List(player.completedMissions.Select(m => m.uid).Order().Select(u => u.ToString(CultureInfo.InvariantCulture))));
        text.Append(table.GetInt(CityController.InitialDialogueKey, 0) == 1 ? "; opening conversation played; " : "; opening conversation not played; ");
        text.Append(Walkthrough(table));
        text.Append("; lessons ").Append(List(player.triggers.Where(t => !t.StartsWith("run", StringComparison.Ordinal)).Order(StringComparer.Ordinal)));
        text.Append("; tunnels ").Append(List(player.unlockedTunnels.Order(StringComparer.Ordinal)));
        text.Append("; trophies ").Append(List(player.completedTournaments.Select(t => t.tournamentName ?? "?")));
        var rank = table.HasKey(ChallengeController.PLAYER_JUSTICE_LEVEL) ? table.GetInt(ChallengeController.PLAYER_JUSTICE_LEVEL, 1) : 1;
        text.Append(CultureInfo.InvariantCulture, $"; challenge rank {rank}, {table.GetInt(ChallengeController.PLAYER_JUSTICE_POINTS, 0)} points");
        return text.ToString();
    }

    private static string Walkthrough(GameData table)
    {
        for (var step = Tutorial.FirstStep; step <= Tutorial.LastStep; step++)
        {
            if (table.GetInt(Tutorial.CompletionKey(step), 0) != 1)
                return $"walkthrough at step {(int)step} {step}";
        }
        return "walkthrough done";
    }

    private static string List(IEnumerable<string> items)
    {
        var text = string.Join(", ", items);
        return text.Length == 0 ? "none" : text;
    }
}
