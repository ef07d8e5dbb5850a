/*
 * Tests of the dialogue overlay, which the helpers take from the object pool and which then runs
 * in one of two ways. Init with an NPC brings up a menu of chat, battle, shop, buy and exit
 * buttons; Init with a Conversation plays its lines directly. The helpers build the NPCs, lines
 * and party, and the harness steps frames, taps and clicks in place of a player. Game state is
 * reached through shared places such as Player.instance, SaveUtility and ShopController, so a test
 * sets that state before the Init or click that reads it.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Tweening;
using Vqz.Game.City.Controller;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Story;

public sealed class DialogueTreeTests : WorldTest
{
    private static readonly Vector2 Screen = new(960f, 540f);

    /// <summary>
    /// Init is left to the caller, so a test can subscribe to events or save values before the
    /// overlay reads them.
    /// </summary>
    private static DialogueTree Overlay() => ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;

    /// <summary>
    /// The id is built from the message, so "Hi" gives "item_Hi", and two lines with the same
    /// message share one id.
    /// </summary>
    private static ConversationItem Line(CharacterName who, AvatarPosition side, string message, bool isEnd = false) =>
        new(ConversationItemType.Dialogue) { character = who, position = side, message = message, isEnd = isEnd, id = "item_" + message };

    private static Conversation Convo(string name, params ConversationItem[] items) => new() { name = name, items = [.. items] };

    /// <summary>
    /// One appearance object goes into both npcData and activeNPCData, so a test may change it
    /// through either and the overlay sees the same data. Each given level adds one figure of the
    /// same kind; with no levels the figure list stays empty.
    /// </summary>
    private static CityNPC Npc(CharacterName who, Conversation? convo = null, params int[] figureLevels)
    {
        var npc = new SceneObject("Npc").AddComponent<CityNPC>();
        npc.character = who;
        npc.conversation = convo;
        var appearance = new CityNPCData();
        foreach (var level in figureLevels)
            appearance.figures.Add(new TournamentRoundFigureData { characterUID = Sample.Gearvolt, level = level });
        npc.npcData.Add(appearance);
        npc.activeNPCData = appearance;
        return npc;
    }

    /// <summary>
    /// Adds to the active party without clearing it. The uid counts up from 1, so figures of one
    /// kind remain separate party members.
    /// </summary>
    private static void Party(params int[] levels)
    {
        var uid = 1;
        foreach (var level in levels)
        {
            var figure = Sample.Figure(Sample.Kestrix, uid++);
            figure.level = level;
            Player.instance.activeParty.Add(figure);
        }
    }

    private static void TapScreen() => Harness.Tap(Screen);

    /// <summary>Steps until a new line's bubble has typed out.</summary>
    private static DialogueBubble NextLine(DialogueTree overlay, DialogueBubble before)
    {
        // Index 0 holds the newest bubble, so the wait ends when another object stands there.
        // Bubbles are compared by reference because two lines may carry equal text. The caller
        // must pass the bubble of the line just left; with any other, the wait would end at once.
        Harness.RunUntil(() => overlay.shownBubbles.Count > 0 && !ReferenceEquals(overlay.shownBubbles[0], before), 600, what: "the next line");
        return overlay.shownBubbles[0];
    }

    /// <summary>Steps until the newest line's bubble has typed out and waits for its tap.</summary>
    private static void UntilTyped(DialogueTree overlay, int bubbles) =>
        Harness.RunUntil(() => overlay.shownBubbles.Count >= bubbles && !AudioManager.instance!.IsPlaying(DialogueBubble.PrintTextId), 600, what: "the line to type out");

    // The chat menu.

    [Fact]
    public void A_conversation_that_triggers_immediately_never_shows_the_menu_and_keeps_its_exit_button_unless_it_deals_with_a_mission()
    {
        var city = city_kit();
        var plain = Convo("CONVO_TEST_NOW", Line(CharacterName.Gearvolt, AvatarPosition.Right, "Hi", isEnd: true));
        plain.triggersImmediately = true;
        // The overlay is read right after this call with no step between, so the routine has to
        // create and initialise it before its first wait.
        city.StartRoutine(city.ShowNPCDialogueSystem(Npc(CharacterName.Gearvolt, plain, 3), true));
        var overlay = DialogueTree.instance!;
        Assert.False(overlay.chatButton!.SceneObject.ActiveSelf);
        Assert.False(overlay.battleButton!.SceneObject.ActiveSelf);
        Assert.True(overlay.exitButton!.SceneObject.ActiveSelf);

        // The same kind of one-line conversation, but with a missionUID set: that alone must be
        // enough to take the exit button away.
        var giving = Overlay();
        var mission = Convo("CONVO_TEST_GIVES", Line(CharacterName.Gearvolt, AvatarPosition.Right, "Hi", isEnd: true));
        mission.missionUID = 5;
        giving.Init(null, mission, true, null, false);
        Assert.False(giving.exitButton!.SceneObject.ActiveSelf);

        // The counter-case: an NPC whose conversation lacks triggersImmediately gets the menu,
        // with a chat button that is both visible and enabled.
        var chat = Overlay();
        chat.Init(null, Npc(CharacterName.Gearvolt, Convo("CONVO_TEST_CHAT", Line(CharacterName.Gearvolt, AvatarPosition.Right, "Hi")), 3));
        Assert.True(chat.chatButton!.SceneObject.ActiveSelf);
        Assert.True(chat.chatButton.isEnabled);
    }

    private static CityController city_kit() => City.CityKit.Controller();

    /// <summary>
    /// Init brings the saved count into the range 0 to 1 and writes it back: 3 becomes 1 and -2
    /// becomes 0. Buying is possible only when the corrected count is 0, so the row with -2 can buy
    /// and the row with 3 can't. The buy button stays visible either way and is only disabled.
    /// </summary>
    [Theory]
    [InlineData(3, 1, false)]
    [InlineData(2, 1, false)]
    [InlineData(1, 1, false)]
    [InlineData(0, 0, true)]
    [InlineData(-2, 0, true)]
    public void The_ice_cream_stand_keeps_at_most_one_cone_and_sells_only_without_one(int cones, int stored, bool canBuy)
    {
        SaveUtility.SetInt(DialogueTree.IceCreamConesKey, cones, save: false);
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.IceCreamStand, Convo("CONVO_TEST_ICE", Line(CharacterName.IceCreamStand, AvatarPosition.Right, "Ice?")), 1));

        Assert.Equal(stored, SaveUtility.GetInt(DialogueTree.IceCreamConesKey));
        Assert.Equal(canBuy, overlay.buyButton!.isEnabled);
        Assert.True(overlay.buyButton.SceneObject.ActiveSelf);
        Assert.False(overlay.chatButton!.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// The two rows sit on either side of the price. With 199 coins the click changes nothing and
    /// the button stays enabled; with 200 the balance drops to 0, one cone is stored and the button
    /// is disabled at once.
    /// </summary>
    [Theory]
    [InlineData(199, 199, 0)]
    [InlineData(200, 0, 1)]
    public void Buying_a_cone_costs_200_coins(int coins, int left, int cones)
    {
        // Taking away the whole current balance first makes the amount added below the exact
        // balance, whatever the player started with.
        Player.instance.RemoveCurrency(Player.instance.currency);
        Player.instance.AddCurrency(coins);
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.IceCreamStand, Convo("CONVO_TEST_ICE", Line(CharacterName.IceCreamStand, AvatarPosition.Right, "Ice?")), 1));
        // Lets the menu's entrance finish before the click, since a menu click during the entrance
        // can go unanswered, as the chat test below shows.
        Harness.RunFor(1.5f);

        overlay.buyButton!.uiItem!.SimulateClick();

        Assert.Equal(left, Player.instance.currency);
        Assert.Equal(cones, SaveUtility.GetInt(DialogueTree.IceCreamConesKey));
        Assert.Equal(cones == 0, overlay.buyButton.isEnabled);
    }

    /// <summary>
    /// In the first row two level 10 figures face two MinLevel 10 conditions, so each condition can
    /// claim a figure of its own and the battle begins. In the other rows the party is 10 and 4 and
    /// the second condition wants a villain, which no party member satisfies. The battle is then
    /// refused, and the outcome depends on whether an alternate conversation is set.
    /// </summary>
    [Theory]
    [InlineData(true, false, true)]
    [InlineData(false, true, false)]
    [InlineData(false, false, false)]
    public void Battle_conditions_count_each_party_figure_once_and_a_refusal_plays_the_alternate(bool met, bool withAlternate, bool battles)
    {
        Party(10, met ? 10 : 4);
        var npc = Npc(CharacterName.Gearvolt, null, 3);
        npc.activeNPCData!.requiresBattleCondition = true;
        npc.activeNPCData.battleConditions =
        [
            new NPCBattleCondition { type = NPCBattleConditionType.MinLevel, amount = 10 },
            new NPCBattleCondition { type = met ? NPCBattleConditionType.MinLevel : NPCBattleConditionType.IsVillainFigure, amount = 10 },
        ];
        if (withAlternate)
            npc.activeNPCData.alternateConversation = Convo("CONVO_TEST_NOTYET", Line(CharacterName.Gearvolt, AvatarPosition.Right, "Not yet"));
        var overlay = Overlay();
        var asked = new List<CityNPC?>();
        // Collects each NPC the event hands over, so the count below shows both that a battle was
        // asked for and that it was asked for once.
        overlay.BeginBattle += asked.Add;
        overlay.Init(null, npc);
        Harness.RunFor(1.5f);

        overlay.battleButton!.uiItem!.SimulateClick();

        Assert.Equal(battles ? 1 : 0, asked.Count);
        Assert.Equal(withAlternate, overlay.isConverstationPlaying);
        // The log message belongs to one case alone: conditions refused and nothing to play
        // instead. A met condition or a present alternate must leave the log without it.
        Assert.Equal(!met && !withAlternate, Log.Lines.Any(l => l.Message == "Assign an alternate conversation!"));
    }

    /// <summary>
    /// The best levels are compared. With a party best of 5, an opponent at 8 is three above and
    /// warns, while 7 is two above and doesn't. SantaClaus warns even at level 2, below the party,
    /// so that character is exempt from the comparison.
    /// </summary>
    [Theory]
    [InlineData(5, 8, CharacterName.Gearvolt, "LVL <size=15>8</size>")]
    [InlineData(5, 7, CharacterName.Gearvolt, null)]
    [InlineData(5, 2, CharacterName.SantaClaus, "LVL <size=15>2</size>")]
    public void The_high_level_warning_shows_for_figures_three_levels_above_the_party(int partyBest, int theirBest, CharacterName who, string? warning)
    {
        Party(partyBest - 1, partyBest);
        var overlay = Overlay();
        // The opponent's first figure is level 1, so the text can show the expected number only if
        // the highest level is picked and not the first.
        overlay.Init(null, Npc(who, null, 1, theirBest));
        Harness.RunFor(1.5f);

        Assert.Equal(warning is not null, overlay.highLevelIcon!.ActiveSelf);
        if (warning is not null)
            Assert.Equal(warning, overlay.highLevelTxt!.Text);
    }

    [Fact]
    public void The_chat_answers_only_once_the_entrance_is_over_so_no_chat_plays_beside_the_small_talk()
    {
        var chat = Convo("CONVO_TEST_CHAT", Line(CharacterName.Gearvolt, AvatarPosition.Right, "Chat", isEnd: true));
        var smallTalk = Convo("CONVO_TEST_SMALLTALK", Line(CharacterName.Gearvolt, AvatarPosition.Right, "Small talk", isEnd: true));
        var npc = Npc(CharacterName.Gearvolt, chat, 3);
        // npcData[0] is the same object as activeNPCData, so this adds the small talk to the
        // appearance in use.
        npc.npcData[0].firstMessage.Add(smallTalk);
        var overlay = Overlay();
        overlay.Init(null, npc);
        // 0.3 seconds falls inside the entrance: no bubble is up yet, and the click that follows
        // has to be dropped, not kept for later.
        Harness.RunFor(0.3f);
        Assert.Empty(overlay.shownBubbles);

        overlay.chatButton!.uiItem!.SimulateClick();
        var shown = new List<string>();
        // Steps 60 frames for each second and notes the newest bubble's message when it differs
        // from the last one noted. A line on screen for 200 frames is therefore listed once, while
        // a chat playing beside the small talk would show up as extra entries.
        void Watch(float seconds)
        {
            for (var frame = 0; frame < seconds * 60; frame++)
            {
                Harness.Step();
                if (overlay.shownBubbles.Count > 0 && overlay.shownBubbles[0].line is { } line && (shown.Count == 0 || shown[^1] != line.message))
                    shown.Add(line.message);
            }
        }
        Watch(4f);

        Assert.Equal(["Small talk"], shown);
        Assert.Single(overlay.shownBubbles);
        // The small talk's only line waits for this tap. Once it has closed, the chat button
        // answers again and the second click plays the chat.
        TapScreen();
        Watch(1f);
        Assert.True(overlay.chatButton.uiItem.Enabled);
        overlay.chatButton.uiItem.SimulateClick();
        Watch(3f);
        Assert.Equal(["Small talk", "Chat"], shown);
    }

    [Fact]
    public void Chat_while_a_conversation_plays_does_nothing()
    {
        var convo = Convo("CONVO_TEST_CHAT", Line(CharacterName.Gearvolt, AvatarPosition.Right, "One"), Line(CharacterName.Gearvolt, AvatarPosition.Right, "Two"));
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.Gearvolt, convo, 3));
        Harness.RunFor(1.5f);
        overlay.chatButton!.uiItem!.SimulateClick();
        UntilTyped(overlay, 1);
        var index = overlay.currentIndex;

        // Forces the button on, so the click gets past the button's own state and reaches the
        // overlay, which must itself refuse a chat while one is playing.
        overlay.chatButton.uiItem.Enabled = true;
        overlay.chatButton.uiItem.SimulateClick();
        Harness.Step(3);

        Assert.Equal(index, overlay.currentIndex);
        Assert.Single(overlay.shownBubbles);
    }

    /// <summary>
    /// Of the flashes listed for the shop only those active in the city count. With 1, 2, 3 listed
    /// and 1, 2 active the shop gets 2; with none active it gets -1, which stands for no flash.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3 }, new[] { 1, 2 }, 2)]
    [InlineData(new[] { 1, 2, 3 }, new int[0], -1)]
    public void The_shop_button_hands_over_the_vendors_last_active_news_flash(int[] shopFlashes, int[] active, int handed)
    {
        var stock = new ShopInventory { name = "GummyNedShop" };
        var shops = new ShopDatabase { shops = [new ShopDefinition { shopType = ShopType.GummyNed, newsFlashes = [.. shopFlashes], defaultInventory = stock }] };
        // The database is put under the path the game loads it from, and this comes before the
        // city and the overlay exist, so neither can meet another one.
        Vqz.Engine.Assets.Resources.RegisterAsset(GameManager.ShopDatabasePath, shops);
        var city = city_kit();
        foreach (var uid in active)
            city.communicator!.activeNewsFlashes.Add(new NewsFlash { uid = uid });
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.GummyNed, Convo("CONVO_TEST_VENDOR", Line(CharacterName.GummyNed, AvatarPosition.Right, "Wares?")), 1));
        Assert.True(overlay.shopButton!.SceneObject.ActiveSelf);
        Assert.False(overlay.battleButton!.SceneObject.ActiveSelf);

        // The shop controller's static fields are checked with no step after the click, so the
        // handover has to happen inside the click and not in the later scene change.
        overlay.shopButton.uiItem!.SimulateClick();

        Assert.Equal(handed, ShopController.newsFlashUID);
        Assert.Same(shops.shops[0], ShopController.shopDef);
        Assert.Same(stock, ShopController.inventory);
        Assert.False(ShopController.isFlashSaleShop);
    }

    /// <summary>
    /// After the first shop click each row tries another way out while the change is under way: the
    /// shop button again, the tower, or a battle. All three must end in the same single trip to the
    /// shop.
    /// </summary>
    [Theory]
    [InlineData("shop")]
    [InlineData("tower")]
    [InlineData("battle")]
    public void The_shop_button_leaves_the_city_once_and_no_other_exit_of_the_city_answers_during_the_change(string second)
    {
        var city = city_kit();
        var left = new List<string>();
        CityController.LeavingFor += (scene, _) => left.Add(scene);
        var loaded = new List<string>();
        SceneManager.SceneLoaded += loaded.Add;
        SaveUtility.SetString(CityController.AfterBattleConvoKey, "", save: false);
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.GummyNed, Convo("CONVO_TEST_VENDOR", Line(CharacterName.GummyNed, AvatarPosition.Right, "Wares?")), 1));
        var fighter = Npc(CharacterName.Speedy, null, 1);
        Step();

        overlay.shopButton!.uiItem!.SimulateClick();
        switch (second)
        {
            case "shop":
                overlay.shopButton.uiItem.SimulateClick();
                break;
            case "tower":
                city.HandleOnVantorTowerDown();
                break;
            default:
                city.HandleBeginBattle(fighter);
                break;
        }
        // Waiting for two loads isn't enough, because the loading cover can outlast the second
        // one. The wait also needs the cover gone, so a late extra load or refusal has time to
        // appear before the checks.
        Harness.RunUntil(() => loaded.Count == 2 && SceneObject.FindObjectOfType<LoadingScreenCover>() is null, 1200, what: "the change to end");

        // The exact list proves the order, transition scene first and then the shop, and that
        // neither loaded twice.
        Assert.Equal([LoadingScreenCover.TransitionSceneName, DialogueTree.ShopSceneName], loaded);
        Assert.Empty(left);
        // A battle exit that got through would leave its traces here: a battle definition and a
        // saved conversation key. Both must be as they were before the click.
        Assert.Null(Vqz.Game.BattleScreens.PreBattleController.battleDefinition);
        Assert.Equal("", SaveUtility.GetString(CityController.AfterBattleConvoKey));
        Assert.DoesNotContain(Vqz.Engine.Diagnostics.Log.Lines, l => l.Message.Contains("refused", StringComparison.Ordinal));
    }

    /// <summary>
    /// The overlay decides about the end line some time after the exit click. A voice clip started
    /// half a second later still silences it, so the check for a playing voice can't be made at the
    /// click itself.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void A_heros_chat_end_line_plays_only_when_no_voice_line_plays(bool voicePlaying, bool spoken)
    {
        var city = city_kit();
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.Duskelle, null, 1));
        Harness.RunFor(1.5f);

        overlay.HandleOnExitClick();
        Harness.RunFor(0.5f);
        if (voicePlaying)
            AudioManager.instance!.PlayClipFromResources("Audio/VO/vo_brindlepup_heal1", AudioManager.VOICEOVER_GROUP);
        Harness.RunFor(1.2f);

        Assert.True(overlay.IsDestroyed);
        // The pattern is false for a null list as well as for any count other than one, so a list
        // that was never created reads as nothing spoken.
        Assert.Equal(spoken, city.cityVOSources is { Count: 1 });
    }

    // Lines.

    [Fact]
    public void Three_lines_keep_two_bubbles_the_older_moved_up_and_shrunk()
    {
        var overlay = Overlay();
        overlay.Init(null, Convo("CONVO_TEST_THREE",
            Line(CharacterName.Kestrix, AvatarPosition.Left, "One"),
            Line(CharacterName.Kestrix, AvatarPosition.Left, "Two"),
            Line(CharacterName.Kestrix, AvatarPosition.Left, "Three", isEnd: true)), false, null, false);
        UntilTyped(overlay, 1);
        var first = overlay.shownBubbles[0];
        TapScreen();
        var second = NextLine(overlay, first);
        // Ends the first bubble's move at once, so that only the second bubble's own resting place
        // is measured next.
        Tweens.Complete(first.Transform);
        var secondAt = second.Transform.LocalPosition;
        TapScreen();
        var third = NextLine(overlay, second);
        Tweens.Complete(second.Transform);

        Assert.True(first.IsDestroyed);
        Assert.Equal([third, second], overlay.shownBubbles);
        // The older bubble rises by the height of the new one plus a gap of 5: a new bubble 40
        // high lifts it by 45. The height is read from the third bubble because its text decides
        // how much room is needed.
        var up = third.background!.Dimensions.Y + 5f;
        Assert.Equal(secondAt.Y + up, second.Transform.LocalPosition.Y, 3);
        Assert.Equal(new Vector3(0.92f, 0.92f, 1f), second.Transform.LocalScale);
    }

    [Fact]
    public void A_line_without_a_message_goes_on_without_a_bubble_a_wait_or_a_tap_and_the_exit_button_never_advances()
    {
        var overlay = Overlay();
        overlay.Init(null, Convo("CONVO_TEST_SILENT",
            Line(CharacterName.Kestrix, AvatarPosition.Left, ""),
            Line(CharacterName.Kestrix, AvatarPosition.Left, "Spoken", isEnd: true)), true, null, true);
        // Three steps without a tap are enough to reach index 1, so the empty line can't have
        // waited for typing or input.
        Harness.Step(3);
        Assert.Equal(1, overlay.currentIndex);

        UntilTyped(overlay, 1);
        overlay.exitButton!.SimulateClick();
        Harness.RunFor(1.2f);
        Assert.True(overlay.IsDestroyed);
        // The spoken line is the last one at index 1. The exit click closes the overlay and leaves
        // the index there, so it wasn't taken as a tap on the line.
        Assert.Equal(1, overlay.currentIndex);
    }

    [Fact]
    public void The_first_right_line_leaves_a_leader_portrait_in_place_and_in_dog_form_the_leader_keeps_the_dog_sprite()
    {
        var overlay = Overlay();
        overlay.Init(null, Npc(CharacterName.Gearvolt, Convo("CONVO_TEST_SIDES",
            Line(CharacterName.Gearvolt, AvatarPosition.Right, "Hello"),
            Line(CharacterName.Kestrix, AvatarPosition.Left, "Woof")), 1));
        Harness.RunFor(1.5f);
        var right = overlay.rightCharacter!;
        // Puts the leader on the right by hand, which sets up the case under test: a first right
        // line that finds the leader's portrait already there.
        right.character = CharacterName.Kestrix;
        var rightX = right.Transform.LocalPosition.X;
        overlay.chatButton!.uiItem!.SimulateClick();
        UntilTyped(overlay, 1);

        // No slide, but the portrait takes the speaker.
        Assert.Equal(CharacterName.Gearvolt, right.character);
        Assert.Equal(rightX, right.Transform.LocalPosition.X);

        // Saved between the two lines, so the form has to be read when a line begins and not once
        // at Init.
        SaveUtility.SetInt("KESTRIX_IS_PUPSTRIX", 1, save: false);
        TapScreen();
        // The old bubble is looked up after the tap, which works because the next line's bubble
        // isn't up yet at that moment.
        NextLine(overlay, overlay.shownBubbles[0]);
        Assert.Equal(CharacterName.DogKestrix, overlay.leftCharacter!.character);
        Assert.Equal(DialogueTree.LeaderDogSprite, overlay.leftCharacter.bodySprite!.SpriteName);
    }

    [Fact]
    public void A_prism_line_doubles_the_portrait_and_the_next_line_restores_it()
    {
        var prism = Line(CharacterName.Kestrix, AvatarPosition.Left, "Big");
        prism.isPrismCreature = true;
        var overlay = Overlay();
        overlay.Init(null, Convo("CONVO_TEST_PRISM", prism, Line(CharacterName.Kestrix, AvatarPosition.Left, "Small", isEnd: true)), false, null, false);
        UntilTyped(overlay, 1);
        // Only x and y double. The scale sits on the body sprite and not on the whole portrait,
        // and the next line without the flag must set it back to one.
        Assert.Equal(new Vector3(2f, 2f, 1f), overlay.leftCharacter!.bodySprite!.Transform.LocalScale);

        TapScreen();
        NextLine(overlay, overlay.shownBubbles[0]);
        Assert.Equal(Vector3.One, overlay.leftCharacter.bodySprite.Transform.LocalScale);
    }

    /// <summary>
    /// Running out of lines closes the overlay in both rows. The mission is added only when the
    /// last line is marked isEnd, so a conversation without that mark ends with no effect on the
    /// player's missions.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Only_a_line_that_ends_the_conversation_runs_its_end(bool isEnd, bool added)
    {
        StoryKit.UseMissions(new Mission { uid = 7, type = MissionType.Side, amountNeeded = 1, targetMsg = "T" });
        var convo = Convo("CONVO_TEST_END", Line(CharacterName.Kestrix, AvatarPosition.Left, "Last", isEnd));
        convo.missionUID = 7;
        var overlay = Overlay();
        overlay.Init(null, convo, false, null, true);
        UntilTyped(overlay, 1);
        TapScreen();
        Harness.RunFor(2f);

        Assert.True(overlay.IsDestroyed);
        Assert.Equal(added, Player.instance.GetMissionData(7) is not null);
    }

    // Closings.

    [Fact]
    public void A_direct_conversation_destroys_its_overlay_at_its_end_and_an_exit_click_a_moment_after_its_outro()
    {
        var overlay = Overlay();
        overlay.Init(null, Convo("CONVO_TEST_BYE", Line(CharacterName.Kestrix, AvatarPosition.Left, "Bye", isEnd: true)), true, null, true);
        UntilTyped(overlay, 1);
        TapScreen();
        Harness.RunUntil(() => overlay.IsDestroyed, 120, what: "the end's close");
        Assert.Null(DialogueTree.instance);

        // The menu closes later than a finished conversation. It still exists 0.98 seconds after
        // the exit click and is gone by 1.08, which pins the delay to about one second.
        var menu = Overlay();
        menu.Init(null, Npc(CharacterName.Gearvolt, null, 1));
        Harness.RunFor(1.5f);
        menu.exitButton!.SimulateClick();
        Harness.RunFor(0.98f);
        Assert.False(menu.IsDestroyed);
        Harness.RunFor(0.1f);
        Assert.True(menu.IsDestroyed);
    }

    [Fact]
    public void Closing_without_destroying_switches_the_overlay_off_for_its_next_use()
    {
        var overlay = Overlay();
        // Here the overlay is used without Init: the characters are brought in and sent out by
        // their routines alone, and the object must survive, inactive, for the next use.
        overlay.StartRoutine(overlay.BringInCharacters(Convo("CONVO_TEST_EMPTY", Line(CharacterName.Kestrix, AvatarPosition.Left, ""))));
        Harness.RunFor(1.5f);
        var exit = overlay.StartRoutine(overlay.ExitSequenceDoNotDestroy());
        Harness.RunUntil(() => exit.IsDone, 120, what: "the outro");

        Assert.False(overlay.IsDestroyed);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void A_choice_list_is_passed_over_with_a_line_in_the_log()
    {
        var overlay = Overlay();
        overlay.Init(null, Convo("CONVO_TEST_CHOICE", new ConversationItem(ConversationItemType.ChoiceList) { id = "pick" }), false, null, true);
        // The list is the only item, so passing over it ends the conversation. The overlay is gone
        // after three steps without a tap, and the log names the item by its id.
        Harness.Step(3);

        Assert.True(overlay.IsDestroyed);
        Assert.Contains(Log.Lines, l => l.Message.Contains("the choice list \"pick\" is not presented", StringComparison.Ordinal));
    }
}
