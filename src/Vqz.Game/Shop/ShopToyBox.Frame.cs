using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Collection;
using Vqz.Game.Core;

namespace Vqz.Game.Shop;

/// <summary>The box's frame: its collider when hanging turned away, hiding behind the box in front, the back face, the fall.</summary>
public sealed partial class ShopToyBox
{
    private const float LookAheadLength = 1.2f;

    /// <summary>The look-ahead's hits, kept so the frame makes none: the own collider and what lies beyond it.</summary>
    [NotCopied] private readonly RaycastHit[] lookAheadHits = new RaycastHit[8];

    public SceneObject? frontOfBoxGroup;
    public SceneObject? backOfBoxGroup;

    /// <summary>The chip token a chip box shows instead of a figure.</summary>
    public ModChipSelectPortrait? modchipSelectPortrait;

    // The chip box's parts, filled by the shop when it builds the shelves.
    public SceneObject? modchipBronzeBox;
    public SceneObject? modchipSilverBox;
    public SceneObject? modchipGoldBox;
    public TextBase? modchipNameText;
    public TextBase? modchipDescText;
    public TextBase? modChipClassText;

    /// <summary>The part that bobs in the Quorvax shop.</summary>
    public SceneObject? boxGroup;

    /// <summary>The glass of the case the box stands in.</summary>
    public SceneObject? glassObject;

    /// <summary>The figure model's renderers.</summary>
    public Renderer[] figureRenderer = [];

    protected override void Update()
    {
        CloseStatPopUpOnRelease();
        if (isRevealBox)
            return;
        if (inCart || moving || MathF.Abs(rigidbody?.AngularVelocity.X ?? 0f) >= 1f)
        {
            ShowContents();
        }
        else
        {
            UpdateCollider();
            LookAhead();
        }
        PlaceBackFace();
        if (Transform.Position.Y < FallenHeight)
            LeaveShop();
    }

    private float ZAngle => ((Transform.EulerAngles.Z % 360f) + 360f) % 360f;

    // A box hanging upside down at rest on its shelf point would catch the touches meant for its neighbours.
    private void UpdateCollider()
    {
        collider ??= GetComponent<BoxCollider>();
        if (collider is null)
            return;
        if (hanging && !touched && ZAngle is > 90f and < 270f)
        {
            if (Transform.Position == shelfPosition)
                collider.Enabled = false;
            return;
        }
        collider.Enabled = true;
    }

    private void LookAhead()
    {
        var h = isModChip ? -1.0f : -1.7f;
        var mask = Layers.GetMask(GameLayers.Character);
        var rotation = Transform.Rotation;
        var position = Transform.Position;
        var left = FirstHitAhead(position + Vector3.Transform(new Vector3(-0.4f, h, -0.1f), rotation), mask);
        var right = FirstHitAhead(position + Vector3.Transform(new Vector3(0.4f, h, -0.1f), rotation), mask);
        if (touched || left is null || right is null)
        {
            toyBoxInfront = false;
            ShowContents();
            return;
        }
        toyBoxInfront = IsOtherBox(left) || IsOtherBox(right);
        if (toyBoxInfront)
            HideContents();
        else
            ShowContents();
    }

    /// <summary>
    /// The nearest collider along the look-ahead ray other than the box's own: the rays start inside the box, where
    /// its own collider is met at distance 0.
    /// </summary>
    private Collider? FirstHitAhead(Vector3 origin, int mask)
    {
        var n = PhysicsWorld.RaycastNonAlloc(new Ray(origin, -Vector3.UnitZ), lookAheadHits, LookAheadLength, mask);
        Collider? found = null;
        for (var i = 0; i < n && found is null; i++)
        {
            if (lookAheadHits[i].Collider.SceneObject != SceneObject)
                found = lookAheadHits[i].Collider;
        }
        Array.Clear(lookAheadHits);
        return found;
    }

    private static bool IsOtherBox(Collider hit) => hit.SceneObject.Name.Contains("Box", StringComparison.Ordinal);

    private void HideContents()
    {
        SetContents(false);
        frontOfBoxGroup?.SetActive(false);
        backOfBoxGroup?.SetActive(false);
    }

    private void ShowContents()
    {
        SetContents(true);
        // Only the front: the back face is the viewing moves' to show and hide.
        if (!blindBox)
            frontOfBoxGroup?.SetActive(true);
    }

    private void SetContents(bool shown)
    {
        if (isModChip)
        {
            modchipSelectPortrait?.SceneObject.SetActive(shown);
            return;
        }
        foreach (var r in figureRenderer)
        {
            if (r is not null)
                r.Enabled = shown;
        }
    }

    // Turned round, the back's decoration stands just proud of the box so it is not hidden in it.
    private void PlaceBackFace()
    {
        if (isModChip || backOfBoxGroup?.Transform.Parent is not { } back)
            return;
        back.LocalPosition = ZAngle is > 15f and < 345f ? new Vector3(0f, 0f, touched ? -0.011f : -0.01f) : Vector3.Zero;
    }
}
