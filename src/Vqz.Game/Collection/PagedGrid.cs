using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;

namespace Vqz.Game.Collection;

/// <summary>One page of a paged grid: its cells in order, row by row from the top left.</summary>
public abstract class GridPage<TCell> : Component where TCell : Component
{
    public int rows = 3;
    public int columns = 3;
    public Vector3 topLeftItemPosition;
    public Vector2 positionStep;
    public List<TCell> items = [];
}

/// <summary>
/// The paging core shared by the tower's grids: a list laid out as pages of rows × columns cells, at most two pages
/// built and shown and recycled through a pool; the press, page-drag, lift and release machine; the flick window;
/// page turns by tween; the page text and the dots. What a cell is, how it is filled, copied and reported, and which
/// switches apply, is the concrete grid's.
/// </summary>
public abstract class PagedGrid<TCell, TPage> : Component
    where TCell : Component
    where TPage : GridPage<TCell>
{
    /// <summary>Seconds of pointer movement, back from the release, that count towards a flick.</summary>
    public const float FlickWindow = 0.2f;

    /// <summary>Inches a press may move and still be a tap.</summary>
    public const float TapDistance = 0.2f;

    /// <summary>A page drag needs the move to be this many times wider than it is tall.</summary>
    public const float HorizontalRatio = 1.6f;

    public const float PageTurnSeconds = 0.25f;

    public UiButton? uiItem;
    public TextLabel? pageNumberText;
    public PageDots? pageDots;
    public ToggleGroup? pageDotGroup;
    public Transform? pageContainer;
    public int rowsPerPage = 3;
    public int columnsPerPage = 3;
    public Vector3 topLeftPosition;
    public Vector2 positionStep;
    public float pageWidth = 100f;
    public float startDragDistance = 0.5f;
    public float swipeDistance = 0.5f;
    public float portraitDragDelay = 0.5f;
    public Camera? lowerCamera;
    public Camera? upperCamera;

    /// <summary>The page template.</summary>
    public SceneObject? pagePrefab;

    [NotCopied] public bool isInitialized;
    [NotCopied] public List<TPage> pagePool = [];
    [NotCopied] public bool isDown;
    [NotCopied] public bool isDragging;
    [NotCopied] public Vector3 downPosition;
    [NotCopied] public Vector3 curPosition;
    [NotCopied] public Vector3 prevPosition;
    [NotCopied] public List<Vector3> points = new(64);
    [NotCopied] public List<float> timestamps = new(64);
    [NotCopied] public TCell? downPortrait;
    [NotCopied] public float portraitDragCounter;
    [NotCopied] public bool isDraggingPortrait;
    [NotCopied] public Vector3 portraitDragOffset;
    [NotCopied] public TCell? dragPortrait;
    [NotCopied] public int numItemsPerPage;
    [NotCopied] public float maxScrollPos;
    [NotCopied] public int maxPageIndex;
    [NotCopied] public int firstVisible = -1;
    [NotCopied] public int lastVisible = -1;
    [NotCopied] public int prevFirstVisible = -1;
    [NotCopied] public int prevLastVisible = -1;
    [NotCopied] public List<TPage> pages = [];
    [NotCopied] public bool forceRepopulate;
    [NotCopied] public Tween moveTween;

    [NotCopied] private float _scrollPos;
    [NotCopied] private int _pageIndex;
    [NotCopied] private bool _subscribed;
    [NotCopied] private Action<UiButton>? _onCellDown;
    [NotCopied] private Action<UiButton>? _onDown;
    [NotCopied] private Action<UiButton>? _onRelease;
    [NotCopied] private Func<float>? _getScroll;
    [NotCopied] private Action<float>? _setScroll;
    [NotCopied] private Action? _tweenDone;

    /// <summary>The scroll offset in world units (page p rests at p × pageWidth); setting it places the pages at once.</summary>
    public float scrollPos
    {
        get => _scrollPos;
        set
        {
            _scrollPos = value;
            UpdatePosition();
        }
    }

    /// <summary>The page the grid rests on; setting it turns to that page.</summary>
    public int pageIndex
    {
        get => _pageIndex;
        set => TurnTo(value);
    }

    // What the concrete grid decides.

    /// <summary>How many items the grid's list holds.</summary>
    protected abstract int ItemCount { get; }

    /// <summary>Draws list item <paramref name="index"/> into the cell through the owner's initialiser.</summary>
    protected abstract void FillCell(TCell cell, int index);

    /// <summary>Makes one cell for the page, parented to it.</summary>
    protected abstract TCell CreateCell(TPage page);

    /// <summary>The cell's own tap item.</summary>
    protected abstract UiButton? CellButton(TCell cell);

    /// <summary>A live copy of the cell bound to the same item.</summary>
    protected abstract TCell CopyCell(TCell cell);

    /// <summary>The layer a lifted copy goes to with its children.</summary>
    protected abstract string CopyLayerName { get; }

    /// <summary>A tap on the cell (the press moved less than <see cref="TapDistance"/>).</summary>
    protected abstract void OnCellTapped(TCell cell);

    /// <summary>Whether a held cell may be lifted at all (its mode, say); cells that may not ignore their own press.</summary>
    protected virtual bool CanLift(TCell cell) => true;

    /// <summary>Whether lifting is switched on now.</summary>
    protected virtual bool LiftEnabled => true;

    /// <summary>Whether drags and flicks scroll the pages.</summary>
    protected virtual bool DragNavigation => true;

    /// <summary>Whether a chosen dot turns the page.</summary>
    protected virtual bool DotNavigation => true;

    protected virtual void OnPageDragStarted()
    {
    }

    protected virtual void OnPageDragFinished()
    {
    }

    /// <summary>The copy was lifted (it already follows the pointer).</summary>
    protected virtual void OnCopyLifted(TCell copy)
    {
    }

    /// <summary>The copy was let go; it is destroyed right after.</summary>
    protected virtual void OnCopyReleased(TCell copy)
    {
    }

    /// <summary>A page turn began (sounds).</summary>
    protected virtual void OnPageTurned()
    {
    }

    /// <summary>The page made from the template, on the container at local zero.</summary>
    protected virtual TPage CreatePage()
    {
        var o = pagePrefab is not null ? SceneObject.Instantiate(pagePrefab) : new SceneObject("Page");
        var page = o.GetComponent<TPage>() ?? (TPage)o.AddComponent(typeof(TPage));
        o.Transform.SetParent(pageContainer ?? Transform, worldPositionStays: false);
        o.Transform.LocalPosition = Vector3.Zero;
        return page;
    }

    /// <summary>The last page in view: the next one too while its left edge lies inside the view.</summary>
    protected virtual int LastVisibleFor(int first)
    {
        var last = first;
        var e = pageWidth + (first * pageWidth) - _scrollPos;
        while (e >= 0f && e < pageWidth && last < maxPageIndex)
        {
            last++;
            e += pageWidth;
        }
        return last;
    }

    // Building.

    protected override void Awake()
    {
        uiItem ??= GetComponent<UiButton>();
        _onCellDown = HandleCellButtonDown;
        _onDown = _ => HandleOnDown();
        _onRelease = _ => ReleaseIfPressed();
        _getScroll = () => _scrollPos;
        _setScroll = v => scrollPos = v;
        _tweenDone = () => moveTween = default;
        if (pageDotGroup is not null)
            pageDotGroup.Changed += HandleOnPageDotChange;
        WritePageText(null);
        numItemsPerPage = Math.Max(1, rowsPerPage * columnsPerPage);
        maxScrollPos = pageWidth * Math.Max(0, maxPageIndex);
        for (var i = 0; i < 2; i++)
        {
            var page = BuildPage();
            page.SceneObject.SetActive(false);
            pagePool.Add(page);
        }
        isInitialized = true;
    }

    private TPage BuildPage()
    {
        var page = CreatePage();
        page.items.Clear();
        for (var i = 0; i < numItemsPerPage; i++)
        {
            var cell = CreateCell(page);
            if (CellButton(cell) is { } button)
                button.Pressed += _onCellDown;
            cell.SceneObject.SetActive(false);
            page.items.Add(cell);
        }
        return page;
    }

    protected override void OnEnable()
    {
        if (uiItem is not null && !_subscribed)
        {
            uiItem.Pressed += _onDown;
            uiItem.Released += _onRelease;
            _subscribed = true;
        }
        ForceUpdate();
    }

    protected override void OnDisable()
    {
        if (uiItem is not null && _subscribed)
        {
            uiItem.Pressed -= _onDown;
            uiItem.Released -= _onRelease;
        }
        _subscribed = false;
    }

    protected override void OnDestroy()
    {
        if (pageDotGroup is { IsDestroyed: false })
            pageDotGroup.Changed -= HandleOnPageDotChange;
        moveTween.Kill();
    }

    // The list and the placement.

    /// <summary>Takes a list of the given count: page 0, dots and page text anew, then the pages placed.</summary>
    protected void ResetForList(int count)
    {
        maxPageIndex = Math.Max(0, ((count + numItemsPerPage - 1) / numItemsPerPage) - 1);
        _scrollPos = 0f;
        _pageIndex = 0;
        maxScrollPos = maxPageIndex * pageWidth;
        firstVisible = lastVisible = prevFirstVisible = prevLastVisible = -1;
        for (var i = pages.Count - 1; i >= 0; i--)
            ReturnPage(pages[i]);
        pages.Clear();
        if (pageDots is not null)
            pageDots.numDots = maxPageIndex + 1;
        if (pageDotGroup is not null)
            pageDotGroup.SelectedIndex = 0;
        WritePageText(_pageIndex);
        UpdatePosition();
    }

    /// <summary>Refills the shown pages from the current list (after the owner re-sorted it in place).</summary>
    public void UpdatePages()
    {
        forceRepopulate = true;
        UpdatePosition();
    }

    /// <summary>Refills the shown pages at once and places them (after the items' state changed).</summary>
    public void ForceUpdate()
    {
        forceRepopulate = true;
        UpdatePosition();
    }

    /// <summary>Places the visible pages at the scroll offset, refilling them when the range changed or a refill is due.</summary>
    public void UpdatePosition()
    {
        if (!isInitialized)
            return;
        firstVisible = Math.Clamp((int)MathF.Floor(_scrollPos / pageWidth), 0, maxPageIndex);
        lastVisible = LastVisibleFor(firstVisible);
        var wanted = lastVisible - firstVisible + 1;
        while (pages.Count > wanted)
        {
            ReturnPage(pages[^1]);
            pages.RemoveAt(pages.Count - 1);
        }
        var refill = firstVisible != prevFirstVisible || lastVisible != prevLastVisible || forceRepopulate;
        for (var p = firstVisible; p <= lastVisible; p++)
        {
            var k = p - firstVisible;
            if (k >= pages.Count)
            {
                pages.Add(TakePage());
                refill = true;
            }
            var page = pages[k];
            if (refill)
                PopulatePage(page, p * numItemsPerPage);
            var t = page.Transform;
            t.LocalPosition = t.LocalPosition with { X = (p * pageWidth) - _scrollPos };
        }
        prevFirstVisible = firstVisible;
        prevLastVisible = lastVisible;
        forceRepopulate = false;
    }

    /// <summary>Fills the page's cells from list index <paramref name="startIndex"/> and lays them out; cells past the list hide.</summary>
    protected virtual void PopulatePage(TPage page, int startIndex)
    {
        var count = ItemCount;
        for (var g = startIndex; g < startIndex + numItemsPerPage; g++)
        {
            var j = g % numItemsPerPage;
            if (j >= page.items.Count)
                break;
            var cell = page.items[j];
            if (g >= count)
            {
                cell.SceneObject.SetActive(false);
                continue;
            }
            if (!cell.SceneObject.ActiveSelf)
                cell.SceneObject.SetActive(true);
            FillCell(cell, g);
            cell.Transform.LocalPosition = new Vector3(
                topLeftPosition.X + (positionStep.X * (g % columnsPerPage)),
                topLeftPosition.Y + (positionStep.Y * (j / columnsPerPage)),
                topLeftPosition.Z);
        }
    }

    private TPage TakePage()
    {
        TPage page;
        if (pagePool.Count > 0)
        {
            page = pagePool[^1];
            pagePool.RemoveAt(pagePool.Count - 1);
        }
        else
        {
            page = BuildPage();
        }
        page.SceneObject.SetActive(true);
        return page;
    }

    private void ReturnPage(TPage page)
    {
        page.SceneObject.SetActive(false);
        pagePool.Add(page);
    }

    private void WritePageText(int? index)
    {
        if (pageNumberText is null)
            return;
        pageNumberText.Text = index is { } i ? $"{i + 1}/{maxPageIndex + 1}" : "-/-";
    }

    // Turning pages.

    private void TurnTo(int value)
    {
        _pageIndex = Math.Max(0, value);
        WritePageText(_pageIndex);
        moveTween.Kill();
        moveTween = Tweens.To(_getScroll!, _setScroll!, _pageIndex * pageWidth, PageTurnSeconds)
            .SetEase(Ease.OutSine)
            .OnComplete(_tweenDone);
        if (pageDotGroup is not null)
            pageDotGroup.SelectedIndex = _pageIndex;
        OnPageTurned();
    }

    private void HandleOnPageDotChange(ToggleGroup group)
    {
        if (!DotNavigation)
        {
            if (group.SelectedIndex != _pageIndex)
                group.SelectedIndex = _pageIndex;
            return;
        }
        if (isDown || group.SelectedIndex < 0 || group.SelectedIndex == _pageIndex)
            return;
        pageIndex = group.SelectedIndex;
    }

    // Press, drag and release.

    private Vector3 Pointer => new(InputState.For(this).PointerPosition, 0f);

    /// <summary>A press on the grid: any page tween stops and the press point is taken.</summary>
    public void HandleOnDown()
    {
        moveTween.Kill();
        moveTween = default;
        isDown = true;
        downPosition = curPosition = prevPosition = Pointer;
    }

    private void HandleCellButtonDown(UiButton button)
    {
        // A cell lies over the grid's own tap area: its press is the grid's press too.
        HandleOnDown();
        for (var i = 0; i < pages.Count; i++)
        {
            var items = pages[i].items;
            for (var j = 0; j < items.Count; j++)
            {
                if (ReferenceEquals(CellButton(items[j]), button))
                {
                    HandleOnDownPortrait(items[j]);
                    return;
                }
            }
        }
    }

    /// <summary>A press on a cell: it is the held cell; one that cannot be lifted gives up its own press at once.</summary>
    public void HandleOnDownPortrait(TCell cell)
    {
        downPortrait = cell;
        if (!CanLift(cell))
            CellButton(cell)?.CancelPress();
        else
            portraitDragCounter = 0f;
    }

    protected override void Update()
    {
        if (!isDown && !isDraggingPortrait)
            return;
        var input = InputState.For(this);
        // What lies over the grid holds the press where it is: a lifted copy is not dropped on what lies under it.
        if (!input.Admitted)
            return;
        if (!input.PrimaryPointerHeld)
        {
            // The cell's own press may have been dropped: the finger coming up is the release.
            ReleaseIfPressed();
            return;
        }
        if (isDown)
            StepPress();
        else
            StepLiftedCopy();
        prevPosition = curPosition;
    }

    private void StepPress()
    {
        curPosition = Pointer;
        if (isDragging)
        {
            points.Add(curPosition - prevPosition);
            timestamps.Add(Time.GameTime);
            if (DragNavigation && lowerCamera is not null)
            {
                var delta = lowerCamera.ScreenToWorldPoint(prevPosition).X - lowerCamera.ScreenToWorldPoint(curPosition).X;
                var next = _scrollPos + delta;
                if (next < 0f || next > maxScrollPos)
                    next = _scrollPos + (delta * 0.5f);
                if (next != _scrollPos)
                    scrollPos = next;
            }
            return;
        }
        var d = curPosition - downPosition;
        var dpi = Screen.Dpi;
        if (MathF.Abs(d.X) / dpi >= startDragDistance && MathF.Abs(d.X / d.Y) > HorizontalRatio)
        {
            isDragging = true;
            if (downPortrait is not null)
                CellButton(downPortrait)?.CancelPress();
            downPortrait = null;
            OnPageDragStarted();
            return;
        }
        if (downPortrait is not { } held || !CanLift(held))
            return;
        portraitDragCounter += Time.UnscaledDeltaTime;
        if (LiftEnabled && (portraitDragCounter >= portraitDragDelay || MathF.Abs(d.Y) / dpi >= startDragDistance))
            Lift(held);
    }

    private void Lift(TCell held)
    {
        CellButton(held)?.CancelPress();
        isDown = false;
        isDraggingPortrait = true;
        var copy = CopyCell(held);
        var t = copy.Transform;
        t.Position = held.Transform.Position;
        t.LocalScale = Vector3.One;
        copy.SceneObject.SetLayerRecursively(Layers.NameToLayer(CopyLayerName));
        dragPortrait = copy;
        var pointerWorld = PointerWorld();
        portraitDragOffset = new Vector3(t.Position.X - pointerWorld.X, t.Position.Y - pointerWorld.Y, 0f);
        OnCopyLifted(copy);
    }

    private void StepLiftedCopy()
    {
        curPosition = Pointer;
        if (dragPortrait is not { IsDestroyed: false } copy)
            return;
        var world = PointerWorld();
        var t = copy.Transform;
        t.Position = new Vector3(world.X + portraitDragOffset.X, world.Y + portraitDragOffset.Y, t.Position.Z);
    }

    private Vector3 PointerWorld() => lowerCamera?.ScreenToWorldPoint(Pointer) ?? Pointer;

    private void ReleaseIfPressed()
    {
        if (isDown || isDraggingPortrait)
            HandleOnRelease();
    }

    /// <summary>The release: a page drag settles or flicks a page, a lifted copy is let go, or a short press taps.</summary>
    public abstract void HandleOnRelease();

    /// <summary>The release machine, with the switches the concrete grid consults.</summary>
    protected void Release(bool navigation, bool selection)
    {
        isDown = false;
        if (isDragging)
        {
            isDragging = false;
            curPosition = Pointer;
            points.Add(curPosition - prevPosition);
            timestamps.Add(Time.GameTime);
            if (navigation)
                pageIndex = SettledPage(RecentMovement());
            OnPageDragFinished();
        }
        else if (isDraggingPortrait)
        {
            var copy = dragPortrait;
            isDraggingPortrait = false;
            dragPortrait = null;
            if (copy is not null)
            {
                OnCopyReleased(copy);
                SceneObject.Destroy(copy.SceneObject);
            }
        }
        else if (selection && downPortrait is { } cell)
        {
            if (Vector3.Distance(Pointer, downPosition) / Screen.Dpi < TapDistance)
                OnCellTapped(cell);
        }
        downPortrait = null;
        points.Clear();
        timestamps.Clear();
    }

    /// <summary>The movements of the last <see cref="FlickWindow"/> seconds, summed back from the newest.</summary>
    private Vector3 RecentMovement()
    {
        var now = Time.GameTime;
        var sum = Vector3.Zero;
        for (var i = points.Count - 1; i >= 0; i--)
        {
            if (now - timestamps[i] > FlickWindow)
                break;
            sum += points[i];
        }
        return sum;
    }

    /// <summary>One page on from a flick, never past the ends; else the nearest page (halves to the even one).</summary>
    private int SettledPage(Vector3 movement)
    {
        if (MathF.Abs(movement.X) / Screen.Dpi >= swipeDistance)
        {
            if (movement.X > 0f && _pageIndex > 0)
                return _pageIndex - 1;
            if (movement.X < 0f && _pageIndex < maxPageIndex)
                return _pageIndex + 1;
        }
        return Math.Clamp((int)MathF.Round(_scrollPos / pageWidth, MidpointRounding.ToEven), 0, maxPageIndex);
    }
}
