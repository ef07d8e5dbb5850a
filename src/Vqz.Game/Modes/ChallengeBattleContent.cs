using Vqz.Engine.Assets;
using Vqz.Engine.Scene;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Modes;

/// <summary>The props the challenge rules bring into a battle: the hot potato and its explosion.</summary>
public static class ChallengeBattleContent
{
    public static void Register()
    {
        Resources.RegisterTemplate(ChallengeModeManager.HotPotatoPath, static () =>
        {
            var root = new SceneObject("HotPotato");
            // The blink compares the colour with pure white and pure red, so the potato starts pure white.
            SpriteOn(Child(root, "Potato", System.Numerics.Vector3.Zero), "challenge_hot_potato").Color = Vqz.Engine.Rendering.Color.White;
            return Ui(root);
        });
        Resources.RegisterTemplate(ChallengeModeManager.HotPotatoExplosionPath, static () =>
        {
            var root = new SceneObject("HotPotatoExplosion");
            SpriteOn(root, "challenge_hot_potato_boom");
            root.AddComponent<SelfDestruct>().time = 1f;
            return Ui(root);
        });
    }
}
