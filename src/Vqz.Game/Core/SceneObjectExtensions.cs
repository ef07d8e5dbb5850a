using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

public static class SceneObjectExtensions
{
    /// <summary>Sets the object's layer, then each child's, depth first.</summary>
    public static void SetLayerRecursively(this SceneObject obj, int layer)
    {
        obj.Layer = layer;
        var t = obj.Transform;
        for (var i = 0; i < t.ChildCount; i++)
            t.GetChild(i).SceneObject.SetLayerRecursively(layer);
    }
}
