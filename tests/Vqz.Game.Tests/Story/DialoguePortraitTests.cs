/*
 * Follows the right-hand portrait through a conversation of two lines by different speakers. The
 * overlay is opened on a character made in code, the portrait is set back to the leader, and each
 * line is awaited through the number of shown bubbles. The first line must swap the sprite in
 * place; the second must slide the portrait.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;

namespace Vqz.Game.Tests.Story;

public sealed class DialoguePortraitTests : WorldTest
{
    private static ConversationItem Line(CharacterName who, AvatarPosition side, string message, string body) =>
        new(ConversationItemType.Dialogue) { character = who, position = side, message = message, bodySpriteName = body, id = "item_" + message };

    [Fact]
    public void A_right_portrait_still_holding_the_leader_shows_the_speaker_s_sprite_for_another_character_s_line_and_slides_for_the_next_speaker()
    {
        var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;
        var npc = new SceneObject("Npc").AddComponent<CityNPC>();
        npc.character = CharacterName.Gearvolt;
        npc.conversation = new Conversation
        {
            name = "CONVO_TEST_RIGHT",
            items =
            [
                Line(CharacterName.Gearvolt, AvatarPosition.Right, "Hello", "convo_body_gearvolt"),
                Line(CharacterName.Duskelle, AvatarPosition.Right, "Me too", "convo_body_duskelle"),
            ],
        };
        var appearance = new CityNPCData();
        npc.npcData.Add(appearance);
        npc.activeNPCData = appearance;
        overlay.Init(null, npc);
        // Lets the overlay settle after opening, so that the position read below serves as the
        // portrait's resting place.
        Harness.RunFor(1.5f);
        var right = overlay.rightCharacter!;
        // Must come after Init and before the chat starts: the first line then meets a portrait
        // whose character differs from its speaker.
        right.character = CharacterName.Kestrix;
        var home = right.Transform.LocalPosition.X;

        overlay.chatButton!.uiItem!.SimulateClick();
        Harness.RunUntil(() => overlay.shownBubbles.Count == 1, 600, what: "the first line");

        Assert.Equal(home, right.Transform.LocalPosition.X);
        Assert.Equal((CharacterName.Gearvolt, "convo_body_gearvolt"), (right.character, right.bodySprite!.SpriteName));

        Harness.Tap(new Vector2(960f, 540f));
        var slid = false;
        Harness.RunUntil(() =>
        {
            // Gathered over the frames, because the portrait may be back at its resting place by
            // the time the second bubble counts as shown.
            slid |= right.Transform.LocalPosition.X != home;
            return overlay.shownBubbles.Count == 2;
        }, 600, what: "the second line");

        Assert.True(slid);
        Assert.Equal((CharacterName.Duskelle, "convo_body_duskelle"), (right.character, right.bodySprite!.SpriteName));
    }
}
