/*
 * Checks when the leader speaks a line on entering a district, at the start of day or night, and
 * after standing idle. OpenCity starts a quiet city and collects spoken lines in the played list,
 * which the tests then compare with the leader's own lists of clip names. Block sets up one
 * distraction and Attempt triggers one kind of line, in that order. District and time-of-day lines
 * also depend on a random roll, so SeedRoll has to come right before the handler it is meant for;
 * any draw in between would use up the prepared value.
 */
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.City;

public sealed class LeaderVoiceTests : WorldTest
{
    public enum Kind
    {
        District,
        DayOrNight,
        Idle,
    }

    public enum Blocker
    {
        Nothing,
        VoicePlaying,
        TitleScreen,
        FlashSale,
        FlashSaleIntro,
        ListOpen,
        Card,
        ChatMenu,
        ConversationPlaying,
        MutedVoices,
    }

    private readonly List<string> played = [];

    private CityController OpenCity()
    {
        var city = CityKit.OpenCity();
        Harness.Step(4);
        // The clock's start may have had the leader greet the day.
        city.StopAllCityVO();
        // Subscribing only after the start-up steps keeps an opening greeting out of the list, so
        // played begins empty.
        city.cityCharacter!.VoiceLinePlayed += played.Add;
        return city;
    }

    /// <summary>Seeds the random source so that its next uniform value is at most (or, losing, above) one half.</summary>
    private static void SeedRoll(bool wins)
    {
        // Tries seeds from 1 upwards until the first value falls on the wanted side. A first value
        // of 0.3 suits a win and 0.7 a loss; exactly 0.5 is a win.
        for (var seed = 1; ; seed++)
        {
            EngineRandom.InitState(seed);
            if (EngineRandom.Value <= 0.5f == wins)
            {
                // The check has just drawn the value, so the same seed is set again to make it the
                // next one drawn.
                EngineRandom.InitState(seed);
                return;
            }
        }
    }

    private static void Block(CityController city, Blocker blocker)
    {
        switch (blocker)
        {
            case Blocker.VoicePlaying:
                // The clip must be registered with the city as well as played, since the city's
                // own record of voices is what IsCityVOPlaying reports on.
                city.RegisterCityVO(AudioManager.instance!.PlayClipFromResources("Audio/VO/vo_kestrix_idle1", AudioManager.VOICEOVER_GROUP)!);
                break;
            case Blocker.TitleScreen:
                TitleScreenController.instance!.ShowTitleScreen(false, false);
                break;
            case Blocker.FlashSale:
                new SceneObject("FlashSale").AddComponent<FlashSaleController>().FlashSaleActive = true;
                break;
            case Blocker.FlashSaleIntro:
                new SceneObject("FlashSale").AddComponent<FlashSaleController>().IntroSequenceActive = true;
                break;
            case Blocker.ListOpen:
                city.communicator!.missionsPopUp!.SetActive(true);
                break;
            case Blocker.Card:
                DayNightCard.instance!.isActive = true;
                break;
            case Blocker.ChatMenu:
                // Opens the menu for an NPC with a single data entry. The assertion after two
                // steps makes sure that no conversation has begun, so this case stays distinct
                // from ConversationPlaying.
                var npc = new SceneObject("Npc").AddComponent<CityNPC>();
                npc.npcData.Add(new CityNPCData());
                city.StartRoutine(city.ShowNPCDialogueSystem(npc, true));
                Harness.Step(2);
                Assert.False(DialogueTree.instance!.isConverstationPlaying);
                break;
            case Blocker.ConversationPlaying:
                city.HandleShowDialogue(new Conversation
                {
                    name = "CONVO_TEST_VOICE",
                    items = [new ConversationItem(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, message = "", isEnd = true, id = "item_1" }],
                }, false, null, false, 0f);
                // The conversation does not start within the call, so frames are run until it
                // really plays; otherwise the attempt could come too early to be blocked.
                Harness.RunUntil(() => DialogueTree.instance is { isConverstationPlaying: true }, 120, what: "the conversation");
                break;
            case Blocker.MutedVoices:
                AudioManager.instance!.MuteGroup(AudioManager.VOICEOVER_GROUP, true);
                break;
        }
    }

