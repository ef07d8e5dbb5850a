/*
 * Checks how a city character is set up and enabled, how its figure appears, vanishes and is
 * culled off screen, which icon it shows on the map, and how its content is loaded. The tests
 * share a pattern: build a city with NpcKit, place characters with chosen appearances, step
 * frames, then read the character's own state and the controller's activeNpcs. Missions, time and
 * saved keys are staged through Player.instance and SaveUtility. BrokenNpcContentTests works on
 * files instead: it copies the content to a temporary folder, spoils the character database and
 * reads the errors from the log.
 */
using System.Numerics;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;
using static Vqz.Game.Tests.City.NpcKit;

namespace Vqz.Game.Tests.City;

public sealed class CityNPCTests : WorldTest
{
    public enum Pass
    {
        ActiveMissionWithoutOtherUids,
        CarriedFlagMakesLaterActive,
        CollectedHideMissionKeepsHidden,
        DayOnlyAtNight,
    }

    /// <summary>
    /// The last number is the index of the appearance that must become active, and -1 means that
    /// there is none, in which case the character must not be out either.
    /// </summary>
    [Theory]
    [InlineData(Pass.ActiveMissionWithoutOtherUids, true, 0)]
    [InlineData(Pass.CarriedFlagMakesLaterActive, true, 1)]
    [InlineData(Pass.CollectedHideMissionKeepsHidden, false, -1)]
    [InlineData(Pass.DayOnlyAtNight, false, -1)]
    public void The_enabling_pass_decides_whether_the_character_is_out_and_which_appearance_is_active(Pass pass, bool isOut, int active)
    {
        var city = NpcKit.City();
        var appearances = pass switch
        {
            // The mission is not even taken: the uid of a completed mission of -1 lets it through.
            Pass.ActiveMissionWithoutOtherUids => new[] { Appearance(activeOnActive: 40) },
            // The second waits for a mission nobody completed, but the first has set the flag.
            Pass.CarriedFlagMakesLaterActive => [Appearance(), Appearance(activeOnCompleted: 13)],
            Pass.CollectedHideMissionKeepsHidden => [Appearance(hides: 5)],
            _ => [Appearance()],
        };
        if (pass == Pass.CollectedHideMissionKeepsHidden)
            Mission(5, complete: true, collect: true);
        if (pass == Pass.DayOnlyAtNight)
            Player.instance.SetCurrentTime(300);
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, appearances);
        // The time of day is set on the finished character but before the first step, so the pass
        // that runs in that step already sees it.
        if (pass == Pass.DayOnlyAtNight)
            npc.timeOfDay = TimeOfDay.Day;

        Step();

