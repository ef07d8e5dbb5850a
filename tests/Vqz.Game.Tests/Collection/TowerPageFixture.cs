using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Tests.Collection;

/// <summary>
/// A scene holding one tower page as the tower lays it out: the interface camera with its anchors, the cameras of the
/// pop-up, dialog and lifted-copy layers, and the turntable with its perspective camera.
/// </summary>
internal sealed class TowerPageFixture
{
    public Transform turntable = null!;
    public Camera turntableCamera = null!;
    public Camera guiCamera = null!;
    public Camera upperCamera = null!;
    public ModelViewer viewer = null!;
    public ModelViewerCamera viewerCamera = null!;
    public CharacterView? view;
    public ModChipScreen? chipScreen;

    public static TowerPageFixture CharacterViewPage() => Build(f => f.view = TowerPageContent.CharacterViewPage(new SceneObject("Pages"), GameLayers.UI, f.viewer, f.viewerCamera));

    public static TowerPageFixture ModChipPage() => Build(f =>
        f.chipScreen = TowerPageContent.ModChipPage(new SceneObject("Pages"), GameLayers.UI, f.viewer, f.viewerCamera, f.upperCamera));

    private static TowerPageFixture Build(Action<TowerPageFixture> page)
    {
        var f = new TowerPageFixture();
        CollectionFixture.Build(() =>
        {
            f.guiCamera = CollectionFixture.InterfaceCamera(GameLayers.UI);
            f.guiCamera.SceneObject.AddComponent<GUICamera>();
            CollectionFixture.InterfaceCamera(GameLayers.UI2, depth: 11f);
            CollectionFixture.InterfaceCamera(GameLayers.UI3, depth: 12f);
            f.upperCamera = CollectionFixture.InterfaceCamera(GameLayers.UI4, depth: 13f);
            var cam = new SceneObject("ModelViewerCamera");
            cam.Transform.Position = new Vector3(0f, 0f, -3.5f);
            f.turntableCamera = cam.AddComponent<Camera>();
            f.turntableCamera.CullingMask = Layers.GetMask(GameLayers.Default);
            f.turntableCamera.Depth = 1f;
            f.viewerCamera = cam.AddComponent<ModelViewerCamera>();
            f.viewerCamera.camera = f.turntableCamera;
            f.viewerCamera.Enabled = false;
            f.viewer = new SceneObject("ModelViewer").AddComponent<ModelViewer>();
            f.viewer.viewerCamera = f.viewerCamera;
            f.turntable = f.viewer.Transform;
            f.turntable.LocalPosition = new Vector3(-0.9f, 0.135f, 1.15f);
            page(f);
            return f;
        });
        Harness.Step();
        return f;
    }

    /// <summary>Taps the named object and lets the sound manager's repeat guard pass.</summary>
    public static void Tap(string name)
    {
        Harness.Tap(name);
        Harness.RunFor(0.15f);
    }

    /// <summary>Closes the open dialog with the named button and steps until it has gone.</summary>
    public static void Answer(string button)
    {
        Harness.Tap(button);
        Harness.RunUntil(() => Dialog() is null, 600, what: "the dialog to close");
        Harness.Step();
    }

    /// <summary>The dialog on show, or none.</summary>
    public static PopupDialog? Dialog() => SceneObject.FindObjectsOfType<PopupDialog>().FirstOrDefault(d => d.SceneObject.ActiveInHierarchy);
}