    private static void Attempt(CityCharacter leader, Kind kind)
    {
        // With the roll won beforehand, silence can be put down to the blocker and not to bad
        // luck.
        SeedRoll(wins: true);
        switch (kind)
        {
            case Kind.District:
                leader.HandleDistrictChanged(CityDistrictType.Beach);
                break;
            case Kind.DayOrNight:
                leader.HandleTimeOfDayStarted();
                break;
            case Kind.Idle:
                // Leaves so little time on the idle timer that a single step runs it out.
                leader.idleSFXTimer = 0.001f;
                Harness.Step();
                break;
        }
    }

    // Which distractions keep each kind of line quiet: district, day or night, idle.
    private static readonly (Blocker blocker, bool district, bool dayOrNight, bool idle)[] Quiet =
    [
        (Blocker.Nothing, true, true, true),
        (Blocker.VoicePlaying, false, false, false),
        (Blocker.TitleScreen, false, false, false),
        (Blocker.FlashSale, false, false, false),
        (Blocker.FlashSaleIntro, false, false, false),
        (Blocker.ListOpen, false, false, false),
        (Blocker.Card, false, true, false),
        (Blocker.ChatMenu, false, true, false),
        (Blocker.ConversationPlaying, false, false, false),
        (Blocker.MutedVoices, false, true, false),
    ];

    /// <summary>
    /// Turns each row of Quiet into three cases, one per kind of line, so ten blockers give thirty
    /// tests. A true in the table means that the line is spoken: the Card row, for instance, lets
    /// only the day or night line through.
    /// </summary>
    public static TheoryData<Blocker, Kind, bool> QuietTable()
    {
        var data = new TheoryData<Blocker, Kind, bool>();
        foreach (var (blocker, district, dayOrNight, idle) in Quiet)
        {
            data.Add(blocker, Kind.District, district);
            data.Add(blocker, Kind.DayOrNight, dayOrNight);
            data.Add(blocker, Kind.Idle, idle);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(QuietTable))]
    public void Each_kind_of_line_keeps_quiet_for_its_own_distractions_and_registers_what_it_plays(Blocker blocker, Kind kind, bool speaks)
    {
        var city = OpenCity();
        Block(city, blocker);

        Attempt(city.cityCharacter!, kind);

        Assert.True(speaks == (played.Count == 1), $"{kind} with {blocker}: {string.Join(", ", played)}");
        if (speaks)
        {
            Assert.StartsWith(CityCharacter.VoiceFolder + "sfx_vo_kestrix_city_", played[0]);
            Assert.True(city.IsCityVOPlaying());
        }
        else if (blocker != Blocker.VoicePlaying)
            Assert.False(city.IsCityVOPlaying());
    }

    [Fact]
    public void A_lost_roll_keeps_district_and_day_lines_quiet_and_the_lists_are_the_districts_and_the_times_of_day()
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;
        // Seeded anew before each handler call, because the first call may use up the prepared
        // value and leave the second to chance.
        SeedRoll(wins: false);
        leader.HandleDistrictChanged(CityDistrictType.Shady);
        SeedRoll(wins: false);
        leader.HandleTimeOfDayStarted();
        Assert.Empty(played);

