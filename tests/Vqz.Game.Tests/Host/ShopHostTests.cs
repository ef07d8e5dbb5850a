/*
 * Runs the game host through shop scenes and checks the log it prints, since the host's text
 * output is what these tests compare. The first class starts a host directly and reads its exit
 * code and shelf lines, while the cart and checkout classes play scripted roads and look for
 * expected lines in order. The last test first builds a player state in its own temporary
 * directory and then plays the checkout script against that directory. Expected names, slots and
 * prices are literal, so a change to the shop's data or log wording needs matching edits here.
 */
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class ShopHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-shop-").FullName;

    public override void Dispose()
    {
        // The recursive flag is needed because Directory.Delete throws on a directory that still
        // holds files.
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_host_opens_the_sample_shop_and_prints_its_shelves()
    {
        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse(["--scene", "ShopTest", "--seconds", "5", "--data-dir", dir, "--seed", "1", "--quiet"]), output).Run();

        // StringWriter ends lines with the platform's newline, so the carriage return is trimmed
        // to let whole lines compare equal on Windows too.
        var lines = output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).ToList();
        Assert.Equal(0, code);
        Assert.Contains("[scene] loaded ShopTest", lines);
        Assert.Contains("[shop] Alvesk's Toy Shop (AlvesksToyShop) opens: stock NewShopInventory, 3 racks, 1000 coins", lines);
        Assert.Contains("[shop] rack 2: 2-0-1 Dezezu Dov (glass case)", lines);
        Assert.Contains("[shop] rack 0: 0-0-1 Kestrix, 0-0-2 Brindlepup, 0-1-1 Pindle, 0-2-1 Gearvolt, 0-3-1 Kestrix", lines);
        // Only the start, middle and end of rack 1 are fixed, which leaves the names inside the
        // two blind boxes open: "1-2-1 X (blind box), 1-3-1 Y (gold blind box)" passes for
        // whatever X and Y are.
        Assert.Contains(lines, l => l.StartsWith("[shop] rack 1: 1-0-1 Duskelle, 1-1-1 Glimmora, 1-2-1 ", StringComparison.Ordinal) && l.Contains(" (blind box), 1-3-1 ", StringComparison.Ordinal) && l.EndsWith(" (gold blind box)", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
        // The text ends with a newline, so the split leaves an empty last element that must be
        // skipped to reach the closing line.
        Assert.EndsWith(": its seconds are up", lines.Last(l => l.Length > 0), StringComparison.Ordinal);
    }
}

public sealed class ShopCartHostTests : WorldTest
{
    [Fact]
    public void The_cart_road_moves_along_the_racks_views_flips_buys_sends_back_and_refuses_a_sixth_box()
    {
        var lines = HostText.Lines(RoadPlay.Of("shop-cart.txt").Output).Where(l => l.StartsWith("[shop] ", StringComparison.Ordinal)).ToList();

        // The total grows by the price of what is added: four boxes at 100 make 400, and the glass
        // case at 1500 brings it to 1900. Sending 0-2-1 back leaves the total at 300. The last box
        // would make 2100, well under the 6000 coins, so the refusal comes from the five filled
        // spots and not from the price.
        string[] road =
        [
            "[shop] Alvesk's Toy Shop (AlvesksToyShop) opens: stock NewShopInventory, 3 racks, 6000 coins",
            "[shop] the rig moves to rack 1",
            "[shop] the rig moves to rack 0",
            "[shop] 0-1-1 is viewed, costs 100",
            "[shop] 0-1-1 flips to 180",
            "[shop] 0-1-1 goes into cart spot 0; the cart holds 1, 100 in all",
            "[shop] 0-0-2 goes into cart spot 1; the cart holds 2, 200 in all",
            "[shop] 0-0-1 goes into cart spot 2; the cart holds 3, 300 in all",
            "[shop] 0-2-1 goes back to its hanger",
            "[shop] 0-3-1 goes into cart spot 3; the cart holds 4, 400 in all",
            "[shop] the rig moves to rack 2",
            "[shop] 2-0-1 is viewed under glass, costs 1500",
            "[shop] 2-0-1 goes into cart spot 4; the cart holds 5, 1900 in all",
            "[shop] 1-0-1 is viewed, costs 200",
            "[shop] 1-0-1 refused: FULLCART",
        ];
        var at = 0;
        foreach (var line in road)
        {
            // Searching from just past the previous match enforces the order while allowing other
            // shop lines in between. If the match was the last line, the search starts at the
            // list's end and gives -1, which fails with the whole shop log in the message.
            var found = lines.IndexOf(line, at);
            Assert.True(found >= 0, $"missing, in order: {line}\n{string.Join('\n', lines)}");
            at = found + 1;
        }
    }
}

