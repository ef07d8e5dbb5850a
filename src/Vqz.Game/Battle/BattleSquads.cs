using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Battle;

/// <summary>
/// The check before a battle is set up: a figure whose kind the figure database lacks has no body, stats or abilities
/// to fight with, so a squad naming one refuses the battle instead of failing half-built.
/// </summary>
public static class BattleSquads
{
    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal string? refusal;
    }

    private static WorldState S => GameWorld.Current.battleSquads;

    /// <summary>Why the last battle set-up refused to start (one line naming the missing kinds), or null.</summary>
    public static string? refusal { get => S.refusal; private set => S.refusal = value; }

    /// <summary>True when every kind exists; otherwise logs and keeps one line naming the missing ones.</summary>
    public static bool KindsExist(IEnumerable<int> kinds)
    {
        var database = GameManager.instance.characterDatabase;
        var missing = new List<int>();
        foreach (var kind in kinds)
        {
            if (database?.GetCharacter(kind) is null && !missing.Contains(kind))
                missing.Add(kind);
        }
        if (missing.Count == 0)
            return true;
        Refuse(missing.Count == 1
            ? $"The battle cannot start: its squads name the figure kind {missing[0]}, which is not in \"{GameManager.CharacterDatabasePath}\"."
            : $"The battle cannot start: its squads name the figure kinds {string.Join(", ", missing)}, which are not in \"{GameManager.CharacterDatabasePath}\".");
        return false;
    }

    /// <summary>Refuses the battle being set up: logs the one line and keeps it for whoever started the battle.</summary>
    public static void Refuse(string why)
    {
        refusal = why;
        Log.Error(why);
    }

    /// <summary>The kind a figure names, also when the database lacks it (its saved record keeps the uid).</summary>
    public static int KindOf(Character figure) => figure.characterDefinition?.uid ?? figure.GetCharacterData().characterUID;

    [StaticReset]
    private static void ResetStatics() => refusal = null;
}