        SeedRoll(wins: true);
        leader.HandleDistrictChanged(CityDistrictType.Shady);
        Assert.Contains(played[^1], leader.districtChangedVOShady.Select(n => CityCharacter.VoiceFolder + n));
        // A voice that is still playing would keep the next line quiet, whatever the roll.
        city.StopAllCityVO();
        // HandleTimeOfDayStarted goes by this flag when it picks a list, so clearing it makes the
        // line come from nightStartedVO.
        city.communicator!.isDayTime = false;
        SeedRoll(wins: true);
        leader.HandleTimeOfDayStarted();
        Assert.Contains(played[^1], leader.nightStartedVO.Select(n => CityCharacter.VoiceFolder + n));
    }

    /// <summary>
    /// The roll is won in both cases, so the silence comes from having nothing to say: either there
    /// is no district, or the lists are empty. An empty list must also leave no error in the log.
    /// </summary>
    [Theory]
    [InlineData(CityDistrictType.None, false)]
    [InlineData(CityDistrictType.Prison, true)]
    public void No_district_and_empty_lists_play_nothing(CityDistrictType district, bool emptyLists)
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;
        if (emptyLists)
        {
            leader.districtChangedVOPrison.Clear();
            leader.dayStartedVO.Clear();
        }

        SeedRoll(wins: true);
        leader.HandleDistrictChanged(district);
        if (emptyLists)
        {
            SeedRoll(wins: true);
            leader.HandleTimeOfDayStarted();
        }

        Assert.Empty(played);
        Assert.DoesNotContain(Harness.LogText(), l => l.Contains("[error]", StringComparison.Ordinal));
    }

    [Fact]
    public void The_idle_line_is_tried_every_two_minutes_and_a_skipped_one_waits_a_full_period()
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;
        // The clock stands still, so no night card or night line comes in between.
        city.communicator!.pauseTime = true;
        // Starts a full period at a known moment, so the two checks below bracket its end: silent
        // at 119.9 seconds, spoken by 120.1.
        leader.idleSFXTimer = leader.delayOnIdleVO;

        Harness.RunFor(119.9f);
        Assert.Empty(played);
        Harness.RunFor(0.2f);
        Assert.Single(played);
        Assert.Contains(played[0], leader.kestrixIdleVO.Select(n => CityCharacter.VoiceFolder + n));

        // The next attempt meets the card and is skipped; the one after comes a whole period later.
        city.StopAllCityVO();
        DayNightCard.instance!.isActive = true;
        // Brings the total to about 240 seconds, just past the second attempt, which the card
        // turns away. With the card gone, nothing is said up to about 359.95 seconds, and the line
        // comes by 360.15. A skipped attempt thus restarts the whole period and is not retried as
        // soon as the way is clear.
        Harness.RunFor(119.95f);
        Assert.Single(played);
        DayNightCard.instance.isActive = false;
        Harness.RunFor(119.9f);
        Assert.Single(played);
        Harness.RunFor(0.2f);
        Assert.Equal(2, played.Count);
    }

    [Fact]
    public void Entering_a_district_on_the_sample_city_speaks_through_the_district_handler()
    {
        var city = OpenCity();
        var leader = city.cityCharacter!;
        // This spot lies in the Beach district of the sample city. UpdateCurrentDistrict has to
        // work that out from the leader's position and call the handler itself, unlike the tests
        // above, which call it directly.
        leader.Transform.Position = new System.Numerics.Vector3(0f, 0f, -18f);
        SeedRoll(wins: true);
        city.UpdateCurrentDistrict();

        Assert.Single(played);
        Assert.Contains(played[0], leader.districtChangedVOBeach.Select(n => CityCharacter.VoiceFolder + n));
    }

    [Fact]
    public void The_leaders_lines_are_all_in_the_sound_manifest()
    {
        var leader = OpenCity().cityCharacter!;
        // Gathers the names from the idle, district and time-of-day lists and tries to load them
        // as clips, so a mistyped or missing name shows up here and not as silence in the game.
        // FlashSaleBoostVoice is appended after the folder prefix has been added, because it is
        // already a full path.
        var names = leader.kestrixIdleVO
            .Concat(leader.districtChangedVODowntown).Concat(leader.districtChangedVOUptown).Concat(leader.districtChangedVOBeach)
            .Concat(leader.districtChangedVOShady).Concat(leader.districtChangedVOPrison)
            .Concat(leader.dayStartedVO).Concat(leader.nightStartedVO)
            .Select(n => CityCharacter.VoiceFolder + n).Append(CityCharacter.FlashSaleBoostVoice).ToList();
        Assert.All(names, path => Assert.NotNull(Vqz.Engine.Assets.Resources.Load<Vqz.Engine.Audio.AudioClip>(path)));
    }
}