public sealed class ShopCheckoutHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-shop-checkout-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void The_checkout_road_reveals_the_new_figure_before_the_charge_and_the_receipt_grants_both_and_saves_and_the_exit_leads_to_the_city()
    {
        var text = RoadPlay.Of("shop-checkout.txt").Output;

        // The two boxes cost 100 and 400, which gives the 500 charged. The reveal of Pindle has to
        // appear before that charge, and the save before the exit tap.
        HostText.AssertInOrder(text,
        [
            "[shop] 0-1-1 goes into cart spot 0; the cart holds 1, 100 in all",
            "[shop] 0-2-1 goes into cart spot 1; the cart holds 2, 500 in all",
            "[input] tap CheckOutButton -> CheckOutButton", "[shop] reveals Pindle level 1 from 0-1-1, new",
            "[input] tap RevealNextButton -> RevealNextButton", "[shop] check-out charges 500 coins",
            "[shop] receipt: 0-1-1 figure Pindle . . . LVL 1", "[shop] receipt: 0-2-1 figure Gearvolt . . . LVL 2",
            "[save] the save file was written", "[input] tap ReceiptExitButton -> ReceiptExitButton", "[shop] leaves for CityTest",
            "[scene] loaded CityTest",
        ]);
        // The owned figure is not revealed; nothing is charged twice.
        Assert.DoesNotContain("reveals Gearvolt", text, StringComparison.Ordinal);
        // Single fails on no match as well as on two, so this also proves that a charge was
        // printed at all.
        Assert.Single(text.Split('\n'), l => l.StartsWith("[shop] check-out charges", StringComparison.Ordinal));
    }

    [Fact]
    public void With_the_walkthrough_s_buy_mission_active_the_banner_counts_the_figures_the_receipt_grants()
    {
        // The road's own save past the walkthrough, with the buy mission taken back to active.
        GameWorld.Reset(seed: 1);
        // Both paths are set before Configure and Init, so that the state prepared here lives in
        // the same directory that is later handed to PlayScript.
        Vqz.Engine.Platform.Application.FilesDirectory = dir;
        Vqz.Engine.Platform.Application.PersistentDataPath = dir;
        GameSetup.Configure();
        GameManager.instance.Init();
        SavePresets.PastWalkthrough();
        // The completed entry is removed before the mission is added again, so it does not stand
        // as both completed and active.
        Player.instance.completedMissions.RemoveAll(m => m.uid == MissionFlag.ShopCountingMission);
        Player.instance.AddMission(MissionFlag.ShopCountingMission);

        // The preset option is left out of the script's run, because the state was prepared above
        // with the mission active.
        var text = HostText.PlayScript("shop-checkout.txt", dir, without: "--past-walkthrough");

        // The receipt grants two figures, yet the mission is expected to read 1/1 and be collected
        // before the city loads.
        HostText.AssertInOrder(text,
        [
            "[shop] receipt: 0-1-1 figure Pindle . . . LVL 1", "[shop] receipt: 0-2-1 figure Gearvolt . . . LVL 2",
            "[mission] Your First Figure: 1/1", "[mission] Your First Figure collected", "[scene] loaded CityTest",
        ]);
    }
}
