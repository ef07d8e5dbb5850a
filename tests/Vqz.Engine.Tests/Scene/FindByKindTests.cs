/*
 * Tests searches for components by type across the whole scene: their order, what they leave out
 * and how derived types count. The small component classes carry a label, so a result can be
 * compared as text in the order it was found. Destruction is followed by Step where its completed
 * state matters, and Engine.Reset separates objects of an earlier world from those of the current
 * one.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class FindByKindTests : WorldTest
{
    private sealed class Marker : Component
    {
        public string label = "";
    }

    private class Open : Component
    {
        public string label = "";
    }

    /// <summary>
    /// Adds nothing of its own. It inherits the label, so a search for Open can read it from both
    /// kinds alike.
    /// </summary>
    private sealed class Derived : Open;

    /// <summary>
    /// Joins the labels in the order found without sorting, so comparing the text checks order and
    /// count together.
    /// </summary>
    private static string Labels(IEnumerable<Marker> found) => string.Join(" ", found.Select(m => m.label));

    [Fact]
    public void A_search_meets_the_objects_as_they_were_made_and_each_one_s_components_as_added()
    {
        var first = new SceneObject("First");
        var second = new SceneObject("Second");
        second.AddComponent<Marker>().label = "second";
        // Added last, but to the object made first: a walk of the objects meets it first.
        first.AddComponent<Marker>().label = "first-a";
        first.AddComponent<Marker>().label = "first-b";

        // The single search must agree with the first entry of the full one, though "second" was
        // added before any other marker.
        Assert.Equal("first-a", SceneObject.FindObjectOfType<Marker>()!.label);
        Assert.Equal("first-a first-b second", Labels(SceneObject.FindObjectsOfType<Marker>()));
    }

    /// <summary>
    /// Four markers differ in one respect each: component disabled, object inactive, object
    /// destroyed, and live. Asking for the inactive brings back the first two but not the destroyed
    /// one.
    /// </summary>
    [Fact]
    public void A_search_skips_switched_off_inactive_and_destroyed_ones_unless_asked_for_the_inactive()
    {
        var off = new SceneObject("Off");
        off.AddComponent<Marker>().label = "disabled";
        off.GetComponent<Marker>()!.Enabled = false;
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<Marker>().label = "inactive";
        hidden.SetActive(false);
        var doomed = new SceneObject("Doomed");
        doomed.AddComponent<Marker>().label = "destroyed";
        var live = new SceneObject("Live");
        live.AddComponent<Marker>().label = "live";
        SceneObject.Destroy(doomed);
        Step();

        Assert.Equal("live", SceneObject.FindObjectOfType<Marker>()!.label);
        Assert.Equal("live", Labels(SceneObject.FindObjectsOfType<Marker>()));
        // The disabled marker wins over the live one here because its object was made first.
        Assert.Equal("disabled", SceneObject.FindObjectOfType<Marker>(includeInactive: true)!.label);
        Assert.Equal("disabled inactive live", Labels(SceneObject.FindObjectsOfType<Marker>(includeInactive: true)));

        // Destroys the component alone and leaves its object in place. The disabled and inactive
        // markers still exist, so the plain search must come back empty despite them.
        SceneObject.Destroy(live.GetComponent<Marker>());
        Step();
        Assert.Null(SceneObject.FindObjectOfType<Marker>());
        Assert.Empty(SceneObject.FindObjectsOfType<Marker>());
    }

    [Fact]
    public void A_kind_that_others_derive_from_finds_them_too_and_a_template_is_found_only_in_its_copies()
    {
        new SceneObject("Base").AddComponent<Open>().label = "base";
        new SceneObject("Derived").AddComponent<Derived>().label = "derived";
        Resources.RegisterTemplate("Prefabs/Marked", static () =>
        {
            var t = new SceneObject("Marked");
            t.AddComponent<Marker>().label = "copy";
            return t;
        });
        // Loading builds the template, so a Marker already exists from here on. Searches must pass
        // it over even with includeInactive, until Instantiate makes a copy.
        var template = Resources.Load<SceneObject>("Prefabs/Marked")!;

        Assert.Equal(["base", "derived"], SceneObject.FindObjectsOfType<Open>().Select(o => o.label));
        Assert.Equal("derived", SceneObject.FindObjectOfType<Derived>()!.label);
        Assert.Null(SceneObject.FindObjectOfType<Marker>(includeInactive: true));
        var copy = SceneObject.Instantiate(template);
        Assert.Same(copy.GetComponent<Marker>(), SceneObject.FindObjectOfType<Marker>());
    }

    /// <summary>
    /// Reset drops the older object from the world, and adding components to it afterwards must not
    /// bring it back. The rule holds with and without the inactive.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_component_added_after_a_reset_to_an_object_made_before_it_is_found_by_no_search(bool includeInactive)
    {
        var old = new SceneObject("Before");
        Engine.Reset();
        old.AddComponent<Marker>().label = "old";
        old.AddComponent<Derived>().label = "old";

        Assert.Null(SceneObject.FindObjectOfType<Marker>(includeInactive));
        Assert.Empty(SceneObject.FindObjectsOfType<Marker>(includeInactive));
        Assert.Null(SceneObject.FindObjectOfType<Derived>(includeInactive));
        Assert.Empty(SceneObject.FindObjectsOfType<Open>(includeInactive));
        // Searching for the base type would show up any component of the old object, whatever its
        // kind.
        Assert.Empty(SceneObject.FindObjectsOfType<Component>(includeInactive));

        var made = new SceneObject("After");
        made.AddComponent<Marker>().label = "new";
        Assert.Equal("new", SceneObject.FindObjectOfType<Marker>(includeInactive)!.label);
        Assert.Equal("new", Labels(SceneObject.FindObjectsOfType<Marker>(includeInactive)));
        // The old object was made earlier and so would be met first if it still counted. Getting
        // the new marker shows that it does not.
        Assert.Same(made.GetComponent<Marker>(), SceneObject.FindObjectOfType<Component>(includeInactive));
    }
}
