using Vqz.Engine.Diagnostics;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Scripts;

/// <summary>
/// The fixed table from an ability's script name to the class that carries it out. Names from content are only
/// ever looked up here; an unknown name finds nothing.
/// </summary>
public static class AbilityScriptRegistry
{
    public const string FallbackMessage = "The specified ability script does not exist, so falling back to the default";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly Dictionary<string, Func<AbilityScript>> scripts = new(StringComparer.Ordinal)
        {
            ["AbilityScript_Default"] = static () => new AbilityScript_Default(),
            ["AbilityScript_MoneyTalks"] = static () => new AbilityScript_MoneyTalks(),
            ["AbilityScript_Portal"] = static () => new AbilityScript_Portal(),
            ["AbilityScript_StaffAttack"] = static () => new AbilityScript_StaffAttack(),
            ["AbilityScript_Waffles"] = static () => new AbilityScript_Waffles(),
            ["AbilityScript_MultiHit"] = static () => new AbilityScript_MultiHit(),
            ["AbilityScript_VozudPortal"] = static () => new AbilityScript_VozudPortal(),
            ["AbilityScript_Missiles"] = static () => new AbilityScript_Missiles(),
            ["AbilityScript_Rockets"] = static () => new AbilityScript_Rockets(),
            ["AbilityScript_ThreeArrows"] = static () => new AbilityScript_ThreeArrows(),
            ["AbilityScript_BatteryDrain"] = static () => new AbilityScript_BatteryDrain(),
            ["AbilityScript_BurpSurprise"] = static () => new AbilityScript_BurpSurprise(),
            ["AbilityScript_Charge"] = static () => new AbilityScript_Charge(),
            ["AbilityScript_Kiss"] = static () => new AbilityScript_Kiss(),
            ["AbilityScript_Nuhuh"] = static () => new AbilityScript_Nuhuh(),
            ["AbilityScript_MindControl"] = static () => new AbilityScript_MindControl(),
            ["AbilityScript_Tofu"] = static () => new AbilityScript_Tofu(),
            ["AbilityScript_Transformation"] = static () => new AbilityScript_Transformation(),
        };
    }

    private static WorldState S => GameWorld.Current.abilityScriptRegistry;

    private static Dictionary<string, Func<AbilityScript>> scripts => S.scripts;

    /// <summary>The names the table holds.</summary>
    public static IEnumerable<string> Names => scripts.Keys;

    /// <summary>A new script of the named class, or none for a name the table does not hold.</summary>
    public static AbilityScript? Create(string? scriptName) =>
        scriptName is not null && scripts.TryGetValue(scriptName, out var make) ? make() : null;

    /// <summary>A new script of the named class; for an unknown name the error, naming it, is logged and the default script made.</summary>
    public static AbilityScript CreateOrDefault(string? scriptName)
    {
        var script = Create(scriptName);
        if (script is not null)
            return script;
        Log.Error($"{FallbackMessage} (no script \"{scriptName}\")");
        return new AbilityScript_Default();
    }
}
