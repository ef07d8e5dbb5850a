/*
 * Builds a one-line snapshot of the battle interface from the controller's live objects. Describe
 * writes the player's side, then the enemy's, then any floating texts, while Side appends each
 * half to the same StringBuilder. Absent parts are left out rather than reported, so a side can
 * shrink to its name alone.
 */
using System.Globalization;
using System.Text;

namespace Vqz.Game;

/// <summary>
/// The battle interface as a compact line of text: per side the lit buttons with their predicted numbers, the
/// selected portrait with its hit points, whether the side can swap; and the floating texts showing now.
/// </summary>
public static class BattleInterfaceState
{
    public static string Describe(BattleController bc)
    {
        var sb = new StringBuilder();
        Side(sb, "player", bc.playerActionMeter, bc.playerPortraits);
        sb.Append(" | ");
        Side(sb, "enemy", bc.enemyActionMeter, bc.enemyPortraits);
        if (DamageText.showing.Count > 0)
        {
            sb.Append(" | texts");
            foreach (var t in DamageText.showing)
            {
                sb.Append(' ').Append(t.shownText);
                if (t.style != "plain")
                    sb.Append('(').Append(t.style).Append(')');
            }
        }
        return sb.ToString();
    }

    /// <summary>
    /// With invented values, a full side reads: player Hero 30/50 (no swap) lit [Hit@0=12, Kick@2]
    /// paused. Numbers use the invariant culture, so the text does not vary with the machine's
    /// locale.
    /// </summary>
    private static void Side(StringBuilder sb, string name, ActionMeter? meter, PortraitSwitcher? portraits)
    {
        sb.Append(name);
        if (portraits?.selectedCharacter is { } f)
        {
            sb.Append(' ').Append(f.characterDefinition.characterName).Append(' ')
                .Append(f.hitPoints.ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(f.maxHitPoints.ToString(CultureInfo.InvariantCulture));
            if (!portraits.isEnabled)
                sb.Append(" (no swap)");
        }
        if (meter is null)
            return;
        sb.Append(" lit [");
        // A flag decides the comma because unlit buttons are skipped, so a button's index cannot
        // tell whether it is the first one written.
        var first = true;
        foreach (var b in meter.abilityButtons)
        {
            if (!b.isActivated || b.abilityData is null)
                continue;
            if (!first)
                sb.Append(", ");
            first = false;
            sb.Append(b.abilityData.abilityName).Append('@').Append(b.position.ToString(CultureInfo.InvariantCulture));
            if (b.abilityButtonNumber is { } n && n.SceneObject.ActiveSelf)
                sb.Append('=').Append(n.Numbers);
        }
        sb.Append(']');
        if (meter.isPaused)
            sb.Append(" paused");
    }
}
