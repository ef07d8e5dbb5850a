/*
 * Reports glints, hotel rests and pad taps. StartGlints subscribes once, from Start, to static
 * events, so the handlers serve every city that is loaded later. FollowGlints runs each frame from
 * FollowWalk for what no event here tells: when a coin glint's payout has arrived, and when the
 * hotel's dialog starts asking.
 */
using System.Globalization;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Host;

// The city's glints, hotel and pads: each glint collected with what it gives, the coins of a coin glint once they
// have all flown into the wallet, the hotel's question, each rest and each tap on a pad.
internal sealed partial class CityWatcher
{
    /// <summary>
    /// Coin glints still waiting for their payout line, each with the wallet as it stood when the
    /// glint was collected. With 120 before and 150 at the end, the line says 30 coins paid.
    /// </summary>
    private readonly List<(CityGlint glint, int before)> glintCoins = [];
    private bool hotelAsking;

    private void StartGlints()
    {
        // Nothing here unsubscribes, so a second call would print each of these lines twice.
        CityGlint.Collected += g =>
        {
            print($"[city] glint {g.guid} collected: {Gives(g)}");
            if (g.type == GlintType.Coin)
                glintCoins.Add((g, Player.instance.currency));
        };
        CityHotel.Rested += (hotel, time, paid) => print(string.Create(CultureInfo.InvariantCulture,
            $"[city] rest at {hotel.Name}: the clock set to unit {time}, {paid} coins paid; {Player.instance.currency} coins"));
        // The cast gives null both for a pad without a building and for one whose building is not
        // a Component; both print "no building".
        BuildingPad.Tapped += pad => print($"[city] pad {pad.Name} tapped: {(pad.building as Component)?.Name ?? "no building"}");
    }

    /// <summary>
    /// Evaluated while the Collected event is being handled, so a wallet amount in the text is the
    /// one at that moment. Types not listed give "nothing".
    /// </summary>
    private static string Gives(CityGlint g) => g.type switch
    {
        GlintType.Coin => string.Create(CultureInfo.InvariantCulture, $"{g.coinReward} coins"),
        GlintType.Conversation => "the conversation " + (g.conversation?.name ?? "none"),
        GlintType.Figure => "figures " + string.Join(", ", g.figureReward.Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.characterUID} LVL {f.characterLvl}"))),
        GlintType.ModChip => string.Create(CultureInfo.InvariantCulture, $"mod chip {g.modchipUID}"),
        GlintType.MissionComplete => string.Create(CultureInfo.InvariantCulture, $"mission {g.missionUID} completed"),
        GlintType.CommunicatorEvent => "story event " + g.eventName,
        GlintType.MailBoxScam => string.Create(CultureInfo.InvariantCulture, $"{g.amount} coins taken; {Player.instance.currency} coins"),
        GlintType.RequiresCharacter => string.Create(CultureInfo.InvariantCulture, $"a figure of kind {g.activatedByCharacterUID} given up"),
        _ => "nothing",
    };

    private void FollowGlints(CityController city)
    {
        // Waits while the attractor still holds particle systems. A missing wallet display or
        // attractor does not match the pattern either, so the lines are then printed at once
        // rather than held forever.
        if (glintCoins.Count > 0 && city.walletGUI?.particleAttractor is not { numParticleSystems: > 0 })
        {
            foreach (var (glint, before) in glintCoins)
                print(string.Create(CultureInfo.InvariantCulture, $"[city] glint {glint.guid} paid {Player.instance.currency - before} coins; {Player.instance.currency} coins"));
            glintCoins.Clear();
        }
        var box = city.hotelDialogBox;
        // The box must be active, not on its way out, and among the active dialog boxes, so a
        // closing dialog no longer counts as asking.
        var asking = box is { SceneObject.ActiveSelf: true, hidingDialogBox: false } && CityDialogBox.ActiveDialogBoxes.Contains(box);
        // Prints once per opening. The box cannot be null here, since asking is true only when the
        // pattern above matched it.
        if (asking && !hotelAsking)
            print($"[city] the hotel asks \"{box!.mainMessageText?.Text}\" for {box.confirmBtnMessageText?.Text} coins{(box.confirmCanBeClicked ? "" : ", more than the wallet holds")}");
        hotelAsking = asking;
    }
}
