/*
 * Keeps as many toggle dots on show as numDots asks for. Each dot sits in one of two lists:
 * activeDots, in row order, or dotPool, deactivated and ready for reuse. Awake stocks the pool,
 * and a changed numDots runs Rebuild, which moves dots between the lists, spaces the row and
 * updates the toggle group.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Collection;

/// <summary>The row of page dots under a grid: pooled toggles, centred, handed to the toggle group in order.</summary>
public sealed class PageDots : Component
{
    public ToggleGroup? toggleGroup;

    /// <summary>The dot template (a toggle button).</summary>
    public SceneObject? dotPrefab;

    public float spacing = 25f;
    public int initialPoolCount = 2;

    [NotCopied]
    public List<ToggleButton> dotPool = [];

    [NotCopied]
    public List<ToggleButton> activeDots = [];

    [NotCopied]
    private int _numDots;

    /// <summary>How many dots show; a change rebuilds the row.</summary>
    public int numDots
    {
        get => _numDots;
        set
        {
            // An unchanged count skips the rebuild, so a new spacing alone moves nothing.
            if (value == _numDots)
                return;
            _numDots = value;
            Rebuild();
        }
    }

    protected override void Awake()
    {
        toggleGroup ??= GetComponent<ToggleGroup>();
        for (var i = 0; i < initialPoolCount; i++)
        {
            var dot = MakeDot();
            dot.SceneObject.SetActive(false);
            dotPool.Add(dot);
        }
    }

    private ToggleButton MakeDot()
    {
        var o = dotPrefab is not null ? SceneObject.Instantiate(dotPrefab) : new SceneObject("PageDot");
        var dot = o.GetComponent<ToggleButton>() ?? o.AddComponent<ToggleButton>();
        o.Transform.SetParent(Transform, worldPositionStays: false);
        o.Transform.LocalPosition = Vector3.Zero;
        o.SetLayerRecursively(SceneObject.Layer);
        return dot;
    }

    private void Rebuild()
    {
        for (var i = 0; i < _numDots; i++)
        {
            if (activeDots.Count < i + 1)
            {
                ToggleButton dot;
                if (dotPool.Count > 0)
                {
                    dot = dotPool[^1];
                    dotPool.RemoveAt(dotPool.Count - 1);
                }
                else
                {
                    dot = MakeDot();
                }
                dot.SceneObject.SetActive(true);
                activeDots.Add(dot);
            }
            var t = activeDots[i].Transform;
            // Every shown dot is placed again because the centre shifts with the count: at spacing
            // 25, three dots sit at -25, 0 and 25, two at -12.5 and 12.5.
            t.LocalPosition = t.LocalPosition with { X = spacing * (i - ((_numDots - 1) / 2f)) };
        }
        // Surplus dots leave from the end, so the rest keep their indices; a negative count
        // empties the row.
        while (activeDots.Count > Math.Max(0, _numDots))
        {
            var dot = activeDots[^1];
            activeDots.RemoveAt(activeDots.Count - 1);
            dot.SceneObject.SetActive(false);
            dotPool.Add(dot);
        }
        // Runs after trimming, so the group receives no pooled dots.
        toggleGroup?.SetToggles(activeDots);
    }
}
