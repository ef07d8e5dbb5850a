/*
 * Checks the state that renderers keep: shared and own materials, material properties, lookup by
 * renderer type, world bounds and trail positions. Materials are reference objects, so several
 * renderers can show the same one, and reading Material gives a renderer an instance of its own
 * while SharedMaterial does not. Only the trail test steps frames; the others expect a change to
 * be visible as soon as it is made.
 */
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;

namespace Vqz.Engine.Tests.Rendering;

public class RenderingStateTests : WorldTest
{
    [Fact]
    public void A_renderer_makes_its_own_material_on_first_access_and_leaves_the_shared_one_alone()
    {
        var shared = new Material("Stripe", "Unlit/Transparent");
        shared.SetColor("_TintColor", Color.White);
        var a = new SceneObject("A").AddComponent<MeshRenderer>();
        var b = new SceneObject("B").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;
        // Assigning and reading SharedMaterial creates nothing; only the read of Material below
        // makes an instance.
        Assert.False(a.HasOwnMaterial);

        var own = a.Material;
        own.SetColor("_TintColor", Color.Red);
        Assert.Equal("Stripe (Instance)", own.Name);
        Assert.Same(own, a.Material);
        // From here on SharedMaterial also returns the instance, so the link to the original is
        // gone for this renderer only.
        Assert.Same(own, a.SharedMaterial);
        Assert.True(a.HasOwnMaterial);
        Assert.Equal(Color.White, shared.GetColor("_TintColor"));
        Assert.Same(shared, b.SharedMaterial);

        // A copy of the object shares the copied renderer's material and makes its own on access.
        var copy = SceneObject.Instantiate(a.SceneObject).GetComponent<MeshRenderer>()!;
        Assert.Same(own, copy.SharedMaterial);
        // The copied renderer doesn't own the material it was given, so its first access copies an
        // already copied one and the suffix appears twice.
        Assert.Equal("Stripe (Instance) (Instance)", copy.Material.Name);
        Assert.NotSame(own, copy.Material);

        // Assigning a shared material ends ownership, so a later read of Material would make a new
        // instance.
        a.SharedMaterial = shared;
        Assert.False(a.HasOwnMaterial);
        // A renderer that was never given a material still has one to copy.
        Assert.Equal("Default-Material (Instance)", new SceneObject("C").AddComponent<SkinnedMeshRenderer>().Material.Name);
    }

    [Fact]
    public void Materials_keep_named_properties_keywords_and_copies()
    {
        var m = new Material("Card");
        Assert.False(m.HasProperty("_TintColor"));
        // Reading a property that was never set gives the default value instead of failing.
        Assert.Equal(default, m.GetColor("_TintColor"));
        m.Color = Color.Green;
        m.SetFloat("_FaceDilate", 0.3f);
        m.SetInt("_Stencil", 2);
        m.SetVector("_Offsets", new Vector4(1f, 2f, 3f, 4f));
        m.MainTextureOffset = new Vector2(0.25f, 0.5f);
        m.EnableKeyword("UNDERLAY_ON");
        // Enabled twice on purpose: keywords form a set, so the list below holds it once.
        m.EnableKeyword("UNDERLAY_ON");
        var tex = new Texture("gui_atlas-2x", "", 2048, 2048);
        m.MainTexture = tex;

        // The Color and MainTexture properties are stored under "_Color" and "_MainTex", so both
        // can also be reached by name.
        Assert.True(m.HasProperty("_Color") && m.HasProperty("_FaceDilate") && m.HasProperty("_MainTex"));
        Assert.Equal(Color.Green, ((IColorTarget)m).Color);
        Assert.Equal(2, m.GetInt("_Stencil"));
        Assert.Equal(new Vector2(0.25f, 0.5f), m.GetTextureOffset("_MainTex"));
        // Setting only the offset leaves the scale at 1, not 0, which would collapse the texture.
        Assert.Equal(Vector2.One, m.GetTextureScale("_MainTex"));
        Assert.Equal(["UNDERLAY_ON"], m.ShaderKeywords);

        var copy = new Material(m);
        // Changes the copy, so that the checks on m prove its keywords and values are held
        // separately; the texture, by contrast, is shared by reference.
        copy.DisableKeyword("UNDERLAY_ON");
        copy.SetFloat("_FaceDilate", 0f);
        Assert.True(m.IsKeywordEnabled("UNDERLAY_ON"));
        Assert.Equal(0.3f, m.GetFloat("_FaceDilate"));
        Assert.Same(tex, copy.MainTexture);
        Assert.Equal(new Vector4(1f, 2f, 3f, 4f), copy.GetVector("_Offsets"));

        var other = new Material("Other", "Sprite");
        other.CopyPropertiesFrom(m);
        // Copies the properties only: the target keeps its own name and shader.
        Assert.Equal(("Other", "Sprite", Color.Green), (other.Name, other.Shader, other.Color));
        m.Destroy();
        Assert.True(m.IsDestroyed);
    }

