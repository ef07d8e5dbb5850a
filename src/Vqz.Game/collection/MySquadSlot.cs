using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>
/// One slot of a squad bar: the figure it shows, its portrait and button, and whether it shows the figure's hit
/// points or its experience bar. SEAM: the collection issues complete its visual refresh.
/// </summary>
public sealed class MySquadSlot : Component
{
    public Sprite? portraitSprite;
    public UiButton? uiItem;
    public Collider2D? slotCollider;
    public SceneObject? healthBar;
    public SceneObject? experienceBar;

    private Character? _character;
    private bool _showHealth;

    /// <summary>The figure the slot shows, or none.</summary>
    public Character? character => _character;

    /// <summary>Whether the slot shows hit points instead of the experience bar.</summary>
    public bool showHealth
    {
        get => _showHealth;
        set
        {
            _showHealth = value;
            RefreshBars();
        }
    }

    /// <summary>Binds the slot to a figure, or empties it: an empty slot hides its portrait and takes no touches.</summary>
    public void Init(Character? figure)
    {
        _character = figure;
        if (portraitSprite is not null)
        {
            portraitSprite.SceneObject.SetActive(figure is not null);
            if (figure is not null)
                portraitSprite.SetSprite(figure.portraitSprite);
        }
        var collider = slotCollider ?? GetComponent<Collider2D>();
        if (collider is not null)
            collider.Enabled = figure is not null;
        RefreshBars();
    }

    private void RefreshBars()
    {
        healthBar?.SetActive(_character is not null && _showHealth);
        experienceBar?.SetActive(_character is not null && !_showHealth);
    }
}
