using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>Fills a portrait cell with an owned figure.</summary>
public delegate void InitPortaitDelegate(CharacterSelectPortrait portrait, Character character);

/// <summary>
/// The paged grid of figure portraits (the toy box, the enhancement page): taps select a figure, a held or
/// vertically pulled Normal cell lifts a copy, and four switches turn lifting, page dragging, dot navigation and
/// selection off and on.
/// </summary>
public class PageController : PagedGrid<CharacterSelectPortrait, Page>
{
    public const string PageSound = "Audio/SFX/sfx_menus_tower_scrollcharpages";

    /// <summary>A portrait was tapped.</summary>
    public event Action<Character>? CharacterSelected;

    /// <summary>A lifted copy was let go; it carries the copy, destroyed right after.</summary>
    public event Action<CharacterSelectPortrait>? DragFinished;

    /// <summary>A portrait copy was lifted for dragging.</summary>
    public event Action<CharacterSelectPortrait>? CharacterPortraitCreated;

    public string upperCameraLayerName = "UI3";

    /// <summary>The cell template.</summary>
    public SceneObject? portraitPrefab;

    public bool dragEnabled = true;
    public bool dragNavigationEnabled = true;
    public bool dotNavigationEnabled = true;
    public bool portraitSelectionEnabled = true;
    public InitPortaitDelegate? initPortraitCallback;

    /// <summary>The grid's own copy of the list; owners may sort it in place and then call <see cref="PagedGrid{TCell,TPage}.UpdatePages"/>.</summary>
    [NotCopied]
    public List<Character> filteredCharacters = [];

    public void Init(InitPortaitDelegate? callback) => initPortraitCallback = callback;

    /// <summary>Shows a list (copied) from page 0; the grid's own list only refills.</summary>
    public void SetList(List<Character> list)
    {
        if (!isInitialized)
            return;
        if (ReferenceEquals(list, filteredCharacters))
        {
            UpdatePages();
            return;
        }
        filteredCharacters.Clear();
        filteredCharacters.AddRange(list);
        ResetForList(filteredCharacters.Count);
    }

    /// <summary>Sorts the grid's own list by a sort tab (0 newest first, 1 highest level first) and refills the shown pages.</summary>
    public void SortByTab(int tab)
    {
        switch (tab)
        {
            case 0:
                filteredCharacters.Sort(static (a, b) => b.uid.CompareTo(a.uid));
                break;
            case 1:
                filteredCharacters.Sort(static (a, b) => b.level.CompareTo(a.level));
                break;
        }
        UpdatePages();
    }

    /// <summary>Turns to the page holding the figure; nothing for a figure not in the list.</summary>
    public void GoToPageWithCharacter(Character figure)
    {
        var i = filteredCharacters.IndexOf(figure);
        if (i < 0)
            return;
        pageIndex = i / numItemsPerPage;
        Log.Info($"Page index is {pageIndex}");
    }

    /// <summary>The shown page one of whose cells is bound to the figure, or none.</summary>
    public Page? GetPageWithCharacter(Character figure)
    {
        foreach (var page in pages)
        {
            foreach (var cell in page.items)
            {
                if (ReferenceEquals(cell.character, figure))
                    return page;
            }
        }
        return null;
    }

    protected override int ItemCount => filteredCharacters.Count;

    protected override void FillCell(CharacterSelectPortrait cell, int index) =>
        initPortraitCallback?.Invoke(cell, filteredCharacters[index]);

    protected override Page CreatePage()
    {
        var page = base.CreatePage();
        page.SceneObject.SetLayerRecursively(SceneObject.Layer);
        return page;
    }

    protected override CharacterSelectPortrait CreateCell(Page page)
    {
        var o = portraitPrefab is not null ? SceneObject.Instantiate(portraitPrefab) : new SceneObject("CharacterSelectPortrait");
        var cell = o.GetComponent<CharacterSelectPortrait>() ?? o.AddComponent<CharacterSelectPortrait>();
        o.Transform.SetParent(page.Transform, worldPositionStays: false);
        o.SetLayerRecursively(SceneObject.Layer);
        return cell;
    }

    protected override UiButton? CellButton(CharacterSelectPortrait cell) => cell.uiItem;

    protected override CharacterSelectPortrait CopyCell(CharacterSelectPortrait cell)
    {
        var copy = SceneObject.Instantiate(cell.SceneObject).GetComponent<CharacterSelectPortrait>()!;
        if (cell.isPlayerCharacter)
            copy.Init(cell.character);
        else
            copy.Init(cell.characterDefinition);
        copy.mode = cell.mode;
        return copy;
    }

    protected override string CopyLayerName => upperCameraLayerName;

    protected override bool CanLift(CharacterSelectPortrait cell) => cell.mode == CharacterSelectPortraitMode.Normal;

    protected override bool LiftEnabled => dragEnabled;

    protected override bool DragNavigation => dragNavigationEnabled;

    protected override bool DotNavigation => dotNavigationEnabled;

    public override void HandleOnRelease() => Release(dragNavigationEnabled, portraitSelectionEnabled);

    protected override void OnCellTapped(CharacterSelectPortrait cell)
    {
        if (cell.character is { } figure)
            CharacterSelected?.Invoke(figure);
    }

    protected override void OnCopyLifted(CharacterSelectPortrait copy) => CharacterPortraitCreated?.Invoke(copy);

    protected override void OnCopyReleased(CharacterSelectPortrait copy)
    {
        Log.Info("Stop Dragging Portrait");
        RaiseDragFinished(copy);
    }

    protected void RaiseDragFinished(CharacterSelectPortrait copy) => DragFinished?.Invoke(copy);

    protected override void OnPageTurned() => AudioManager.instance?.PlayClipFromResources(PageSound, AudioManager.SFX_GROUP);

    protected override void OnDestroy()
    {
        base.OnDestroy();
        CharacterSelected = null;
        DragFinished = null;
        CharacterPortraitCreated = null;
    }
}
