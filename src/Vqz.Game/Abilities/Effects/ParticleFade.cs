using System.Collections;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Game.Battle;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Effects;

/// <summary>The fade-out of an effect's particle prop: stop emitting, play out fast, then go back to the pool.</summary>
public static class ParticleFade
{
    /// <summary>Fades the prop out on the battle controller; without a live controller it goes back to the pool at once.</summary>
    public static void Start(BattleController? controller, SceneObject prop)
    {
        if (controller is { IsDestroyed: false })
            controller.StartRoutine(FadeOut(prop));
        else
            ObjectPool.PoolObject(prop);
    }

    public static IEnumerator FadeOut(SceneObject prop)
    {
        var ps = prop.GetComponentInChildren<ParticleSystem>();
        if (ps is not null)
        {
            ps.EmissionEnabled = false;
            var speedUp = Tweens.To(() => ps.PlaybackSpeed, v => ps.PlaybackSpeed = v, 4f, 0.5f).SetEase(Ease.Linear);
            while (ps.ParticleCount > 0)
                yield return null;
            // The last particles may go before the speed-up is over; it must not outlive the prop's return.
            speedUp.Kill();
            ps.EmissionEnabled = true;
            ps.PlaybackSpeed = 1f;
        }
        ObjectPool.PoolObject(prop);
    }
}
