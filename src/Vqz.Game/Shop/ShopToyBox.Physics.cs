using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Shop;

/// <summary>The box's hinge on the rack, the finger's joint, the look-ahead that hides a box behind another, and the fall.</summary>
public sealed partial class ShopToyBox
{
    private static readonly JointLimits SwingLimits = new(0f, 180f, 0f, 10000f, 0.0001f);

    /// <summary>Hangs the box again from its hinge at the shelf point, at rest.</summary>
    public void CreateHingeJoint()
    {
        if (!hanging)
        {
            StandOnShelf();
            return;
        }
        hingeJoint ??= SceneObject.AddComponent<HingeJoint>();
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody is not null)
        {
            rigidbody.Velocity = Vector3.Zero;
            rigidbody.AngularVelocity = Vector3.Zero;
            rigidbody.IsKinematic = false;
        }
        hingeJoint.AutoConfigureConnectedAnchor = false;
        hingeJoint.ConnectedAnchor = shelfPosition;
        hingeJoint.Axis = Vector3.UnitZ;
        hingeJoint.Limits = SwingLimits;
        hingeJoint.UseMotor = true;
    }

    /// <summary>Lets the box go: the finger's joint always, the hinge when asked; kinematic or not.</summary>
    public void DestroyHingeJoint(bool makeKinematic, bool destroyJoint)
    {
        if (destroyJoint && hingeJoint is not null)
        {
            SceneObject.Destroy(hingeJoint);
            hingeJoint = null;
        }
        // Let go of its shelf, a standing box falls like a hanging one.
        if (destroyJoint && rigidbody is not null)
            rigidbody.UseGravity = true;
        RemoveTouchJoint();
        if (rigidbody is not null)
            rigidbody.IsKinematic = makeKinematic;
    }

    // The physics has no contacts to hold a standing box up, so on its shelf it does without gravity.
    private void StandOnShelf()
    {
        rigidbody ??= GetComponent<Rigidbody>();
        if (rigidbody is null)
            return;
        rigidbody.Velocity = Vector3.Zero;
        rigidbody.AngularVelocity = Vector3.Zero;
        rigidbody.UseGravity = false;
    }

    public void TouchedBox()
    {
        touched = true;
        if (FingerPoint() is { } point)
            SetUpTouchJoint(point);
    }

    public void UnTouchedBox()
    {
        touched = false;
        RemoveTouchJoint();
    }

    private void RemoveTouchJoint()
    {
        SceneObject.Destroy(touchHingeJoint);
        touchHingeJoint = null;
    }

    /// <summary>True for a closed box or one whose front shows (not hidden behind another box).</summary>
    public bool CanSelectBox() => blindBox || !toyBoxInfront;

    // The point under the finger at the box's depth.
    private Vector3? FingerPoint()
    {
        if (Camera.Main is not { } camera)
            return null;
        var pointer = InputState.For(this).PointerPosition;
        var depth = MathF.Abs(Transform.Position.Z - camera.Transform.Position.Z);
        return camera.ScreenToWorldPoint(new Vector3(pointer.X, pointer.Y, depth));
    }

    private void SetUpTouchJoint(Vector3 point)
    {
        if (inCart || (hanging && hingeJoint is null))
            return;
        if (touchHingeJoint is null)
        {
            touchHingeJoint = SceneObject.AddComponent<HingeJoint>();
            collider ??= GetComponent<BoxCollider>();
        }
        touchHingeJoint.AutoConfigureConnectedAnchor = false;
        point.Z = hanging ? hingeJoint!.ConnectedAnchor.Z : Transform.LocalPosition.Z;
        touchHingeJoint.UseMotor = hanging;
        touchHingeJoint.UseSpring = hanging;
        var local = Transform.InverseTransformPoint(point);
        touchHingeJoint.Anchor = local with { Z = 0f };
        touchHingeJoint.ConnectedAnchor = point;
        touchHingeJoint.Axis = Vector3.UnitZ;
        touchHingeJoint.EnableCollision = false;
        if (!hanging)
        {
            touchHingeJoint.BreakForce = 6000f;
            touchHingeJoint.BreakTorque = 6000f;
            touchHingeJoint.UseLimits = true;
        }
        touchHingeJoint.Limits = SwingLimits;
    }

    void IFixedStep.FixedStep()
    {
        if (isRevealBox || IsDestroyed || !SceneObject.ActiveInHierarchy || !touched || underGlass || MovementBarred())
            return;
        if (FingerPoint() is not { } p || touchHingeJoint is null)
            return;
        if (hanging && hingeJoint is not null)
        {
            var hinge = hingeJoint.ConnectedAnchor;
            var towards = new Vector2(p.X - hinge.X, p.Y - hinge.Y);
            if (towards.LengthSquared() > 1e-12f)
                towards = Vector2.Normalize(towards);
            touchHingeJoint.ConnectedAnchor = hinge + new Vector3(towards * SwingReach, 0f);
        }
        else if (!hanging)
        {
            touchHingeJoint.ConnectedAnchor = touchHingeJoint.ConnectedAnchor with { X = p.X, Y = p.Y };
        }
        if (rigidbody is { IsSleeping: true })
            rigidbody.WakeUp();
    }

    // The walkthrough may hold the boxes still, and the Quorvax boxes bob in place.
    private static bool MovementBarred() =>
        DialogueTree.instance is { IsActiveAndEnabled: true }
        || (Tutorial.instance?.PreventShopToyBoxMovement() ?? false)
        || ShopController.shopDef?.shopType == ShopType.Quorvax;

    // A tossed box that fell out of the scene is no longer one of the shop's boxes.
    private void LeaveShop()
    {
        ShopController.instance?.allFigures.Remove(this);
        if (charDef is not null)
            Tutorial.instance?.NotifyHideToyBox(charDef);
        SceneObject.SetActive(false);
    }
}
