/*
 * Checks the Tutorial component: which step it resumes at from the saved completion keys, what
 * each shop step refuses, which events move it on, and how it reacts to closed street nodes. Tests
 * usually write progress first through Finish or CompleteEndMission, then build the component with
 * Walkthrough, then either let frames run with Step or call it directly. Progress lives outside
 * the component, in SaveUtility and Player.instance, so it has to be in place before the resume
 * runs. The shop tests bypass the resume and place the component on a step with SetTutorial.
 */
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Platform;
using Vqz.Engine.Scene;
using Vqz.Game.City.Movement;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.City;
using Vqz.Game.Tutorials;
using S = Vqz.Game.Tutorials.Tutorial.Step;

namespace Vqz.Game.Tests.Tutorials;

public sealed class TutorialMachineTests : WorldTest
{
    /// <summary>
    /// The object stays inactive while the scene flags and the setup callback are applied, so that
    /// they are already set when it is activated. Anything a test wants known at activation belongs
    /// in setup, not after the return.
    /// </summary>
    private static Tutorial Walkthrough(bool city = false, bool shop = false, Action<Tutorial>? setup = null)
    {
        var o = new SceneObject("Tutorial");
        o.SetActive(false);
        var t = o.AddComponent<Tutorial>();
        t.cityScene = city;
        t.shopScene = shop;
        setup?.Invoke(t);
        o.SetActive(true);
        return t;
    }

    /// <summary>
    /// Marks steps finished by writing 1 under each completion key, the same value the tests read
    /// back. With no steps it writes nothing.
    /// </summary>
    private static void Finish(params S[] steps)
    {
        foreach (var s in steps)
            SaveUtility.SetInt(Tutorial.CompletionKey(s), 1, save: false);
    }

    /// <summary>
    /// Both ends are included, hence the + 1. With to one below from the count is 0 and the result
    /// empty; any lower and Enumerable.Range throws.
    /// </summary>
    private static S[] Range(S from, S to) => [.. Enumerable.Range((int)from, to - from + 1).Select(i => (S)i)];

    private static void CompleteEndMission() => Player.instance.completedMissions.Add(new MissionCompletedData { uid = Tutorial.EndMission });

    [Fact]
    public void The_steps_have_their_values_and_their_completion_keys_their_names()
    {
        Assert.Equal(23, Enum.GetValues<S>().Length);
        Assert.Equal(22, (int)S.CityTutorialFindBrindlepup);
        Assert.Equal((15, 16), ((int)S.ShopTutorial2SwipeToFront, (int)S.ShopTutorial2SwipeToBack));
        Assert.Equal("ShopTutorial2SwipeToBack_Complete", Tutorial.CompletionKey(S.ShopTutorial2SwipeToBack));
    }

    [Theory]
    [InlineData(0, false, S.FirstSwipe)]
    [InlineData(1, false, S.FindFirstShop)]
    [InlineData(12, false, S.ShopTutorial2Start)]
    [InlineData(12, true, S.CityTutorialViewMapStart)]
    [InlineData(19, false, S.CityTutorialViewMapStart)]
    [InlineData(22, false, S.None)]
    public void The_walkthrough_resumes_at_the_first_unfinished_step(int finished, bool endMission, S expected)
    {
        Finish(Range(S.FirstSwipe, (S)finished).Where(s => s != S.None).ToArray());
        if (endMission)
            CompleteEndMission();
        var t = Walkthrough(city: true);
        var lines = new List<string>();
        // Attached before the frames run, because the resume reports its step while they do.
        Tutorial.Reported += lines.Add;

        Step(2);

        Assert.Equal(expected, t.currentStep);
        Assert.Equal(expected, t.GetPreviousTutorialStep());
        Assert.Contains($"step {(int)expected} {expected}", lines);
        // The second shop lesson is not merely passed over: the resume writes its keys as
        // finished, which the setup above had left unwritten.
        if (endMission)
            Assert.All(Range(S.ShopTutorial2Start, S.ShopTutorial2Finished), s => Assert.Equal(1, SaveUtility.GetInt(Tutorial.CompletionKey(s))));
    }