    [Fact]
    public void A_renderer_kind_lookup_finds_mesh_and_skinned_renderers_on_inactive_children_too()
    {
        var model = new SceneObject("Model");
        var body = new SceneObject("Body");
        body.Transform.SetParent(model.Transform);
        body.AddComponent<SkinnedMeshRenderer>();
        var hat = new SceneObject("Hat");
        hat.Transform.SetParent(model.Transform);
        hat.AddComponent<MeshRenderer>();
        hat.SetActive(false);

        // The hat is inactive and left out by default, so only the body is found.
        Assert.Single(model.GetComponentsInChildren<Renderer>());
        Assert.Equal(2, model.GetComponentsInChildren<Renderer>(includeInactive: true).Count);
        // The skinned renderer counts as a Renderer but not as a MeshRenderer, so only the hat
        // matches.
        Assert.Single(model.GetComponentsInChildren<MeshRenderer>(includeInactive: true));
    }

    [Fact]
    public void Renderer_bounds_follow_the_object_and_its_scale()
    {
        var r = new SceneObject("Stand").AddComponent<MeshRenderer>();
        r.LocalBounds = new Bounds(new Vector3(0f, 1f, 0f), new Vector3(1f, 2f, 1f));
        r.Transform.Position = new Vector3(5f, 0f, 0f);
        r.Transform.LocalScale = new Vector3(2f, 2f, 2f);
        // The local centre (0, 1, 0) is doubled to (0, 2, 0) and then moved by 5 along x; the size
        // doubles on each axis.
        Assert.Equal(new Bounds(new Vector3(5f, 2f, 0f), new Vector3(2f, 4f, 2f)), r.Bounds);
        r.Transform.Rotation = Rotations.Euler(0f, 0f, 90f);
        var b = r.Bounds;
        // A quarter turn about z lays the height of 4 along x and the width of 2 along y; the box
        // stays aligned with the world axes.
        Assert.Equal(4f, b.Size.X, 4);
        Assert.Equal(2f, b.Size.Y, 4);
    }

    [Fact]
    public void A_trail_keeps_the_positions_of_its_last_seconds()
    {
        var trail = new SceneObject("SwipeTrail").AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        for (var i = 0; i < 60; i++)
        {
            trail.Transform.Position = new Vector3(i, 0f, 0f);
            Harness.Step();
        }
        // One position is added per frame, and at about sixty frames a second half a second holds
        // some 30 of the 60.
        Assert.InRange(trail.PositionCount, 30, 32);
        // Positions run from oldest to newest, so the last index holds the latest place.
        Assert.Equal(new Vector3(59f, 0f, 0f), trail.GetPosition(trail.PositionCount - 1));
        trail.Emitting = false;
        // Longer than the trail's 0.5 seconds, so the remaining positions expire with no new ones
        // added.
        Harness.RunFor(0.6f);
        Assert.Equal(0, trail.PositionCount);
    }
}
