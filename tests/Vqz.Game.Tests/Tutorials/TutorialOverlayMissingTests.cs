/*
 * Runs the static TutorialManager calls against a template that lacks the TutorialManager
 * component, and checks that they neither throw nor leave anything behind. The shows come before
 * their removals, so both halves meet the missing overlay.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Tests.Tutorials;

/// <summary>An overlay template without its component: the lessons' calls log it once and carry on.</summary>
public sealed class TutorialOverlayMissingTests : WorldTest
{
    [Fact]
    public void Every_call_goes_on_without_the_overlay_and_the_template_is_named_once()
    {
        // Registered before the first call, since the calls look the overlay up through this path.
        // The factory returns a bare object, which is what makes the lookup fail.
        Resources.RegisterTemplate(TutorialManager.TemplatePath, static () => new SceneObject("TutorialManager"));
        var target = new SceneObject("Target").Transform;

        TutorialManager.Highlight(target.SceneObject);
        TutorialManager.ShowBlackFade(0.5f);
        TutorialManager.ShowPopup("hello", target, TutorialPopup.TailPosition.Top, Vector3.Zero);
        TutorialManager.ShowHeader("header", 234f);
        TutorialManager.ShowTap(target, Vector3.Zero);
        TutorialManager.ShowDrag(target, target);
        TutorialManager.ShowArrow(target, TutorialArrowDirection.Down, Vector3.Zero);
        TutorialManager.RemoveArrow();
        TutorialManager.RemoveTutorialHands();
        TutorialManager.RemoveHeader();
        TutorialManager.RemoveAllPopups();
        TutorialManager.UnHighlight(target.SceneObject);
        TutorialManager.RemoveBlackFade();
        Step(2);

        Assert.Null(TutorialManager.instance);
        // ShowTap and ShowDrag were both called, yet no hand may be recorded as showing.
        Assert.False(TutorialManager.isShowingHand);
        // Thirteen calls went through, but only one line may name the template.
        Assert.Single(Log.Lines, l => l.Message.Contains($"\"{TutorialManager.TemplatePath}\" has no TutorialManager", StringComparison.Ordinal));
        // The copies taken while looking for the overlay went back to the pool.
        Assert.DoesNotContain(SceneObject.FindObjectsOfType<Transform>(), t => t.SceneObject.ActiveInHierarchy && t.SceneObject.Name.StartsWith("TutorialManager", StringComparison.Ordinal));
    }
}
