using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>The tofu roulette's templates (the bubble and the cleanse effects) and the layers the bubble moves between.</summary>
public static class TofuContent
{
    public const string BuildingsLayerName = "Buildings";
    public const string CameraMaskLayerName = "CameraMask1";

    public static int BuildingsLayer => Layers.NameToLayer(BuildingsLayerName);

    public static int CameraMaskLayer => Layers.NameToLayer(CameraMaskLayerName);

    public static void Register()
    {
        EnsureLayer(BuildingsLayerName);
        EnsureLayer(CameraMaskLayerName);
        Resources.RegisterTemplate(TofuBubble.TemplatePath, Bubble);
        Resources.RegisterTemplate(TofuEffect.CleanseFxPath, static () => Effect("Cleanse_Tofu_FX", "Cleanse_Tofu_FX", 1f));
        Resources.RegisterTemplate(TofuEffect.CleanseTextPath, static () => Effect("Cleanse_Text", "Cleanse_Text", 1.5f));
    }

    /// <summary>Names a free layer slot unless the name is already known.</summary>
    internal static void EnsureLayer(string name)
    {
        if (Layers.NameToLayer(name) >= 0)
            return;
        for (var i = 8; i < 32; i++)
        {
            if (Layers.LayerToName(i).Length == 0)
            {
                Layers.Define(i, name);
                return;
            }
        }
    }

    // The bubble is a world object seen by the player's battle camera: a ball the tap ray hits, with the tofu sprite
    // in front. Its parts are built 100 units wide; the bubble's own scale brings them to the figures' size.
    private static SceneObject Bubble()
    {
        var root = new SceneObject("TofuBubble");
        var bubble = root.AddComponent<TofuBubble>();
        bubble.animator = root.AddComponent<Animator>();
        bubble.animator.Controller = Resources.Load<AnimatorController>(BattleContent.GuiControllers + "TofuBubble");
        root.AddComponent<SphereCollider>().Radius = 60f;
        var back = BattleContent.Child(root, "Bubble", Vector3.Zero);
        BattleContent.SpriteOn(back, "gui_tofu_bubble");
        var kind = BattleContent.Child(root, "TofuSprite", new Vector3(0f, 0f, -1f));
        bubble.tofuSprite = BattleContent.SpriteOn(kind, TofuBubble.tofuSpriteNames[0]);
        root.Transform.LocalScale = bubble.scale;
        root.SetLayerRecursively(BuildingsLayer);
        return root;
    }

    private static SceneObject Effect(string name, string sprite, float lifetime)
    {
        var root = new SceneObject(name);
        BattleContent.SpriteOn(root, sprite);
        root.AddComponent<PooledEffect>().lifetime = lifetime;
        return BattleContent.Ui(root);
    }
}
