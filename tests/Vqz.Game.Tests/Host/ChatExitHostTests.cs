/*
 * Builds a script of its own from the start of city-battle.txt, plays it through GameHost and
 * checks the log. The copied part ends with the tap that opens the chat; the added lines leave the
 * chat, tap again shortly after and then tap the character once more. The script and the host's
 * data share one temporary folder, which Dispose deletes.
 */
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

public sealed class ChatExitHostTests : WorldTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("vqz-host-chat-exit-").FullName;

    public override void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    [Fact]
    public void A_tap_while_the_overlay_slides_out_after_leaving_a_chat_ends_the_conversation_and_the_character_can_be_met_again()
    {
        var road = File.ReadAllLines(HostText.ScriptPath("city-battle.txt"));
        var chat = Array.IndexOf(road, "tap ChatButton");
        // Array.IndexOf wants the whole line and gives -1 when it is absent, which would otherwise
        // leave a script with none of the road in it.
        Assert.True(chat > 0, "city-battle.txt has no line \"tap ChatButton\"");
        var script = Path.Combine(dir, "chat-exit.txt");
        // The tap at 960 540 comes only 0.3 after the exit, while the cover still takes it; a
        // longer wait could miss that moment.
        File.WriteAllLines(script, [.. road[..(chat + 1)], "wait 3", "tap ExitButton", "wait 0.3", "tap 960 540", "wait 2", "tap Speedy", "wait 3"]);

        var output = new StringWriter();
        var code = new GameHost(HostOptions.Parse([.. InputScript.RunOptions(road)!, "--input", script, "--data-dir", dir]), output).Run();
        var text = output.ToString();

        Assert.Equal(0, code);
        Assert.DoesNotContain("[error]", text, StringComparison.Ordinal);
        HostText.AssertInOrder(text,
        [
            "[input] tap ChatButton -> ChatButton", "[talk] Speedy: DLG_SPEEDY_CHALLENGE_1", "[input] tap ExitButton -> ExitButton",
            "[input] tap 960 540 -> ConversationTouchCover", "[talk] closed", "[input] tap Speedy -> Speedy",
            "[city] the leader and Speedy face each other; the overlay opens", "[host] stopped after ",
        ]);
        // The late tap must close the talk, not advance it to its second line.
        Assert.DoesNotContain("DLG_SPEEDY_CHALLENGE_2", text, StringComparison.Ordinal);
    }
}
