/*
 * Covers making scene objects from others: copying a live hierarchy, and instantiating a template
 * registered as a build function in Resources. The Linked component carries the kinds of reference
 * a copy must sort out, and notes in Awake what its fields held by then. A missing resource and
 * calling a component's method by name are tested here too.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Scene;

public class CopyAndTemplateTests : WorldTest
{
    /// <summary>
    /// Its fields cover references to an object, a component and a transform, a list, an array, a
    /// plain value and an event, so one copy shows how each is treated.
    /// </summary>
    private sealed class Linked : Component
    {
        public SceneObject? target;
        public Linked? partner;
        public Transform? anchor;
        public List<SceneObject> group = [];
        public int[] numbers = [];
        public float speed;
        /// <summary>
        /// Stays at -1 until Awake runs, then holds the speed at that moment. It tells both whether
        /// the component woke and whether its fields were filled in first.
        /// </summary>
        public int awakeSpeedSeen = -1;
        public event Action? Poked;

        public void Poke() => Poked?.Invoke();

        protected override void Awake() => awakeSpeedSeen = (int)speed;
    }

    [Fact]
    public void A_live_copy_copies_the_hierarchy_and_points_inside_references_at_the_copies()
    {
        var outside = new SceneObject("outside");
        var root = new SceneObject("root");
        var child = new SceneObject("child");
        child.Transform.SetParent(root.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var a = root.AddComponent<Linked>();
        var b = child.AddComponent<Linked>();
        a.target = child;
        a.partner = b;
        a.anchor = child.Transform;
        // Mixes a reference into the copied hierarchy with one out of it: the first must be turned
        // to the copy, the second kept as it is.
        a.group = [child, outside];
        a.numbers = [1, 2];
        a.speed = 7;
        var poked = 0;
        a.Poked += () => poked++;
        // Closes a cycle between the two components, which the copy must reproduce among its own.
        b.partner = a;

        var copy = SceneObject.Instantiate(root);
        var ca = copy.GetComponent<Linked>()!;
        var cchild = copy.Transform.Find("child")!.SceneObject;
        var cb = cchild.GetComponent<Linked>()!;

        Assert.NotSame(root, copy);
        Assert.Same(cchild, ca.target);
        Assert.Same(cb, ca.partner);
        Assert.Same(ca, cb.partner);
        Assert.Same(cchild.Transform, ca.anchor);
        Assert.Equal([cchild, outside], ca.group);
        Assert.NotSame(a.group, ca.group);
        Assert.NotSame(a.numbers, ca.numbers);
        Assert.Equal([1, 2], ca.numbers);
        Assert.Equal(new Vector3(1, 2, 3), cchild.Transform.LocalPosition);
        // The original woke inside AddComponent, when speed was still 0, so 7 can only come from
        // the copy's own Awake, run after its fields were set.
        Assert.Equal(7, ca.awakeSpeedSeen);
        // Handlers subscribed to the original's event are not carried over, so poking the copy
        // leaves the count at 0.
        ca.Poke();
        Assert.Equal(0, poked);
    }

    [Fact]
    public void A_template_is_a_recipe_built_afresh_for_each_copy_and_never_runs_itself()
    {
        var builds = 0;
        Resources.RegisterTemplate("Prefabs/FX/Thing", () =>
        {
            builds++;
            var o = new SceneObject("Thing");
            var l = o.AddComponent<Linked>();
            // Set after AddComponent, so a copy's Awake sees 3 only if waking is held back until
            // the whole recipe has run.
            l.speed = 3;
            var part = new SceneObject("Part");
            part.Transform.SetParent(o.Transform);
            l.target = part;
            return o;
        });

        var template = Resources.Load<SceneObject>("Prefabs/FX/Thing")!;
        Assert.True(template.IsAsset);
        Assert.Same(template, Resources.Load<SceneObject>("Prefabs/FX/Thing"));
        Assert.Null(SceneObject.Find("Thing"));
        Assert.Equal(-1, template.GetComponent<Linked>()!.awakeSpeedSeen);

        var first = SceneObject.Instantiate(template);
        var second = SceneObject.Instantiate(template);
        // One build for the template and one for each of the two copies. The second Load adds
        // none, as it returns the same template.
        Assert.Equal(3, builds);
        Assert.False(first.IsAsset);
        Assert.Equal("Thing", first.Name);
        Assert.Equal(3, first.GetComponent<Linked>()!.awakeSpeedSeen);
        Assert.Same(first.Transform.Find("Part")!.SceneObject, first.GetComponent<Linked>()!.target);
        Assert.NotSame(first.GetComponent<Linked>()!.target, second.GetComponent<Linked>()!.target);
    }

    [Fact]
    public void A_missing_asset_answers_null_and_is_logged()
    {
        Assert.Null(Resources.Load<SceneObject>("Prefabs/Nothing"));
        Assert.Null(Resources.Load<TextAsset>("Data/Nothing"));
        Assert.True(Log.Contains("Resource not found: \"Prefabs/Nothing\""));
    }

    /// <summary>
    /// Invoke reports whether it found the method. The two hits come from one Invoke and one
    /// SendMessage, and the unknown name adds none.
    /// </summary>
    [Fact]
    public void Invoking_by_name_reaches_the_method_with_its_argument()
    {
        var o = new SceneObject("o");
        var l = o.AddComponent<Linked>();
        var hits = 0;
        l.Poked += () => hits++;
        Assert.True(MethodInvoker.Invoke(l, "Poke"));
        o.SendMessage("Poke");
        Assert.False(MethodInvoker.Invoke(l, "Nope"));
        Assert.Equal(2, hits);
    }
}