        Assert.Equal(isOut, npc.shouldEnable);
        Assert.Equal(isOut, city.activeNpcs.Contains(npc));
        Assert.Equal(isOut, npc.uiItem!.Enabled);
        // Compares by reference, so an equal copy of the appearance would not do.
        Assert.Same(active < 0 ? null : appearances[active], npc.activeNPCData);
    }

    [Fact]
    public void A_flash_sale_keeps_a_character_whose_appearance_hides_a_scene_object_and_hides_the_others()
    {
        var city = NpcKit.City();
        var stall = new SceneObject("Stall");
        var keeper = Appearance();
        keeper.disablesSceneObject = stall;
        var kept = Npc(CharacterName.OldMan, Vector3.Zero, keeper);
        var other = Npc(CharacterName.Gearvolt, Vector3.One, Appearance());
        Step();
        Assert.False(stall.ActiveSelf);
        // The sale is created after the first step so that both characters are out before it
        // starts; the test then shows who is sent away, not who never came.
        var sale = new SceneObject("FlashSale").AddComponent<FlashSaleController>();

        sale.FlashSaleActive = true;
        // The check is called by hand on both characters, so the result does not depend on a frame
        // being stepped after the sale starts.
        kept.CheckShouldEnable();
        other.CheckShouldEnable();

        Assert.Contains(kept, city.activeNpcs);
        // The stall must stay hidden as well, since its keeper is still standing in front of it.
        Assert.False(stall.ActiveSelf);
        Assert.DoesNotContain(other, city.activeNpcs);
        Assert.False(other.shouldEnable);
    }

    [Fact]
    public void The_villain_is_left_alone_by_the_pass()
    {
        var city = NpcKit.City();
        var villain = Npc(CharacterName.Shroudrick, Vector3.Zero, Appearance());
        Step();

        Assert.Null(villain.activeNPCData);
        Assert.DoesNotContain(villain, city.activeNpcs);

        // The villain is brought out directly because the pass does not do it. The check that
        // follows must not take him away again, so the pass is shown to leave him alone both when
        // he is absent and when he is out.
        villain.EnableNPC();
        Assert.Contains(villain, city.activeNpcs);
        villain.CheckShouldEnable();
        Assert.Contains(villain, city.activeNpcs);
    }

    [Fact]
    public void The_scene_object_of_an_appearance_hides_while_it_shows_and_comes_back_when_the_character_goes()
    {
        NpcKit.City();
        var box = new SceneObject("Toolbox");
        var appearance = Appearance(hides: 5);
        appearance.disablesSceneObject = box;
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, appearance);
        Step();
        Assert.False(box.ActiveSelf);

        // Neither a step nor a call to the check follows, so collecting the mission must by itself
        // send the character away and bring the box back.
        Mission(5, complete: true, collect: true);

        Assert.False(npc.shouldEnable);
        Assert.True(box.ActiveSelf);
    }

    [Fact]
    public void A_character_made_on_the_fly_with_one_appearance_sets_itself_up_and_comes_out()
    {
        var city = NpcKit.City();
        var npc = Npc(CharacterName.Gearvolt, new Vector3(0.5f, 0f, 0f), Appearance(figures: 2));
        // The figure is still missing before the first step, which shows that the set-up happens
        // in that step and not while the character is being created.
        Assert.Null(npc.npcPrefab);

        Step();

        Assert.True(npc.shouldEnable);
        Assert.Contains(npc, city.activeNpcs);
        Assert.NotNull(npc.npcPrefab);
        Assert.Same(npc.Transform, npc.npcPrefab!.Transform.Parent);
        Assert.NotNull(npc.AnimController);
        Assert.NotNull(npc.GetLandmark);
        Assert.Equal(CityNPC.MissionIndicatorName, npc.missionIndicator!.Name);
        Assert.NotNull(npc.placeholderSprite);
        Assert.NotNull(npc.npcAnimator);
        var box = npc.SceneObject.GetComponent<Vqz.Engine.Physics.BoxCollider>()!;
        // The collider takes its size from the character's definition, so this check needs a
        // character that has one.
        Assert.Equal(npc.npcDef!.colliderSize, box.Size);
        Assert.True(npc.SceneObject.GetComponent<TransformLink>()!.linkRotation);
        // The rotation is linked to the camera holder, so the character turns with the camera.
        Assert.Same(city.cameraHolder, npc.SceneObject.GetComponent<TransformLink>()!.linkTo);
        Assert.NotNull(npc.cityIdleSFXSource);
    }

    [Fact]
    public void The_greeting_plays_the_initial_conversation_once_and_marks_its_key()
    {
        NpcKit.City();
        var greeting = Appearance();
        // The guid becomes the end of the saved key, here
        // GAME_USED_NPC_CHAT_TRIGGER_test_greeting, so the greeting is remembered for each guid
        // separately.
        greeting.guid = "test_greeting";
        greeting.triggersEnteringCityScene = true;
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, greeting);

        Step(2);

        Assert.Equal(1, SaveUtility.GetInt("GAME_USED_NPC_CHAT_TRIGGER_test_greeting"));
        var overlay = DialogueTree.instance!;
        // The overlay exists before it has a conversation, so the test waits for one instead of
        // reading it at once.
        Harness.RunUntil(() => overlay.conversation is not null, 120, what: "the greeting to play");
        Assert.Same(greeting.initialConversation, overlay.conversation);
        // The overlay is removed first; otherwise the check for null at the end could not tell the
        // old overlay from a second greeting.
        SceneObject.DestroyImmediate(overlay.SceneObject);

        // Runs the pass again with the key already at 1, which must keep the greeting from
        // starting a second time.
        npc.CheckShouldEnable();
        Step();

        Assert.Null(DialogueTree.instance);
    }

    [Fact]
    public void Two_dogs_of_different_set_ups_are_beaten_apart_and_two_other_characters_of_a_kind_together()
    {
        NpcKit.City();
        var dogA = Npc(CharacterName.Dog, Vector3.Zero, Appearance(figures: 1));
        // For a dog the set-up's name becomes part of the guid, "npc_dog_" followed by "Dog Day
        // A", so the two dogs have different guids.
        dogA.spawnSetupName = "Dog Day A";
        var dogB = Npc(CharacterName.Dog, Vector3.One, Appearance(figures: 1));
        dogB.spawnSetupName = "Dog Day B";
        var gearvolt1 = Npc(CharacterName.Gearvolt, Vector3.Zero, Appearance(figures: 1));
        var gearvolt2 = Npc(CharacterName.Gearvolt, Vector3.One, Appearance(figures: 1));
        Assert.Equal("npc_dog_Dog Day A", dogA.Guid);

        // A defeat is stored by guid. The dogs differ in theirs, so only the first counts as
        // beaten, while one entry for Gearvolt covers both characters of that kind.
        Player.instance.AddToDefeatedNPCs(dogA.Guid);
        Player.instance.AddToDefeatedNPCs(gearvolt1.Guid);
        Step();

        Assert.True(dogA.defeatedNPC);
        Assert.False(dogB.defeatedNPC);
        Assert.True(gearvolt1.defeatedNPC);
        Assert.True(gearvolt2.defeatedNPC);
    }

    [Fact]
    public void Without_a_definition_the_character_uses_its_defaults()
    {
        NpcKit.City();
        // No appearance is passed, which leaves the character without a definition. The defaults
        // are read without a step, so they must be there from the start.
        var npc = Npc(CharacterName.OldMan, Vector3.Zero);

        Assert.Null(npc.npcDef);
        Assert.Equal("Dude", npc.characterName);
        Assert.Equal("Prefabs/Characters/City/OldMan", npc.npcPrefabPath);
        Assert.Equal("menu_vsscreen_portrait_questionmark", npc.preBattleSprite);
        Assert.Equal("", npc.Guid);
        Assert.Equal([0, 1, 2], npc.figures.Select(f => f.characterUID));
    }

    // Puffs.

    [Fact]
    public void A_puff_brings_the_figure_in_after_a_tenth_of_a_second_waiting_while_the_mission_list_is_open()
    {
        var city = NpcKit.City();
        var list = new SceneObject("MissionsPopUp");
        // A new scene object is active, so the mission list counts as open from the moment it is
        // assigned.
        city.communicator!.missionsPopUp = list;
        var appearance = Appearance();
        appearance.poofsIn = true;
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, appearance);

        // Half a second is far longer than the puff needs, so a figure that is still hidden shows
        // that the puff is waiting for the list and not merely running.
        Harness.RunFor(0.5f);
        Assert.False(npc.npcPrefab!.ActiveSelf);
        Assert.True(npc.isPoofing);

        list.SetActive(false);
        Step();
        // The puff is found by its SelfDestruct component below the character; exactly one may
        // have been made, however long the wait was.
        Assert.Single(npc.SceneObject.GetComponentsInChildren<SelfDestruct>());
        // The two runs enclose the tenth of a second: after 0.08 s the figure is still hidden, and
        // 0.04 s more takes it past the limit.
        Harness.RunFor(0.08f);
        Assert.False(npc.npcPrefab.ActiveSelf);
        Harness.RunFor(0.04f);
        Assert.True(npc.npcPrefab.ActiveSelf);
        Assert.True(npc.hasPoofedIn);
        Assert.False(npc.isPoofing);
    }

    [Fact]
    public void A_puff_takes_the_figure_out_after_0_0325_s_and_stays_where_the_character_stood()
    {
        NpcKit.City();
        var appearance = Appearance();
        appearance.poofsOut = true;
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, appearance);
        Step(3);
        Assert.True(npc.npcPrefab!.ActiveSelf);

        npc.DisableNPC();
        Step();
        // One step after the call the figure still shows, because the puff has to cover it before
        // it disappears.
        Assert.True(npc.npcPrefab.ActiveSelf);
        // The puff has no parent, so it remains where it was made even if the character is moved
        // afterwards.
        Assert.Contains(SceneObject.FindObjectsOfType<SelfDestruct>(), p => p.Transform.Parent is null);
        Harness.RunFor(0.05f);

        Assert.False(npc.npcPrefab.ActiveSelf);
        Assert.False(npc.hasPoofedIn);
    }

    [Fact]
    public void Enabling_a_character_that_is_out_with_a_puff_hides_its_figure_without_one_and_a_later_check_shows_it()
    {
        NpcKit.City();
        var appearance = Appearance();
        appearance.poofsIn = true;
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, appearance);
        Harness.RunFor(0.5f);
        Assert.True(npc.npcPrefab!.ActiveSelf);
        // Inactive objects are counted too, so a puff that sits under something hidden cannot slip
        // past the comparison below.
        var puffs = npc.SceneObject.GetComponentsInChildren<SelfDestruct>(includeInactive: true).Count;

        // The character is already out, so this second call hides the figure without making a
        // puff. The number of puffs stays the same, and the figure returns within two more steps.
        npc.EnableNPC();
        Step();
        Assert.False(npc.npcPrefab.ActiveSelf);
        Assert.Equal(puffs, npc.SceneObject.GetComponentsInChildren<SelfDestruct>(includeInactive: true).Count);

        Step(2);
        Assert.True(npc.npcPrefab.ActiveSelf);
    }

    // Icons and the mission marker.

    [Theory]
    [InlineData(CharacterName.Gearvolt, 0, CityNPC.PedestrianSprite)]
    [InlineData(CharacterName.Gearvolt, 2, CityNPC.VersusSprite)]
    [InlineData(CharacterName.GummyNed, 0, CityNPC.VendorSprite)]
    public void The_map_icon_shows_a_pedestrian_a_versus_or_the_vendor(CharacterName who, int figures, string sprite)
    {
        NpcKit.City();
        // The number of figures decides between the pedestrian (0) and the versus icon (2), while
        // GummyNed gets the vendor icon with no figures at all.
        var npc = Npc(who, Vector3.Zero, Appearance(figures: figures));
        Step(2);

        Assert.Equal(sprite, npc.GetLandmark!.spriteName);
    }

    [Theory]
    [InlineData(false, false, true)]
    [InlineData(true, false, false)]
    [InlineData(true, true, true)]
    [InlineData(false, false, false, true)]
    public void The_mission_bubble_shows_for_a_side_mission_not_taken_when_the_walkthrough_allows(bool walkthrough, bool missionFiveDone, bool bubble, bool taken = false)
    {
        NpcKit.City();
        // A Tutorial object in the scene stands for a running walkthrough. It holds the bubble
        // back until mission 5 is collected; without one the bubble shows straight away.
        if (walkthrough)
            new SceneObject("Tutorial").AddComponent<Tutorial>();
        if (missionFiveDone)
            Mission(5, complete: true, collect: true);
        // Mission 40 is the one the initial conversation offers, so once it is taken there is
        // nothing left to announce and the bubble goes.
        if (taken)
            Mission(40);
        var appearance = Appearance();
        appearance.initialConversation = new Conversation { name = "CONVO_TEST_SIDE", missionUID = 40 };
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, appearance);
        Step(3);

        Assert.Equal(bubble, npc.missionIndicator!.ActiveSelf);
        // The map icon must agree with the marker over the character: the bubble when a mission is
        // on offer, otherwise the pedestrian.
        Assert.Equal(bubble ? CityNPC.MissionBubbleSprite : CityNPC.PedestrianSprite, npc.GetLandmark!.icon!.sprite!.SpriteName);
    }

    // Culling.

    [Fact]
    public void Off_screen_figures_are_culled_in_staggered_slots_and_the_host_and_villain_never()
    {
        var city = NpcKit.City();
        var npcs = new List<CityNPC>();
        // The characters stand 0.1 apart, the last at 1.3, so they leave and enter the view
        // together and only their slots can make them differ.
        for (var i = 0; i < 14; i++)
            npcs.Add(Npc(CharacterName.OldMan, new Vector3(0.1f * i, 0f, 0f), Appearance()));
        var host = Npc(CharacterName.MrPompok, Vector3.Zero, Appearance());
        var villain = Npc(CharacterName.Shroudrick, Vector3.Zero, Appearance());
        Step(4);
        // The pass does not bring the villain out, so he is enabled by hand; otherwise his figure
        // would not be there to escape culling.
        villain.EnableNPC();
        // There are thirteen slots, 0 to 12. The fourteenth character starts again at 2, not at 0,
        // so slot 0 is used only once here.
        Assert.Equal([0, 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 2], npcs.Select(n => n.checkIndex));

        // Moves the view 200 units away, so that each of the characters is off screen at the next
        // check of its slot.
        city.cameraHolder!.Position = new Vector3(200f, 0f, 0f);
        Step();
        // Slot 0 checks every frame, the others after their slot's time.
        Assert.False(npcs[0].npcPrefab!.ActiveSelf);
        Assert.True(npcs[12].npcPrefab!.ActiveSelf);
        // A quarter of a second is enough for the last slot to have its turn, so by then all
        // fourteen figures must be hidden.
        Harness.RunFor(0.25f);
        Assert.All(npcs, n => Assert.False(n.npcPrefab!.ActiveSelf));
        // The first character is left out because it sits in slot 0, which is checked every frame;
        // the factor of 4 is expected only in the other slots.
        Assert.All(npcs.Skip(1), n => Assert.Equal(4f, n.distanceFactor));
        Assert.True(host.npcPrefab!.ActiveSelf);
        Assert.True(villain.npcPrefab!.ActiveSelf);

        city.cameraHolder.Position = Vector3.Zero;
        Harness.RunFor(1f);
        Assert.All(npcs, n => Assert.True(n.npcPrefab!.ActiveSelf));
        Assert.All(npcs, n => Assert.False(n.disabled));
    }

    [Fact]
    public void A_hidden_characters_figure_stays_hidden_on_screen()
    {
        NpcKit.City();
        var npc = Npc(CharacterName.OldMan, Vector3.Zero, Appearance(hides: 5));
        Step(3);

        Mission(5, complete: true, collect: true);
        // Long enough for a culling check in whichever slot the character has, so a check that
        // finds it on screen must not bring back a figure the story has hidden.
        Harness.RunFor(0.5f);

        Assert.False(npc.npcPrefab!.ActiveSelf);
    }

    [Fact]
    public void Content_appearances_name_their_conversations_and_a_bad_set_up_is_reported_and_dropped()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        var dogs = GameManager.instance.npcDatabase!.GetNPCDefByType(CharacterName.Dog)!;
        Assert.Equal(["Dog Day A", "Dog Day B", "Dog Night"], dogs.spawnSetups.Select(s => s.name));
        Assert.Equal("CONVO_STRAYDOG_WOOF", dogs.spawnSetups[0].npcData.initialConversation!.name);
        // A faulty set-up is logged as an error when the content loads, so a log without errors
        // shows that the game's own character records were all accepted.
        Assert.DoesNotContain(Log.Lines, l => l.Level == LogLevel.Error);
        var duskelle = GameManager.instance.npcDatabase.GetNPCDefByType(CharacterName.Duskelle)!;
        Assert.NotNull(duskelle.GetSpawnPointSetup("First Battle"));
        Assert.NotNull(duskelle.GetSpawnPointSetup("After First Battle"));
    }
}

