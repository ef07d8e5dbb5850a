/*
 * Exercises finding scene objects by name or by a slash-separated path while names, parents,
 * active state and lifetime change. The tests make several objects of the same name on purpose, so
 * the order of creation decides the answer, and change one thing between look-ups. Whatever the
 * engine keeps for fast look-up has to follow each change at once, as most checks come with no
 * Step in between. Templates and objects from before an Engine.Reset must stay out of the results.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

/// <summary>A look-up by name answers what a walk of every object in creation order would, whatever happened since.</summary>
public class FindByNameTests : WorldTest
{
    [Fact]
    public void Of_several_with_the_name_the_first_made_is_found_also_after_renames_away_and_back()
    {
        var first = new SceneObject("Twin");
        var second = new SceneObject("Twin");
        var third = new SceneObject("Other");

        Assert.Same(first, SceneObject.Find("Twin"));
        first.Name = "Away";
        Assert.Same(second, SceneObject.Find("Twin"));
        Assert.Same(first, SceneObject.Find("Away"));
        // The third object joins the name now but was made last, so the second still comes first.
        third.Name = "Twin";
        Assert.Same(second, SceneObject.Find("Twin"));
        Assert.Null(SceneObject.Find("Other"));
        // Back under its old name it is again the one made first, not the one renamed last.
        first.Name = "Twin";
        Assert.Same(first, SceneObject.Find("Twin"));
        Assert.Null(SceneObject.Find("Away"));
    }

    /// <summary>
    /// Destroy hides the object before the frame has run, and the Step that completes it must not
    /// change the answer. DestroyImmediate on the next in line then hands the name to the one made
    /// later.
    /// </summary>
    [Fact]
    public void A_destroyed_one_is_passed_over_at_once_and_after_the_frame_and_one_made_later_comes_after_the_rest()
    {
        var doomed = new SceneObject("Crate");
        var kept = new SceneObject("Crate");
        SceneObject.Destroy(doomed);
        Assert.Same(kept, SceneObject.Find("Crate"));
        Step();
        Assert.Same(kept, SceneObject.Find("Crate"));

        var later = new SceneObject("Crate");
        SceneObject.DestroyImmediate(kept);
        Assert.Same(later, SceneObject.Find("Crate"));
        // Renamed once destroyed, it is found under neither name.
        kept.Name = "Ghost";
        Assert.Null(SceneObject.Find("Ghost"));
        Assert.Same(later, SceneObject.Find("Crate"));
        Step();
        SceneObject.Destroy(later);
        Step();
        Assert.Null(SceneObject.Find("Crate"));
    }

    /// <summary>
    /// The lamp is switched off through its parent, not by its own flag. It was made before the
    /// visible one, so it takes the name back as soon as the parent is active again.
    /// </summary>
    [Fact]
    public void An_inactive_one_is_found_only_when_asked_for_the_inactive()
    {
        var parent = new SceneObject("Parent");
        var hidden = new SceneObject("Lamp");
        hidden.Transform.SetParent(parent.Transform);
        var shown = new SceneObject("Lamp");
        parent.SetActive(false);

        Assert.Same(shown, SceneObject.Find("Lamp"));
        Assert.Same(hidden, SceneObject.FindIncludingInactive("Lamp"));
        parent.SetActive(true);
        Assert.Same(hidden, SceneObject.Find("Lamp"));
    }

    [Fact]
    public void A_path_starts_at_a_root_of_the_name_and_follows_renames_and_moves()
    {
        var root = new SceneObject("Root");
        var child = new SceneObject("Child");
        child.Transform.SetParent(root.Transform);
        // A second "Root" that is no root, and a later root of the name with a child of the name too.
        var inner = new SceneObject("Root");
        inner.Transform.SetParent(root.Transform);
        new SceneObject("Child").Transform.SetParent(inner.Transform);
        var laterRoot = new SceneObject("Root");
        var laterChild = new SceneObject("Child");
        laterChild.Transform.SetParent(laterRoot.Transform);

        // Two roots fit this path, and the one made first wins.
        Assert.Same(child, SceneObject.Find("Root/Child"));
        child.Name = "Kid";
        Assert.Same(child, SceneObject.Find("Root/Kid"));
        // The first root now has no direct child of this name, so the search must go on to the
        // next root instead of giving up. The inner "Root" has such a child but does not count, as
        // a path cannot start there.
        Assert.Same(laterChild, SceneObject.Find("Root/Child"));
        // Moved under another object the first root is no root: the path starts at the later one.
        root.Transform.SetParent(new SceneObject("Holder").Transform);
        // The later root has no "Kid", and the object that has one no longer starts a path.
        Assert.Null(SceneObject.Find("Root/Kid"));
        Assert.Same(child, SceneObject.Find("Holder/Root/Kid"));
        // Without a parent it is a root again, so a path may start at it, now under its new name.
        root.Transform.SetParent(null);
        root.Name = "Base";
        Assert.Same(child, SceneObject.Find("Base/Kid"));
        Assert.Same(laterChild, SceneObject.Find("Root/Child"));
    }

    /// <summary>
    /// The recipe names its object "Built", but the template is renamed after loading. A copy must
    /// take the template's present name, not the one its recipe gives.
    /// </summary>
    [Fact]
    public void A_template_is_never_found_and_its_copy_is_found_by_the_template_s_name()
    {
        Resources.RegisterTemplate("Prefabs/Named", static () => new SceneObject("Built"));
        var template = Resources.Load<SceneObject>("Prefabs/Named")!;
        template.Name = "Renamed template";
        Assert.Null(SceneObject.FindIncludingInactive("Renamed template"));

        var copy = SceneObject.Instantiate(template);
        Assert.Same(copy, SceneObject.Find("Renamed template"));
        Assert.Null(SceneObject.Find("Built"));
    }

    /// <summary>
    /// Renaming is the risky step, since it touches the name look-up again and could enter an
    /// object that the reset had dropped.
    /// </summary>
    [Fact]
    public void An_object_made_before_a_reset_is_not_found_after_it_even_when_renamed()
    {
        var old = new SceneObject("Before");
        Engine.Reset();
        Assert.Null(SceneObject.Find("Before"));
        old.Name = "Renamed";
        Assert.Null(SceneObject.Find("Renamed"));
        var made = new SceneObject("Renamed");
        Assert.Same(made, SceneObject.Find("Renamed"));
    }

    /// <summary>
    /// Parenting puts the old object under a root that can be found, so a walk down the children
    /// would reach it. The sibling made after the reset is found by the same kind of path, which
    /// shows that the root itself is reachable.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_object_made_before_a_reset_and_hung_under_a_later_one_is_not_found_by_its_path_either(bool includeInactive)
    {
        var old = new SceneObject("Before");
        Engine.Reset();
        var root = new SceneObject("Root");
        old.Transform.SetParent(root.Transform, false);
        var made = new SceneObject("After");
        made.Transform.SetParent(root.Transform, false);

        Assert.Null(includeInactive ? SceneObject.FindIncludingInactive("Before") : SceneObject.Find("Before"));
        Assert.Null(includeInactive ? SceneObject.FindIncludingInactive("Root/Before") : SceneObject.Find("Root/Before"));
        Assert.Same(made, includeInactive ? SceneObject.FindIncludingInactive("Root/After") : SceneObject.Find("Root/After"));
    }
}
