/*
 * Shows the player's totalNewCharacters on a label. Awake caches the renderer and player, OnEnable
 * subscribes to collection changes and refreshes at once to catch any missed while disabled, and
 * OnDisable unsubscribes.
 */
using System.Globalization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Core;

namespace Vqz.Game.Collection;

/// <summary>The badge counting the owned figures not yet viewed; hidden at none.</summary>
public sealed class NewFigureIndicator : Component
{
    public TextLabel? numberText;

    [NotCopied]
    public Renderer? meshRenderer;

    [NotCopied]
    public Player? player;

    protected override void Awake()
    {
        meshRenderer = GetComponent<Renderer>();
        player = Player.instance;
    }

    protected override void OnEnable()
    {
        if (player is null)
            return;
        player.CharacterCollectionChanged += UpdateNewFiguresAmount;
        UpdateNewFiguresAmount();
    }

    protected override void OnDisable()
    {
        if (player is not null)
            player.CharacterCollectionChanged -= UpdateNewFiguresAmount;
    }

    public void UpdateNewFiguresAmount()
    {
        if (numberText is null)
            return;
        // A missing player counts as zero, which hides the badge.
        var n = player?.totalNewCharacters ?? 0;
        // Only the renderer is switched here: deactivating this component's own object would end
        // the subscription through OnDisable.
        if (meshRenderer is not null)
            meshRenderer.Enabled = n > 0;
        numberText.SceneObject.SetActive(n > 0);
        if (n > 0)
            numberText.Text = n.ToString(CultureInfo.InvariantCulture);
    }
}