public sealed class BrokenNpcContentTests : WorldTest
{
    /// <summary>
    /// The random part of the name gives each run a folder of its own, so runs at the same time do
    /// not overwrite each other's content.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "vqz-npcs-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        try
        {
            // A missing folder or a file still in use raises an IOException, which is ignored so
            // that tidying up cannot fail the test; the base clean-up runs after it.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
        base.Dispose();
    }

    [Fact]
    public void A_bad_spawn_set_up_is_reported_with_file_record_and_field_and_dropped_while_the_character_stays()
    {
        // The whole content is copied first, because the spoiled file still refers to other
        // records, such as the conversation CONVO_STRAYDOG_WOOF, which must be found.
        Vqz.Game.Tests.Data.ContentCopy.Make(root);
        // One set-up is sound and two are faulty. Lost names two conversations that do not exist,
        // the second as entry 1 of a list whose entry 0 is good, and Weighed has three wrong
        // fields of different kinds.
        File.WriteAllText(Path.Combine(root, "Data", "NPC", "NPCDatabase.json"), """
            { "npcs": [
              { "uid": 8, "characterType": "Dog", "name": "Stray Dog", "guid": "npc_dog_", "spawnSetups": [
                { "name": "Good", "npcData": { "initialConversation": "CONVO_STRAYDOG_WOOF" } },
                { "name": "Lost", "npcData": { "initialConversation": "CONVO_NOBODY", "battleComplete": [ "CONVO_STRAYDOG_WOOF", "CONVO_GONE" ] } },
                { "name": "Weighed", "invalidAfterSpawnSetup": "Nothing", "npcData": { "teamSizeWeight2": -1, "figures": [ { "characterUID": 404 } ] } }
              ] }
            ] }
            """);
        // The game is pointed at the copy only after the file has been replaced, so the spoiled
        // database is the one it reads.
        GameSetup.Configure(root);

        var dog = GameManager.instance.npcDatabase!.GetNPCDef(8)!;

        // The character itself is still found by its uid, with only its sound set-up left.
        Assert.Equal(["Good"], dog.spawnSetups.Select(s => s.name));
        var errors = Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message).ToList();
        const string record = "Content file \"Data/NPC/NPCDatabase\": record npcs[0] (uid 8 \"Stray Dog\") spawnSetups";
        // Five messages for two set-ups: reading must go on after the first fault in a record so
        // that each wrong field is named. The index counts set-ups from 0, which makes Weighed
        // number 2, and a part of the line is enough to match.
        foreach (var expected in new[]
                 {
                     record + "[1] (\"Lost\"), field \"npcData.initialConversation\": names the conversation \"CONVO_NOBODY\", which is not there; the set-up is dropped.",
                     record + "[1] (\"Lost\"), field \"npcData.battleComplete[1]\": names the conversation \"CONVO_GONE\"",
                     record + "[2] (\"Weighed\"), field \"invalidAfterSpawnSetup\": no set-up of the character is named \"Nothing\"",
                     record + "[2] (\"Weighed\"), field \"npcData.teamSizeWeight2\": must lie between 0 and 1000",
                     record + "[2] (\"Weighed\"), field \"npcData.figures[0].characterUID\": no figure kind has uid 404",
                 })
            Assert.True(errors.Any(m => m.Contains(expected, StringComparison.Ordinal)), $"No error line contains: {expected}\n" + string.Join("\n", errors));
    }
}
