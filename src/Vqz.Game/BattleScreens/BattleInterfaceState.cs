/*
 * Turns the state of a running battle into short texts, picked by a part number from 0 to 4.
 * Describe sends the number to Side or Buttons with the player's or the enemy's objects, or to
 * FloatingTexts, which reads the static DamageText.showing instead of the controller. The methods
 * only append to the caller's builder, so clearing it and separating the parts is up to the
 * caller.
 */
using System.Globalization;
using System.Text;
using Vqz.Game.Battle;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The battle interface as short lines of text, one part each: per side the selected figure with its hit points and
/// whether the side is paused or cannot swap, per side the lit buttons with their predicted numbers, and the floating
/// texts showing now.
/// </summary>
public static class BattleInterfaceState
{
    public const int PlayerSide = 0;
    public const int PlayerButtons = 1;
    public const int EnemySide = 2;
    public const int EnemyButtons = 3;
    public const int Texts = 4;
    /// <summary>
    /// Part numbers run from 0 to PartCount - 1, so a new part needs the next number, a case in
    /// Describe and a higher count here.
    /// </summary>
    public const int PartCount = 5;

    /// <summary>Appends one part of the interface to <paramref name="sb"/>.</summary>
    public static void Describe(StringBuilder sb, BattleController bc, int part)
    {
        switch (part)
        {
            case PlayerSide:
                Side(sb, "player", bc.playerActionMeter, bc.playerPortraits);
                break;
            case PlayerButtons:
                Buttons(sb, "player", bc.playerActionMeter);
                break;
            case EnemySide:
                Side(sb, "enemy", bc.enemyActionMeter, bc.enemyPortraits);
                break;
            case EnemyButtons:
                Buttons(sb, "enemy", bc.enemyActionMeter);
                break;
            case Texts:
                FloatingTexts(sb);
                break;
            default:
                throw new ArgumentOutOfRangeException(nameof(part), part, "no such part of the interface");
        }
    }

    private static void Side(StringBuilder sb, string name, ActionMeter? meter, PortraitSwitcher? portraits)
    {
        // Without a selected figure only the side's name is written; with one the text reads like
        // "player Bob 80/100".
        sb.Append(name);
        if (portraits?.selectedCharacter is { } f)
        {
            sb.Append(' ').Append(f.characterDefinition.characterName).Append(' ')
                .Append(f.hitPoints.ToString(CultureInfo.InvariantCulture)).Append('/')
                .Append(f.maxHitPoints.ToString(CultureInfo.InvariantCulture));
        }
        // A missing meter counts as not paused and missing portraits as free to swap. Both flags
        // set give " (paused, no swap)"; neither set adds nothing.
        var paused = meter?.isPaused ?? false;
        var noSwap = portraits is { isEnabled: false };
        if (paused || noSwap)
            sb.Append(" (").Append(paused ? noSwap ? "paused, no swap" : "paused" : "no swap").Append(')');
    }

    private static void Buttons(StringBuilder sb, string name, ActionMeter? meter)
    {
        sb.Append(name).Append(" lit:");
        // Stays true until a lit button is written, so it picks the separator and afterwards tells
        // whether " none" is due.
        var first = true;
        if (meter is not null)
        {
            foreach (var b in meter.abilityButtons)
            {
                if (!b.isActivated || b.abilityData is null)
                    continue;
                sb.Append(first ? " " : ", ").Append(b.abilityData.abilityName);
                first = false;
                // The number is added only while its scene object is active, giving for example
                // "player lit: Slash 12, Guard".
                if (b.abilityButtonNumber is { } n && n.SceneObject.ActiveSelf)
                    sb.Append(' ').Append(n.Numbers);
            }
        }
        if (first)
            sb.Append(" none");
    }

    private static void FloatingTexts(StringBuilder sb)
    {
        sb.Append("texts:");
        if (DamageText.showing.Count == 0)
        {
            sb.Append(" none");
            return;
        }
        var first = true;
        foreach (var t in DamageText.showing)
        {
            sb.Append(first ? " " : ", ").Append(t.shownText);
            first = false;
            // The style is written only when it differs from "plain".
            if (t.style != "plain")
                sb.Append(" (").Append(t.style).Append(')');
        }
    }
}
