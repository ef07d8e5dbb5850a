/*
 * Drives two pooled visuals, an ice bar cut to whole tiles and the snow that falls along it.
 * FreezeBar measures its tile in Awake, and every later width change snaps to that tile and moves
 * the right cap and the sheens to match. SnowFlakeParticles emits until EndParticles starts a
 * timed return to the pool. On both, ResetObject brings back full alpha or emission for the next
 * use.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Abilities.Effects;

/// <summary>The ice laid over a frozen meter: caps, a tiled middle sized in whole tiles, and sheens along it.</summary>
public sealed class FreezeBar : Component, IPoolable
{
    public const string TemplatePath = "Prefabs/GUI/Battle/FreezeBar";

    public Sprite? leftCap;
    public Sprite? rightCap;
    public TiledSprite? middlePiece;
    public Sprite[] sheens = [];
    public float middlePieceWidth;
    /// <summary>
    /// NaN equals nothing, itself included, so the first SetWidth and SetAlpha calls cannot pass
    /// for repeats and do apply their values.
    /// </summary>
    private float _width = float.NaN;
    private float _alpha = float.NaN;

    public float width
    {
        get => _width;
        set => SetWidth(value);
    }

    public float alpha
    {
        get => _alpha;
        set => SetAlpha(value);
    }

    protected override void Awake()
    {
        middlePieceWidth = middlePiece?.GetUntrimmedBounds().Size.X ?? 0f;
        // SetWidth divides by this value, so a missing or empty middle piece falls back to tiles
        // one unit wide.
        if (middlePieceWidth <= 0f)
            middlePieceWidth = 1f;
        SetWidth(middlePieceWidth);
        SetAlpha(1f);
    }

    public void SetWidth(float w)
    {
        if (w == _width)
            return;
        // Halves go to the even tile count: with tiles 2 wide, 5 is 2.5 tiles and gives a width of
        // 4, while 7 is 3.5 tiles and gives 8.
        _width = MathF.Round(w / middlePieceWidth, MidpointRounding.ToEven) * middlePieceWidth;
        if (middlePiece is not null)
            middlePiece.Dimensions = middlePiece.Dimensions with { X = _width };
        if (rightCap is not null)
            rightCap.Transform.LocalPosition = rightCap.Transform.LocalPosition with { X = _width };
        // Sheens at or past the new end are switched off, and come back once the bar grows beyond
        // them.
        foreach (var s in sheens)
            s.SceneObject.SetActive(s.Transform.LocalPosition.X < _width);
    }

    public void SetAlpha(float a)
    {
        if (a == _alpha)
            return;
        // Stored before painting because Paint reads the field; a request of 1.5 is kept as 1.
        _alpha = Math.Clamp(a, 0f, 1f);
        Paint(leftCap);
        Paint(rightCap);
        Paint(middlePiece);
        foreach (var s in sheens)
            Paint(s);
    }

    private void Paint(Sprite? s)
    {
        if (s is not null)
            s.Color = s.Color with { A = _alpha };
    }

    public void ResetObject() => SetAlpha(1f);
}

/// <summary>Three snow systems that stop emitting together and go back to the pool once the flakes have settled.</summary>
public sealed class SnowFlakeParticles : Component, IPoolable
{
    public ParticleSystem? snowFlakePS;
    public ParticleSystem? snowSparklePS;
    public ParticleSystem? snowFogPS;
    public float deathDelayTime = 5f;
    public bool endingParticles;

    public void EndParticles()
    {
        // A second call would start another routine and pool the same object twice.
        if (endingParticles)
            return;
        endingParticles = true;
        SetEmission(false);
        StartRoutine(PoolLater());
    }

    private IEnumerator PoolLater()
    {
        yield return new WaitForSeconds(deathDelayTime);
        ObjectPool.PoolObject(SceneObject);
    }

    private void SetEmission(bool on)
    {
        if (snowFlakePS is not null)
            snowFlakePS.EmissionEnabled = on;
        if (snowSparklePS is not null)
            snowSparklePS.EmissionEnabled = on;
        if (snowFogPS is not null)
            snowFogPS.EmissionEnabled = on;
    }

    /// <summary>Stretches the three emitters along the bar.</summary>
    public void SetShapeWidth(float width)
    {
        if (snowFlakePS is not null)
            snowFlakePS.ShapeScale = snowFlakePS.ShapeScale with { X = width };
        if (snowSparklePS is not null)
            snowSparklePS.ShapeScale = snowSparklePS.ShapeScale with { X = width };
        if (snowFogPS is not null)
            snowFogPS.ShapeScale = snowFogPS.ShapeScale with { X = width };
    }

    public void ResetObject()
    {
        SetEmission(true);
        // Without this, EndParticles would return at once on the reused object and its snow would
        // never stop.
        endingParticles = false;
        Transform.LocalScale = Vector3.One;
    }
}
