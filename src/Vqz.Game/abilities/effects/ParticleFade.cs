using System.Collections;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;

namespace Vqz.Game;

/// <summary>The fade-out of an effect's particle prop: stop emitting, play out fast, then go back to the pool.</summary>
public static class ParticleFade
{
    public static IEnumerator FadeOut(SceneObject prop)
    {
        var ps = prop.GetComponentInChildren<ParticleSystem>();
        if (ps is not null)
        {
            ps.EmissionEnabled = false;
            Tweens.To(() => ps.PlaybackSpeed, v => ps.PlaybackSpeed = v, 4f, 0.5f).SetEase(Ease.Linear);
            while (ps.ParticleCount > 0)
                yield return null;
            ps.EmissionEnabled = true;
            ps.PlaybackSpeed = 1f;
        }
        ObjectPool.PoolObject(prop);
    }
}
