using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Pickups;

/// <summary>The tofu roulette bubble's template and the layers it moves between.</summary>
public static class TofuContent
{
    public static int BuildingsLayer => Layers.NameToLayer(GameLayers.Buildings);

    public static int CameraMaskLayer => Layers.NameToLayer(GameLayers.CameraMask1);

    public static void Register()
    {
        Resources.RegisterTemplate(TofuBubble.TemplatePath, Bubble);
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

}