    [Fact]
    public void A_finished_walkthrough_starts_nothing_and_refuses_nothing_in_the_shop()
    {
        Finish(Range(S.FirstSwipe, S.CityTutorialFindBrindlepup));
        var t = Walkthrough(shop: true);
        var lines = new List<string>();
        Tutorial.Reported += lines.Add;

        Step(2);

        Assert.Equal(S.None, t.currentStep);
        Assert.DoesNotContain(lines, l => l.StartsWith("lesson", StringComparison.Ordinal));
        // Two of the questions depend on the figure, so the whole set is asked for two names.
        Assert.False(AnyShopQuestion(t, "Kestrix") || AnyShopQuestion(t, "Glimmora"));
    }

    [Fact]
    public void Entering_a_shop_marks_the_way_to_the_first_shop_finished_and_resumes_after_it()
    {
        // Only FirstSwipe is written here, so a 1 under FindFirstShop further down can only come
        // from the walkthrough itself.
        Finish(S.FirstSwipe);
        var t = Walkthrough(shop: true);

        Step(2);

        Assert.Equal(1, SaveUtility.GetInt(Tutorial.CompletionKey(S.FindFirstShop)));
        Assert.Equal(S.ShopTutorialPart1, t.currentStep);
    }

    [Fact]
    public void The_title_screen_holds_the_resume_until_it_closes()
    {
        var title = new SceneObject("TitleScreen").AddComponent<TitleScreenController>();
        // Shown before the walkthrough exists, so no frame passes in which it could resume.
        // Without the title, this same empty progress starts FirstSwipe within two frames.
        title.ShowTitleScreen(false, false);
        var t = Walkthrough(city: true);

        Step(3);

        Assert.Equal(S.None, t.currentStep);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Before_the_end_mission_the_city_closes_the_tutorial_area_and_afterwards_leaves_it_open(bool endMission, bool open)
    {
        if (endMission)
            CompleteEndMission();
        var node = new SceneObject("Gate").AddComponent<PathNode>();
        var t = Walkthrough(city: true, setup: w => w.disablePathNodes1.Add(node));

        // Called directly instead of through frames, so the node's state is the result of this one
        // call.
        t.ContinueFromPreviousTutorial();

        Assert.Equal(open, node.SceneObject.ActiveSelf);
        Assert.Equal(endMission, t.CheckShouldShowMissionIndicators());
        Assert.Equal(endMission, t.CheckShouldAllowCoinSpawn());
    }

    [Fact]
    public void Completing_a_step_keeps_the_file_as_it_was_while_skipping_all_writes_it()
    {
        var t = Walkthrough(city: true);
        var file = SaveUtility.SaveFileLocation;
        // Writes the file once so there are bytes to compare against; the later comparisons are
        // only meaningful against this state.
        SaveUtility.Save();
        var before = File.ReadAllBytes(file);

        t.CompleteStep(S.FirstSwipe);

        Assert.Equal(before, File.ReadAllBytes(file));
        // The method answers with the first unfinished step, so completing FirstSwipe moves it to
        // FindFirstShop although the file has not changed.
        Assert.Equal(S.FindFirstShop, t.GetPreviousTutorialStep());

        t.SetTutorial(S.ShopTutorialPart4);
        Tutorial.SkipAllTutorials();

        Assert.NotEqual(before, File.ReadAllBytes(file));
        // Skipping finishes the saved progress, hence None, but does not touch the running step,
        // which stays where SetTutorial put it.
        Assert.Equal((S.None, S.ShopTutorialPart4), (t.GetPreviousTutorialStep(), t.currentStep));
    }

    // The shop's questions, written step by step: the refusals of each shop step.
    public static TheoryData<int, string> Refusals => new()
    {
        { 3, "initial touch, touch, box movement, toss, rack movement" },
        { 4, "initial touch, touch, box movement, toss" },
        { 5, "touch, box movement, toss, rack movement" },
        { 6, "touch" },
        { 7, "move to cart, buy button" },
        { 8, "box movement, toss, rack movement" },
        { 9, "toss" },
        { 10, "touch, box movement, toss, rack movement" },
        { 13, "initial touch, touch, box movement, toss, rack movement" },
        { 14, "toss, rack movement, buy button" },
        { 15, "rack movement, back to hanger, move to cart, buy button" },
        { 16, "rack movement, back to hanger, move to cart, buy button" },
        { 17, "toss, rack movement" },
        { 18, "toss, rack movement" },
        { 19, "rack movement" },
        { 0, "" }, { 1, "" }, { 2, "" }, { 11, "" }, { 12, "" }, { 20, "" }, { 21, "" }, { 22, "" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void The_shop_questions_answer_by_step(int step, string refused)
    {
        var t = Walkthrough(shop: true);
        t.SetTutorial((S)step);
        // The order matters: the names of the refusing questions are joined in this order and
        // compared as one string with the table. Step 7 must give exactly "move to cart, buy
        // button", and a step that refuses nothing gives an empty string.
        var answers = new (string name, bool answer)[]
        {
            ("initial touch", t.PreventShopToyBoxInitialTouch()),
            ("touch", t.PreventShopToyBoxTouch()),
            ("box movement", t.PreventShopToyBoxMovement()),
            ("toss", t.PreventShopToyBoxToss()),
            ("rack movement", t.PreventShopShelfMovement()),
            ("back to hanger", t.PreventShopToyBoxMoveBackToHanger()),
            ("move to cart", t.PreventShopToyBoxMoveToCart()),
            ("buy button", t.preventBuyButtonDisplay()),
        };

        Assert.Equal(refused, string.Join(", ", answers.Where(a => a.answer).Select(a => a.name)));
    }

    [Theory]
    [InlineData(7, "Kestrix", true, true)]
    [InlineData(7, "Glimmora", false, true)]
    [InlineData(7, "Duskelle", false, false)]
    [InlineData(8, "Kestrix", false, false)]
    [InlineData(8, "Glimmora", true, false)]
    [InlineData(6, "Kestrix", false, false)]
    public void The_named_box_questions_answer_by_step_and_figure(int step, string figure, bool touchRefused, bool tossRefused)
    {
        var t = Walkthrough(shop: true);
        t.SetTutorial((S)step);

        Assert.Equal((touchRefused, tossRefused), (t.PreventShopToyBoxTouchOn(figure), t.PreventToyBoxTossed(figure)));
        // Names are matched by case: at step 7 "Kestrix" is refused and "kestrix" is not. For
        // other steps the condition is false whatever the answer.
        Assert.False(t.PreventShopToyBoxTouchOn("kestrix") && step == 7);
    }

    // Notices: the step before, what happens, the step after and the answer where there is one.
    public static TheoryData<int, string, int, bool> Notices => new()
    {
        { 6, "toss Glimmora", 7, false },
        { 7, "toss Duskelle, toss Glimmora", 8, false },
        { 7, "toss Glimmora", 7, false },
        { 7, "hide Glimmora", 8, false },
        { 7, "hide Duskelle, toss Glimmora", 8, false },
        { 8, "touch Kestrix", 9, true },
        { 8, "touch Glimmora", 8, false },
        { 9, "next", 10, true },
        { 14, "touch Glimmora", 16, false },
        { 18, "check-out", 19, false },
        { 5, "toss Glimmora, hide Glimmora, touch Kestrix, next, check-out", 5, false },
        { 13, "touch Kestrix, next, check-out", 13, false },
        { 19, "touch Glimmora, next", 19, false },
    };

    [Theory]
    [MemberData(nameof(Notices))]
    public void The_shop_notices_move_the_steps_and_change_nothing_elsewhere(int from, string events, int to, bool lastAnswer)
    {
        var t = Walkthrough(shop: true);
        t.SetTutorial((S)from);
        var answer = false;
        foreach (var e in events.Split(", "))
        {
            // "next" and "check-out" contain no space, so their figure is empty. Any verb without
            // its own arm below ends up as check-out, so a new one needs an arm.
            var (what, figure) = (e.Split(' ')[0], e.Contains(' ') ? e.Split(' ')[1] : "");
            answer = what switch
            {
                "toss" => Do(() => t.CheckToyBoxTossed(figure)),
                "hide" => Do(() => t.NotifyHideToyBox(new CharacterDefinition { characterName = figure })),
                "touch" => t.CheckToyBoxTouched(figure),
                "next" => t.CheckRevealButtonNext(),
                _ => Do(t.CheckOutButtonPressed),
            };
        }

        Assert.Equal(((S)to, lastAnswer), (t.currentStep, answer));
        // Moving on through a notice does not write the completion key of the step left behind.
        Assert.Equal(0, SaveUtility.GetInt(Tutorial.CompletionKey((S)from)));
    }

    /// <summary>
    /// Lets notices without a result share the switch with those that answer; they count as false.
    /// </summary>
    private static bool Do(Action a)
    {
        a();
        return false;
    }

    private static bool AnyShopQuestion(Tutorial t, string figure) =>
        t.PreventShopToyBoxInitialTouch() || t.PreventShopToyBoxTouch() || t.PreventShopToyBoxMovement() || t.PreventShopToyBoxToss()
        || t.PreventShopShelfMovement() || t.PreventShopToyBoxMoveBackToHanger() || t.PreventShopToyBoxMoveToCart()
        || t.preventBuyButtonDisplay() || t.PreventShopToyBoxTouchOn(figure) || t.PreventToyBoxTossed(figure);

    [Fact]
    public void Two_runs_into_a_closed_node_within_a_second_stop_the_leader_twice_and_play_the_wrong_way_conversation_once()
    {
        var kit = ClosedStreet();
        var leader = kit.leader;
        var walkthrough = Walkthrough(city: true);
        var opened = 0;

        leader.Move(0f, true);
        kit.WalkUntilStill();
        Assert.True(kit.Near("E"));
        // Read after the first stop, so the comparison at the end shows that none of the later
        // runs played the conversation again.
        var playedAt = walkthrough.lastWrongWayPlayed;
        for (var frame = 0; frame < 50; frame++)
        {
            Step();
            // Runs at frames 5, 15, 25, 35 and 45, each of which must leave the leader standing at
            // E.
            if (frame % 10 == 5)
            {
                leader.Move(0f, true);
                Assert.False(leader.IsMoving);
            }
            // The overlay goes at once, so that each later run meets no conversation.
            if (DialogueTree.instance is { IsDestroyed: false } overlay && overlay.SceneObject.ActiveInHierarchy)
            {
                opened++;
                overlay.SceneObject.SetActive(false);
            }
        }

        Assert.Equal(1, opened);
        Assert.Equal(playedAt, walkthrough.lastWrongWayPlayed);
        Assert.NotNull(Conversation.Load(Tutorial.WrongWayConversation));
    }

    [Fact]
    public void After_the_end_mission_a_closed_node_plays_nothing()
    {
        // The completed mission is what sets this walk apart from the one that opens the
        // conversation.
        CompleteEndMission();
        var kit = ClosedStreet();
        Walkthrough(city: true);

        kit.leader.Move(0f, true);
        kit.WalkUntilStill();
        Step(3);

        Assert.False(DialogueTree.instance is { IsDestroyed: false } overlay && overlay.SceneObject.ActiveInHierarchy);
    }

    /// <summary>A street east from P to E whose end F, straight on, is closed.</summary>
    private static WalkKit ClosedStreet()
    {
        var kit = WalkKit.Build("P 0 0 | E 5 0 | F 10 0", "P-E E-F");
        // The street is built whole and F switched off afterwards; an inactive node is what closed
        // means here.
        kit["F"].SceneObject.SetActive(false);
        return kit;
    }

    private static PathNode Node(string name, Vector3 at)
    {
        var o = new SceneObject(name);
        o.Transform.Position = at;
        return o.AddComponent<PathNode>();
    }

    [Fact]
    public void Once_the_glint_lesson_was_played_the_first_reached_node_stops_the_reports()
    {
        var t = Walkthrough(city: true);
        var node = Node("Park", Vector3.Zero);
        t.NotifyReachedNode(node);
        Assert.False(Tutorial.IgnoreNotifyReachedNode);

        // The node is the same in both reports, so this key alone makes the difference.
        SaveUtility.SetInt(Tutorial.GlintTutorialKey, 1, save: false);
        t.NotifyReachedNode(node);

        Assert.True(Tutorial.IgnoreNotifyReachedNode);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_development_key_abandons_the_walkthrough_only_in_a_development_run(bool development, bool abandoned)
    {
        Application.isDebugBuild = development;
        Player.instance.AddMission(4);
        // The mission is only added, not completed, so EndMissionCompleted turning true below is
        // the work of the key press.
        Player.instance.AddMission(Tutorial.EndMission);
        var node = new SceneObject("Gate").AddComponent<PathNode>();
        var t = Walkthrough(city: true, setup: w => w.disablePathNodes1.Add(node));
        Step(2);
        // Confirms that the resume closed the gate, otherwise finding it open after the key would
        // prove nothing.
        Assert.False(node.SceneObject.ActiveSelf);

        InputState.InjectKey(Key.EqualsSign);
        Step();

        Assert.Equal(abandoned, node.SceneObject.ActiveSelf);
        Assert.Equal(abandoned ? S.CityTutorialAfterJerkKidConvo : S.FirstSwipe, t.currentStep);
        Assert.Equal(abandoned, Tutorial.EndMissionCompleted);
        Assert.Equal(abandoned ? S.None : S.FirstSwipe, t.GetPreviousTutorialStep());
    }
}
