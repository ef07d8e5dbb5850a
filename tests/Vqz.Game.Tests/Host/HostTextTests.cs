/*
 * Checks that HostText.AssertStagedRoad throws once a line about a missing thing stands in a
 * road's output. The first theory gets its lines from the engine and game code themselves: Missing
 * prepares a failing request, the test runs it, and what the log gained is appended to the road's
 * own line, one log line at a time. The second theory appends literal lines instead, so a change
 * of wording in the code that logs them has to be repeated here by hand.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Xunit.Sdk;

namespace Vqz.Game.Tests.Host;

/// <summary>The staged roads' check fails on each line that says something the road needed was not there.</summary>
public sealed class HostTextTests : WorldTest
{
    /// <summary>
    /// Must pass the check by itself, with "Road" as the one name asked for. Lines under test are
    /// appended after a newline, so a throw can then be put down to the added line.
    /// </summary>
    private const string Road = "[stage] Road";

    /// <summary>Asks for something of the kind that is not there; answers the action and the name its line must give.</summary>
    private static (Action ask, string names) Missing(string kind)
    {
        // Setup in each case runs at once, while the faulty request waits in the returned action.
        // Whatever loading a collection or a template logs therefore comes before the caller's
        // mark in the log and is not tested.
        switch (kind)
        {
            case "sprite":
                var sprite = new SceneObject("Icon").AddComponent<Sprite>();
                var gui = SpriteToolkit.LoadCollection("GUI_SpriteCollection")!;
                return (() => sprite.SetSprite(gui, "no_such_sprite"), "\"no_such_sprite\" is not in the collection \"GUI_SpriteCollection\"");
            case "conversation face":
                var tree = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero, true)!;
                var talk = new Conversation
                {
                    items =
                    [
                        new ConversationItem
                        {
                            character = CharacterName.Duskelle, position = AvatarPosition.Right,
                            bodySpriteName = "convo_body_duskelle", faceSpriteName = "face_duskelle_puzzled", message = "Hm.",
                        },
                    ],
                };
                // Init is what looks up the face, so it belongs inside the action; called here
                // directly, its line would fall before the mark and the test would find nothing.
                return (() => tree.Init(null, talk, false, null, skipEntrance: true), "\"face_duskelle_puzzled\" is not in the collection \"NPCFaces\"");
            case "text":
                Localizer.Setup();
                return (() => Localizer.Get("NO_SUCH_TEXT_KEY"), "no text for the key \"NO_SUCH_TEXT_KEY\"");
            case "animator state":
            case "animator parameter":
                var animator = new SceneObject("Box").AddComponent<Animator>();
                animator.Controller = Resources.Load<AnimatorController>(CityScene.DialogBoxController)!;
                // Both animator kinds share the setup and part only here: "animator state" plays
                // an unknown state, "animator parameter" sets an unknown float.
                return kind == "animator state"
                    ? (() => animator.Play("no_such_state"), "\"no_such_state\": no such state")
                    : (() => animator.SetFloat("no_such_parameter", 1f), "has no parameter \"no_such_parameter\"");
            case "sound":
                var audio = AudioManager.instance!;
                return (() => audio.PlayClipFromResources("Audio/SFX/no_such_sound", AudioManager.SFX_GROUP), "Audio/SFX/no_such_sound");
            case "resource":
                return (() => Resources.Load<TextAsset>("Data/no_such_file"), "Resource not found: \"Data/no_such_file\"");
            // "template" has no label of its own and lands here, as would any kind without a case.
            // A new InlineData kind needs its own case, or it merely repeats the template request.
            default:
                return (() => ObjectPool.GetObjectFromResource("Prefabs/no_such_template"), "Resource not found: \"Prefabs/no_such_template\"");
        }
    }

    [Theory]
    [InlineData("sprite")]
    [InlineData("conversation face")]
    [InlineData("text")]
    [InlineData("animator state")]
    [InlineData("animator parameter")]
    [InlineData("sound")]
    [InlineData("resource")]
    [InlineData("template")]
    public void Each_line_printed_for_a_missing_thing_fails_the_staged_road(string kind)
    {
        var (ask, names) = Missing(kind);
        // Taken after Missing and before ask: with 7 lines already logged, Skip(7) leaves just
        // those the request adds.
        var from = Log.Lines.Count;
        ask();
        // As the host prints them (the information lines of what the asking wakes, the player's save, say nothing missing).
        var printed = Log.Lines.Skip(from).Where(l => l.Level != LogLevel.Info).Select(l => l.ToString()).ToList();

        // Guards the last assertion too: over an empty list Assert.All would have nothing to
        // check, so the expected line has to be found first.
        Assert.Contains(printed, l => l.Contains(names, StringComparison.Ordinal));
        // The control: if the bare road failed, the throws expected below would prove nothing
        // about the added lines.
        HostText.AssertStagedRoad(Road, ["Road"]);
        // One line per call, so a line the check lets through can't hide behind another that it
        // rejects. ThrowsAny accepts types derived from XunitException, but a different kind of
        // exception still fails the test.
        Assert.All(printed, line => Assert.ThrowsAny<XunitException>(() => HostText.AssertStagedRoad(Road + "\n" + line, ["Road"])));
    }

    /// <summary>Lines of missing things that only a whole scene reaches, in the exact form their code writes them.</summary>
    [Theory]
    [InlineData("[warning] Localisation: the key \"TITLE_GO\" in \"MENUS,GUI\" has no AR text; showing the en one.")]
    [InlineData("[warning] City character Duskelle: its figure \"Prefabs/NPC/NoSuchFigure\" loads nothing; it stands without a figure. (NPC_Duskelle/CityNPC)")]
    [InlineData("[warning] Tournament scene: no conversation overlay \"Prefabs/GUI/DialogueSystem\"; \"CONVO_X\" is not shown.")]
    [InlineData("[warning] The shop decor \"Prefabs/Shop/NoSuchDecor\" is missing")]
    [InlineData("[warning] Figure page: the kind Duskelle has no figure model \"\".")]
    [InlineData("[error] No clip by the name of walk exists in this AEController (Figure/AEController)")]
    public void A_line_a_scene_prints_for_a_missing_thing_fails_the_staged_road(string line) =>
        Assert.ThrowsAny<XunitException>(() => HostText.AssertStagedRoad(Road + "\n" + line, ["Road"]));
}
