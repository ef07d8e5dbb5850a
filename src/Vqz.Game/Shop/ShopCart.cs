using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Shop;

/// <summary>
/// The shop's moving rig: it carries the camera and the cart, and its x picks the rack in front of the player. It also
/// holds the places a viewed box is shown at and the dark veil behind it.
/// </summary>
public sealed class ShopCart : Component
{
    private static ShopCart? _instance { get => GameWorld.Current.shopCart; set => GameWorld.Current.shopCart = value; }

    public static ShopCart? instance => _instance is { IsDestroyed: false } ? _instance : null;

    public Camera? camera;
    public SceneObject? cartGroup;
    public Sprite? darknessSprite;
    public Transform[] figureCartPositions = [];
    public Transform? viewingTransform;
    public Transform? glassViewingTransform;

    /// <summary>The pivot a viewed box hangs from while the player turns it.</summary>
    public Transform? rotatingTransform;

    /// <summary>The camera's normal local pose.</summary>
    public Transform? mainCameraPostion;

    protected override void Awake() => _instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
