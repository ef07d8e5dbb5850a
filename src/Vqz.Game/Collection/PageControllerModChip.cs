using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Collection;

/// <summary>Draws a mod chip into a token.</summary>
public delegate void InitModChipPortaitDelegate(ModChipSelectPortrait portrait, ModChipDefinition modChip);

/// <summary>
/// The paged grid of the player's mod chips on the mod chip page: tokens from the pool, every token can be lifted,
/// and page drags, dots and taps are always on. A lifted copy goes to the top interface layer and is reported when
/// lifted and when let go, before it is destroyed.
/// </summary>
public sealed class PageControllerModChip : PagedGrid<ModChipSelectPortrait, PageModChips>
{
    public const string CopyLayer = GameLayers.UI4;

    /// <summary>A token was tapped: its chip, then the token itself through <see cref="PortraitSelected"/>.</summary>
    public event Action<ModChipDefinition>? ModChipSelected;

    public event Action<ModChipSelectPortrait>? PortraitSelected;

    public event Action? PageDragStarted;

    public event Action? PageDragFinished;

    /// <summary>A copy is being dragged.</summary>
    public event Action<ModChipSelectPortrait>? DragStarted;

    /// <summary>The dragged copy was let go; it is destroyed right after.</summary>
    public event Action<ModChipSelectPortrait>? DragFinished;

    /// <summary>A dragged copy was made.</summary>
    public event Action<ModChipSelectPortrait>? ModChipPortraitCreated;

    /// <summary>Hide the source token while its copy is dragged.</summary>
    public bool hideWhileDragging;

    public InitModChipPortaitDelegate? initModChipPortraitCallback;

    [NotCopied]
    private readonly List<ModChipDefinition> _filteredModChips = [];

    /// <summary>The chips shown (the grid's own copy).</summary>
    public List<ModChipDefinition> filteredModChips => _filteredModChips;

    public void Init(InitModChipPortaitDelegate? callback) => initModChipPortraitCallback = callback;

    /// <summary>Shows a list of chips (copied) from the first page; the grid's own list only refills.</summary>
    public void SetList(List<ModChipDefinition> chips)
    {
        if (!isInitialized)
            return;
        if (ReferenceEquals(chips, _filteredModChips))
        {
            UpdatePages();
            return;
        }
        _filteredModChips.Clear();
        _filteredModChips.AddRange(chips);
        ResetForList(_filteredModChips.Count);
    }

    protected override int ItemCount => _filteredModChips.Count;

    protected override void FillCell(ModChipSelectPortrait cell, int index) =>
        initModChipPortraitCallback?.Invoke(cell, _filteredModChips[index]);

    /// <summary>A pooled token, keeping the layer it comes with.</summary>
    protected override ModChipSelectPortrait CreateCell(PageModChips page)
    {
        var token = ObjectPool.GetObjectFromResource<ModChipSelectPortrait>(CharacterInfoBox.ModChipTemplatePath)
            ?? new SceneObject("ModChipGUI").AddComponent<ModChipSelectPortrait>();
        token.Transform.SetParent(page.Transform, worldPositionStays: false);
        return token;
    }

    protected override UiButton? CellButton(ModChipSelectPortrait cell) => cell.uiItem;

    protected override ModChipSelectPortrait CopyCell(ModChipSelectPortrait cell)
    {
        var copy = SceneObject.Instantiate(cell.SceneObject).GetComponent<ModChipSelectPortrait>()!;
        copy.Init(cell.modChip);
        return copy;
    }

    protected override string CopyLayerName => CopyLayer;

    public override void HandleOnRelease() => Release(navigation: true, selection: true);

    protected override void OnCellTapped(ModChipSelectPortrait cell)
    {
        if (cell.modChip is { } chip)
            ModChipSelected?.Invoke(chip);
        PortraitSelected?.Invoke(cell);
    }

    protected override void OnPageDragStarted() => PageDragStarted?.Invoke();

    protected override void OnPageDragFinished() => PageDragFinished?.Invoke();

    protected override void OnCopyLifted(ModChipSelectPortrait copy)
    {
        if (hideWhileDragging && downPortrait is { } source)
            source.SceneObject.SetActive(false);
        ModChipPortraitCreated?.Invoke(copy);
        DragStarted?.Invoke(copy);
    }

    protected override void OnCopyReleased(ModChipSelectPortrait copy)
    {
        if (hideWhileDragging && downPortrait is { } source)
            source.SceneObject.SetActive(true);
        DragFinished?.Invoke(copy);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        ModChipSelected = null;
        PortraitSelected = null;
        PageDragStarted = null;
        PageDragFinished = null;
        DragStarted = null;
        DragFinished = null;
        ModChipPortraitCreated = null;
    }
}
