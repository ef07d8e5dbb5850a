using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Data;

namespace Vqz.Game.Tests.Collection;

/// <summary>Small scenes for the figure widgets: the parts are built inside a scene load, as a screen builds them.</summary>
internal static class CollectionFixture
{
    public const string SceneName = "CollectionFixture";

    /// <summary>Loads a scene made of what the recipe builds and hands back its result.</summary>
    public static T Build<T>(Func<T> recipe)
    {
        T? built = default;
        SceneManager.Register(SceneName, () => built = recipe());
        SceneManager.LoadSceneNow(SceneName);
        return built!;
    }

    /// <summary>An interface camera for the layer: one world unit per pixel, the screen's centre at the origin.</summary>
    public static Camera InterfaceCamera(string layer, float depth = 10f)
    {
        var o = new SceneObject("Camera" + layer);
        o.Transform.Position = new Vector3(0f, 0f, -1000f);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 3000f;
        cam.Depth = depth;
        cam.CullingMask = Layers.GetMask(layer);
        o.AddComponent<InterfaceCamera>();
        return cam;
    }

    /// <summary>A mod chip of one effect, made for a test.</summary>
    public static ModChipDefinition Chip(params ModChipEffect[] effects)
    {
        var chip = new ModChipDefinition { uid = 900, itemName = "Test Chip", itemDescriptionKey = "TEST_CHIP" };
        chip.effects.AddRange(effects);
        return chip;
    }

    public static ModChipEffect StatBonus(CharacterStatType stat, int amount) =>
        new() { effectType = ModChipEffectType.StatBonus, statType = stat, intValue = amount, effectOrderIntVal = 0 };
}
