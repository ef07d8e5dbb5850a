/*
 * Pits each control against each kind of cover. A row names a control and a cover: Arrange builds
 * the control and brings it to the point where it listens, Cover lays something over the scene,
 * and the touch must then change nothing. Once the cover is lifted, the same act must get an
 * answer, which proves that the control was listening at all. Control carries the probe for that
 * answer, and its own act where a touch is not what the control hears. The strings in Rows tie the
 * parts together, so they must match the cases in Arrange.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Core;

/// <summary>
/// Controls that read the frame's touches themselves hear none while something lies over the scene: the cover of a
/// scene change, or an overlay such as the pause screen. The same touch reaches them once nothing lies over it.
/// </summary>
public sealed class CoveredTouchTests : WorldTest
{
    /// <summary>
    /// The middle of a 1920 by 1080 screen.
    /// </summary>
    private static readonly Vector2 Centre = new(960f, 540f);

    /// <summary>An overlay, as the pause screen, that owns only what lies inside its own object.</summary>
    private sealed class Overlay : Component, ISceneOverlay
    {
        /// <summary>
        /// The arranged controls sit in objects of their own, so this is false for them and the
        /// overlay covers them.
        /// </summary>
        public bool Owns(SceneObject receiver) => SceneInput.Within(receiver, SceneObject);
    }

    /// <summary>
    /// Gives a bare object something to start a routine on and to name as the receiver of the
    /// input.
    /// </summary>
    private sealed class Host : Component;

    /// <summary>A battle lesson that only waits for a tap anywhere.</summary>
    private sealed class TapAnywhere : BattleLesson
    {
        public IEnumerator Wait() => WaitForTapAnywhere();
    }

    /// <summary>A tower lesson that only waits for a press; it never runs on its own.</summary>
    private sealed class Press : TowerLesson
    {
        public IEnumerator Wait() => WaitForPress();

        /// <summary>
        /// Refused here and in CanRunTutorial, so the only wait under test is the one that Arrange
        /// starts itself.
        /// </summary>
        protected override bool Suits(Character figure) => false;

        protected override bool CanRunTutorial() => false;

        protected override IEnumerator RunTutorial()
        {
            // Makes the method an iterator that ends at its first step.
            yield break;
        }
    }

    /// <summary>A control set up in a bare world, whether it has answered yet, and what it answers (a touch unless told).</summary>
    private sealed record Control(Func<bool> Answered, Action? Act = null);

    /// <summary>
    /// Returns a control that has not answered yet: the test's first assertion fails if the probe
    /// is already true. Probes are read again and again, so they only look at state and change
    /// nothing.
    /// </summary>
    private static Control Arrange(string control)
    {
        switch (control)
        {
            case "a wait for a tap":
            {
                var host = new SceneObject("Waiter").AddComponent<Host>();
                // The routine holds nothing but the condition, so it is done exactly when the
                // condition lets go.
                var wait = host.StartRoutine(Until(new WaitForTap(host)));
                // Frames pass before the cover comes, so the wait is already under way when the
                // touch arrives.
                Harness.Step(2);
                return new Control(() => wait.IsDone);
            }
            case "a wait on the first finger slot":
            {
                var host = new SceneObject("Waiter").AddComponent<Host>();
                // Slot 0 is the finger that Touch puts down; another slot would never hear it.
                var wait = host.StartRoutine(Until(new WaitUntil(() => InputHelper.GetButtonDown(host, 0))));
                Harness.Step(2);
                return new Control(() => wait.IsDone);
            }
            case "a battle lesson's tap anywhere":
            {
                var lesson = new SceneObject("Lesson").AddComponent<TapAnywhere>();
                var wait = lesson.StartRoutine(lesson.Wait());
                Harness.Step(2);
                return new Control(() => wait.IsDone);
            }
            case "a tower lesson's press":
            {
                var lesson = new SceneObject("Lesson").AddComponent<Press>();
                var wait = lesson.StartRoutine(lesson.Wait());
                Harness.Step(2);
                return new Control(() => wait.IsDone);
            }
            case "the dialogue's tap to continue":
            {
                var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;
                // Two lines are needed, because the answer looked for is the step from the first
                // to the second.
                overlay.Init(null, new Conversation
                {
                    name = "CONVO_TEST_TWO",
                    items =
                    [
                        new(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, position = AvatarPosition.Left, message = "One", id = "item_One" },
                        new(ConversationItemType.Dialogue) { character = CharacterName.Kestrix, position = AvatarPosition.Left, message = "Two", isEnd = true, id = "item_Two" },
                    ],
                }, false, null, false);
                // Waits for the typing sound to stop as well. A finger during printing can
                // complete the line instead of moving on, as the next case shows, and the first
                // bubble would then stay.
                Harness.RunUntil(() => overlay.shownBubbles.Count > 0 && !AudioManager.instance!.IsPlaying(DialogueBubble.PrintTextId), 600, what: "the first line");
                var first = overlay.shownBubbles[0];
                // Compares the bubble itself, not its text. The count guards the index while no
                // bubble is shown.
                return new Control(() => overlay.shownBubbles.Count > 0 && !ReferenceEquals(overlay.shownBubbles[0], first));
            }
            case "a dialogue bubble's held finger":
            {
                var overlay = ObjectPool.GetObjectFromResource<DialogueTree>(DialogueTree.TemplatePath, Vector3.Zero)!;
                var bubble = overlay.GetDialogueBubble()!;
                bubble.SceneObject.SetActive(true);
                // Twelve repeats of 35 characters make 420, meant to outlast the two seconds under
                // the cover; a line that finished printing by itself could pass for an answer.
                bubble.SetText(string.Concat(Enumerable.Repeat("A line typed out over many frames. ", 12)));
                bubble.StartRoutine(bubble.Print());
                Harness.Step();
                // A limit of int.MaxValue shows the whole text at once, where printing raises it
                // step by step.
                return new Control(() => bubble.messageText!.MaxVisibleCharacters == int.MaxValue);
            }
            case "the victory screen's tap":
            {
                var screen = new SceneObject("Victory").AddComponent<VictoryScreen>();
                // Brings the screen to where it waits for a tap; the probe relies on waitForTap
                // being true from here on.
                screen.HandleEvent("addCurrency");
                return new Control(() => !screen.waitForTap);
            }
            case "the battle viewer's tap":
            {
                var viewer = new SceneObject("Viewer").AddComponent<BattleSetupController>();
                return new Control(() => !viewer.isPlayer1);
            }
            case "the model viewer's drag":
            {
                var viewer = new SceneObject("Viewer").AddComponent<ModelViewer>();
                // Kept before any touch, since the answer is a turn away from it. This is the case
                // that needs Touch to move and not just press.
                var start = viewer.Transform.Rotation;
                return new Control(() => viewer.Transform.Rotation != start);
            }
            case "a figure's ability pop-up":
            {
                var view = new SceneObject("Abilities").AddComponent<CharacterViewAbilities>();
                view.infoBox = ObjectPool.GetObjectFromResource<AbilityInfoBox>(AbilityInfoBox.CharacterViewTemplatePath);
                Assert.NotNull(view.infoBox);
                Harness.Step();
                return new Control(() => view.infoBox is null);
            }
            case "the title page's back key":
            {
                // This value and the flag below go in before the city loads, because the wait
                // after it needs a title page with an active menu screen.
                SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
                TitleScreenController.shouldShowTitleScreen = true;
                SceneManager.LoadSceneNow(GameSettings.DefaultCitySceneName);
                Harness.RunUntil(() => TitleScreenController.instance is { activeMenuScreen: not null }, 600, what: "the title page");
                Harness.RunFor(0.5f);
                var exit = TitleScreenController.instance!.exitGamePopup!;
                // Brings its own act: the back key opens the exit pop-up, so a touch would prove
                // nothing.
                return new Control(() => exit.SceneObject.ActiveSelf, () => Harness.PressBack());
            }
            default:
                // A name in Rows without a case fails loudly here.
                throw new ArgumentOutOfRangeException(nameof(control), control, null);
        }
    }

    /// <summary>
    /// Turns a single condition into the enumerator that StartRoutine takes.
    /// </summary>
    private static IEnumerator Until(IWaitCondition condition)
    {
        yield return condition;
    }

    /// <summary>A finger goes down at the centre, drags a little and lifts, a frame each.</summary>
    private static void Touch()
    {
        // Each phase gets its own frame so that controls polling per frame see press, move and
        // lift apart. The finger goes from (960, 540) to (1040, 580).
        InputState.InjectTouchDown(0, Centre);
        Harness.Step();
        InputState.InjectTouchMove(0, Centre + new Vector2(80f, 40f));
        Harness.Step();
        InputState.InjectTouchUp(0, Centre + new Vector2(80f, 40f));
        Harness.Step();
    }

    /// <summary>Lays the cover of a change or an overlay over the scene; the action lifts it again.</summary>
    private static Action Cover(string over)
    {
        // Any other name means the overlay.
        if (over == "the cover of a change")
            return ChangeUnderway.Begin();
        var overlay = new SceneObject("Overlay").AddComponent<Overlay>();
        SceneInput.Show(overlay);
        return () => SceneInput.Hide(overlay);
    }

    /// <summary>
    /// Pairs each of the 11 controls with both covers, giving 22 cases.
    /// </summary>
    public static TheoryData<string, string> Rows()
    {
        string[] controls =
        [
            "a wait for a tap", "a wait on the first finger slot", "a battle lesson's tap anywhere", "a tower lesson's press",
            "the dialogue's tap to continue", "a dialogue bubble's held finger", "the victory screen's tap", "the battle viewer's tap",
            "the model viewer's drag", "a figure's ability pop-up", "the title page's back key",
        ];
        var rows = new TheoryData<string, string>();
        foreach (var control in controls)
        {
            rows.Add(control, "the cover of a change");
            rows.Add(control, "an overlay such as the pause screen");
        }
        return rows;
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_touch_under_what_lies_over_the_scene_does_nothing_and_the_same_touch_answers_once_it_has_gone(string control, string over)
    {
        var arranged = Arrange(control);
        var act = arranged.Act ?? Touch;
        // Covers only after arranging, since arranging runs frames and may load a scene, which a
        // cover could hold up.
        var lift = Cover(over);
        act();
        // Long enough for any of them to show what the touch did.
        Harness.RunFor(2f);
        Assert.False(arranged.Answered(), $"{control} answered a touch under {over}");

        // The covered touch has already lifted, so the next act is a new press and not a finger
        // still held.
        lift();
        act();
        Harness.RunUntil(arranged.Answered, 300, what: $"{control} to answer once nothing lies over the scene");
    }
}
