/*
 * Runs a row of tournament trophies whose sideways place comes from one number, _scrollPos. Init
 * builds the trophies on its first call and slides to a page; later drags, flicks and page dots
 * also end in SetPageIndex, which tweens _scrollPos, while Update writes it to the strip. When a
 * move ends, the current trophy passes from the strip to the turntable, and
 * ResetTrophyModelTransforms must bring it back before the strip moves again. Banners hang apart
 * from the trophies and are placed through two cameras. Awake must run before Init, as it creates
 * the strip and the tween's delegates.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Input;
using Vqz.Engine.Localization;
using Vqz.Engine.Loop;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Modes;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Collection;

/// <summary>One trophy of the trophy room: its tournament, model, banner and place on the strip.</summary>
public sealed class TrophyGroup
{
    public TournamentDefinition definition;
    public SceneObject trophyObj;
    public List<Renderer> allRenderers;
    public TrophyBanner? banner;
    public int pageIndex;
    /// <summary>
    /// The trophy's place on the strip, kept because the turntable takes the trophy off it;
    /// ResetTrophyModelTransforms returns it here.
    /// </summary>
    public Vector3 holderLocalPosition;

    public TrophyGroup(TournamentDefinition definition, SceneObject trophyObj, TrophyBanner? banner, int pageIndex, Vector3 holderLocalPosition)
    {
        this.definition = definition;
        this.trophyObj = trophyObj;
        this.banner = banner;
        this.pageIndex = pageIndex;
        this.holderLocalPosition = holderLocalPosition;
        // Gathered once, inactive children included, so a renderer added to the trophy later is
        // not tinted by UpdateModels.
        allRenderers = [.. trophyObj.GetComponentsInChildren<Renderer>(includeInactive: true)];
    }
}

/// <summary>The banner under a trophy: the tournament's banner sprite and, once won, its title.</summary>
public sealed class TrophyBanner : Component
{
    public Sprite? bannerBacking;
    public TextLabel? title;

    /// <summary>
    /// Build clones the first banner after SetBanner has filled it; a copy that arrived with this
    /// set would skip loading its own material.
    /// </summary>
    [NotCopied]
    public Material? bannerTextMaterial;

    public void SetBanner(TournamentDefinition tournament)
    {
        bannerBacking?.SetSprite(tournament.bannerSprite);
        if (title is null)
            return;
        title.Text = Localizer.Get(tournament.tournamentNameKey, TextCategory.MenusGui, 16);
        // A material is loaded only while none is held and the tournament names one; otherwise the
        // title keeps the material it has.
        if (bannerTextMaterial is not null || tournament.bannerTextMaterial.Length == 0)
            return;
        bannerTextMaterial = Resources.Load<Material>(tournament.bannerTextMaterial);
        if (bannerTextMaterial is not null)
            title.FontMaterial = bannerTextMaterial;
    }

    public void SetUnlocked(bool unlocked)
    {
        if (bannerBacking is not null)
            bannerBacking.Color = unlocked ? Color.White : Color.Black;
        title?.SceneObject.SetActive(unlocked);
    }
}

/// <summary>
/// The tower's trophy room: one trophy per tournament on a sideways strip, one a page, won ones in colour with a
/// titled white banner and the others black. The strip follows its own drags and flicks; the current trophy stands
/// under the turntable between moves.
/// </summary>
public sealed class AwardsView : Component
{
    public const string PageSound = "Audio/SFX/sfx_menus_tower_scrollcharpages";
    public const float MoveSeconds = 0.25f;
    public const float ResetSeconds = 0.5f;
    /// <summary>
    /// Strip units moved per world unit of pointer travel as dragCamera sees it.
    /// </summary>
    public const float DragFactor = 0.0075f;
    /// <summary>
    /// Seconds before the release in which movement still counts towards a flick.
    /// </summary>
    public const float FlickWindow = 0.2f;
    /// <summary>
    /// How many times wider than high a movement must be to start a drag, so that mostly upright
    /// strokes leave the strip alone.
    /// </summary>
    public const float HorizontalRatio = 1.6f;
    public const float TrophyScale = 0.095f;
    public const float BannerY = 92f;

    public static readonly Vector3 StripOffset = new(0f, -1.2f, 0f);

    public SceneObject? bannerTemplate;
    public UiButton[] dragUIItems = [];
    public Transform? middleCenterAnchor;
    public ModelViewer? modelViewer;
    public ModelViewerCamera? modelViewerCamera;
    public Camera? dragCamera;
    public PageDots? pageDots;
    public ToggleGroup? pageDotGroup;
    /// <summary>
    /// Compared with pixels divided by Screen.Dpi, so it is in inches: at 200 dpi, 0.07 is 14
    /// pixels.
    /// </summary>
    public float startDragDistance = 0.07f;
    /// <summary>
    /// In inches too: at 200 dpi a flick needs 32 pixels of sideways movement within FlickWindow.
    /// </summary>
    public float swipeDistance = 0.16f;
    public float pageWidth = 4f;

    [NotCopied] public SceneObject? trophyObjHolder;
    [NotCopied] public List<TournamentDefinition>? tournaments;
    [NotCopied] public Vector3 trophyHolderOrigin;
    [NotCopied] public List<TrophyGroup> trophyInfo = [];
    /// <summary>
    /// The strip's length from first to last page: 7 tournaments at a pageWidth of 4 give 24.
    /// _scrollPos runs from 0 down to minus this.
    /// </summary>
    [NotCopied] public float maxScrollPos;
    [NotCopied] public int maxPageIndex = 6;
    [NotCopied] public bool isDown;
    [NotCopied] public bool isDragging;
    [NotCopied] public Vector3 downPosition;
    [NotCopied] public Vector3 curPosition;
    [NotCopied] public Vector3 prevPosition;
    /// <summary>
    /// Pointer movement of each dragging frame, oldest first. Entry i belongs to timestamps[i], so
    /// the two lists must be filled and cleared together.
    /// </summary>
    [NotCopied] public List<Vector3> points = new(64);
    [NotCopied] public List<float> timestamps = new(64);
    [NotCopied] public Tween moveTween;
    [NotCopied] public bool isInitialized;
    /// <summary>
    /// True from the end of Init until the page closes. The page dots stay subscribed while the
    /// page is disabled, and this flag keeps their changes from moving the strip then.
    /// </summary>
    [NotCopied] public bool screenIsSetUp;
    [NotCopied] public Vector3 defaultModelViewerPos;
    [NotCopied] public int prevPageIndex;

    /// <summary>
    /// The strip's X offset from trophyHolderOrigin. Page p rests at -p * pageWidth, so page 2 at a
    /// width of 4 is -8; a drag may carry it past either end.
    /// </summary>
    [NotCopied] private float _scrollPos;
    [NotCopied] private int _pageIndex;
    /// <summary>
    /// True while a page move runs, so that LateUpdate keeps the banners under the moving trophies.
    /// </summary>
    [NotCopied] private bool _moving;
    [NotCopied] private Action<UiButton>? _onDown;
    [NotCopied] private Action<UiButton>? _onRelease;
    [NotCopied] private Func<float>? _getScroll;
    [NotCopied] private Action<float>? _setScroll;
    [NotCopied] private Action? _moveDone;

    public float scrollPos
    {
        get => _scrollPos;
        set => _scrollPos = value;
    }

    /// <summary>The current page (0 or more); setting it plays the page sound.</summary>
    public int pageIndex
    {
        get => _pageIndex;
        set
        {
            // Only the lower end is held here; a caller has to keep the value within maxPageIndex.
            _pageIndex = Math.Max(0, value);
            AudioManager.instance?.PlayClipFromResources(PageSound, AudioManager.SFX_GROUP);
        }
    }

    protected override void Awake()
    {
        // The delegates are kept in fields so that OnDisable removes the very instances OnEnable
        // added, and each page move reuses the same accessors.
        _onDown = _ => HandleOnDown();
        _onRelease = _ => HandleOnRelease();
        _getScroll = () => _scrollPos;
        _setScroll = v => _scrollPos = v;
        _moveDone = OnMoveComplete;
        if (pageDotGroup is not null)
            pageDotGroup.Changed += HandleOnPageDotChange;
        PlaceViewer();
        trophyObjHolder = new SceneObject("Trophy Obj Holder");
        var strip = trophyObjHolder.Transform;
        // The strip hangs under the viewer just long enough to take StripOffset in the viewer's
        // space. It is then freed with its world position kept, so turning the turntable does not
        // swing the whole row.
        strip.SetParent(modelViewer?.Transform, worldPositionStays: false);
        strip.LocalPosition = StripOffset;
        strip.SetParent(null, worldPositionStays: true);
        isInitialized = true;
    }

    protected override void OnEnable()
    {
        if (modelViewer is not null)
        {
            modelViewer.xSpeed = 75f;
            modelViewer.ySpeed = 75f;
            modelViewer.useHitArea = false;
            modelViewer.autoRotate = false;
        }
        PlaceViewer();
        if (modelViewerCamera is not null)
        {
            modelViewerCamera.zoomEnabled = false;
            modelViewerCamera.targetOffset = modelViewerCamera.targetOffset with { Y = 0.6f, Z = 0.68f };
        }
        foreach (var item in dragUIItems)
        {
            item.Pressed += _onDown;
            item.Released += _onRelease;
        }
        trophyObjHolder?.SetActive(true);
    }

    protected override void OnDisable()
    {
        // Done while closing, so the next Init finds the turntable's trophy back on the strip and
        // slides the full row.
        ResetTrophyModelTransforms(false);
        trophyObjHolder?.SetActive(false);
        foreach (var item in dragUIItems)
        {
            item.Pressed -= _onDown;
            item.Released -= _onRelease;
        }
        // A press held as the page closes goes with it: the next opening must not read it as a finger lifting.
        isDown = false;
        isDragging = false;
        points.Clear();
        timestamps.Clear();
        screenIsSetUp = false;
    }

    protected override void OnDestroy()
    {
        if (pageDotGroup is { IsDestroyed: false })
            pageDotGroup.Changed -= HandleOnPageDotChange;
        moveTween.Kill();
    }

    public void SetModelViewerDefaultPos(Vector3 position) => defaultModelViewerPos = position;

    private void PlaceViewer()
    {
        if (modelViewer is not null)
            modelViewer.Transform.Position = defaultModelViewerPos;
    }

    /// <summary>Opens the room: the trophies on first use, then the page of the index, or of the latest win for -1.</summary>
    public void Init(int index)
    {
        PlaceViewer();
        if (tournaments is null)
            Build();
        // The setter turns -1 into 0, which is why the test below looks at the argument and not at
        // the property.
        pageIndex = index;
        // Starts the strip one page to the right of page 0, so that opening slides the trophies
        // in, even for page 0.
        _scrollPos = pageWidth;
        PlaceStrip();
        if (index == -1)
            _pageIndex = LatestWonPage();
        SetPageIndex(_pageIndex);
        UpdateModels();
        screenIsSetUp = true;
    }

    private void Build()
    {
        tournaments = Resources.LoadAll<TournamentDefinition>(TournamentDefinition.Folder.TrimEnd('/'));
        // List.Sort is not stable, so tournaments with equal tournamentOrder have no fixed order
        // between them.
        tournaments.Sort(static (a, b) => a.tournamentOrder.CompareTo(b.tournamentOrder));
        // The strip's resting place at scroll 0; PlaceStrip adds _scrollPos to its X.
        trophyHolderOrigin = trophyObjHolder?.Transform.Position ?? Vector3.Zero;
        trophyInfo.Clear();
        var strip = trophyObjHolder?.Transform;
        for (var i = 0; i < tournaments.Count; i++)
        {
            var t = tournaments[i];
            var trophy = ObjectPool.GetObjectFromResource(t.trophyModel, Vector3.Zero, true);
            if (trophy is null)
            {
                Vqz.Engine.Diagnostics.Log.Warning($"Trophy room: the tournament \"{t.tournamentName}\" has no trophy model \"{t.trophyModel}\".");
                // An empty object stands in for the missing model, so list index, page number and
                // place on the strip still agree for the tournaments after it.
                trophy = new SceneObject("Trophy_" + t.tournamentName);
            }
            var tt = trophy.Transform;
            if (modelViewer is not null)
                trophy.SetLayerRecursively(modelViewer.SceneObject.Layer);
            tt.SetParent(strip, worldPositionStays: false);
            tt.LocalPosition = new Vector3(i * pageWidth, 0f, 0f);
            tt.LocalEulerAngles = new Vector3(0f, 180f, 0f);
            tt.LocalScale = new Vector3(TrophyScale);
            TrophyBanner? banner = null;
            if (bannerTemplate is not null)
            {
                // The template itself serves the first tournament and is cloned for the others. A
                // clone starts with the first tournament's sprite and title, which SetBanner then
                // replaces.
                var bannerObject = i == 0 ? bannerTemplate : SceneObject.Instantiate(bannerTemplate);
                if (i > 0)
                {
                    bannerObject.Transform.SetParent(bannerTemplate.Transform.Parent, worldPositionStays: false);
                    PlaceBanner(bannerObject.Transform, tt.Position, bannerTemplate.Transform.LocalPosition.Y);
                }
                banner = bannerObject.GetComponent<TrophyBanner>();
                banner?.SetBanner(t);
            }
            trophyInfo.Add(new TrophyGroup(t, trophy, banner, i, tt.LocalPosition));
        }
        _pageIndex = 0;
        // With no tournaments this is -1, which NearestPage allows for.
        maxPageIndex = tournaments.Count - 1;
        maxScrollPos = pageWidth * (tournaments.Count - 1);
        _scrollPos = 0f;
        if (pageDots is not null)
            pageDots.numDots = tournaments.Count;
        if (pageDotGroup is not null)
            pageDotGroup.SelectedIndex = 0;
    }

    /// <summary>The page of the most recently won tournament (the first of equal days); page 0 when none is won.</summary>
    private int LatestWonPage()
    {
        TournamentCompletedData? latest = null;
        foreach (var record in Player.instance.completedTournaments)
        {
            if (latest is null || record.dayCompleted > latest.dayCompleted)
                latest = record;
        }
        if (latest is null || tournaments is null)
            return 0;
        // Names are matched exactly, case included. A win whose tournament is not in the list
        // gives -1, which becomes page 0.
        var i = tournaments.FindIndex(t => string.Equals(t.tournamentName, latest.tournamentName, StringComparison.Ordinal));
        return Math.Max(0, i);
    }

    /// <summary>
    /// Slides the strip to a page from wherever it is now. The trophies should be on the strip by
    /// then: the press and page dot handlers put them back first, since one left under the
    /// turntable would not travel with the row.
    /// </summary>
    public void SetPageIndex(int index)
    {
        pageIndex = index;
        moveTween.Kill();
        _moving = true;
        moveTween = Tweens.To(_getScroll!, _setScroll!, -_pageIndex * pageWidth, MoveSeconds).SetEase(Ease.OutSine).OnComplete(_moveDone);
        // If this raises the dots' Changed event, HandleOnPageDotChange sees the index it already
        // has and returns, so no second move starts.
        if (pageDotGroup is not null)
            pageDotGroup.SelectedIndex = _pageIndex;
        prevPageIndex = _pageIndex;
    }

    public void OnMoveComplete()
    {
        _moving = false;
        moveTween = default;
        // The tween writes only _scrollPos, so the strip is set to its final place before the
        // trophy leaves it. Otherwise the trophy would keep a world position from slightly before
        // the end.
        PlaceStrip();
        UpdateModelViewerTrophy();
    }

    /// <summary>The current page's trophy goes under the turntable, keeping its place, so that the turntable turns it.</summary>
    public void UpdateModelViewerTrophy()
    {
        var group = trophyInfo.Find(g => g.pageIndex == _pageIndex);
        if (group is not null && modelViewer is not null)
        {
            // A trophy sent back by a press takes ResetSeconds (0.5) to arrive, while a page move
            // takes 0.25, so it may still be travelling. Its tweens aim at a place local to the
            // strip and must finish before the parent changes.
            Tweens.Complete(group.trophyObj.Transform);
            group.trophyObj.Transform.SetParent(modelViewer.Transform, worldPositionStays: true);
        }
        UpdateBannerPositions();
    }

    public void UpdateBannerPositions()
    {
        foreach (var g in trophyInfo)
        {
            if (g.banner is not null)
                PlaceBanner(g.banner.Transform, g.trophyObj.Transform.Position, BannerY);
        }
    }

    /// <summary>Under the trophy as the turntable's camera shows it, at a fixed height of the banners' parent.</summary>
    private void PlaceBanner(Transform banner, Vector3 trophy, float localY)
    {
        // Without both cameras the banner stays where it is.
        if (modelViewerCamera?.camera is not { } viewerCamera || dragCamera is null)
            return;
        banner.Position = dragCamera.ScreenToWorldPoint(viewerCamera.WorldToScreenPoint(trophy));
        // Only X is kept from the projection: the trophy goes to screen pixels through the
        // viewer's camera, then to the banners' world through dragCamera.
        banner.LocalPosition = banner.LocalPosition with { Y = localY, Z = 0f };
    }

    /// <summary>Every trophy off the strip goes back to its place on it, turned back to face the front.</summary>
    public void ResetTrophyModelTransforms(bool animate)
    {
        var strip = trophyObjHolder?.Transform;
        foreach (var g in trophyInfo)
        {
            var t = g.trophyObj.Transform;
            // Trophies already on the strip are passed over, including one still easing back from
            // an earlier press, whose tweens go on.
            if (ReferenceEquals(t.Parent, strip) || g.trophyObj.IsDestroyed)
                continue;
            Tweens.Kill(t);
            // Keeping the world position lets the animated return start from where the trophy is
            // seen, without a jump.
            t.SetParent(strip, worldPositionStays: true);
            if (animate)
            {
                Tweens.Rotate(t, new Vector3(0f, 180f, 0f), ResetSeconds).SetEase(Ease.OutSine);
                Tweens.MoveLocal(t, g.holderLocalPosition, ResetSeconds).SetEase(Ease.OutSine);
            }
            else
            {
                t.Rotation = Rotations.Euler(new Vector3(0f, 180f, 0f));
                t.LocalPosition = g.holderLocalPosition;
            }
        }
    }

    /// <summary>Won tournaments' trophies in their colours with a titled white banner, the others black.</summary>
    public void UpdateModels()
    {
        var player = Player.instance;
        foreach (var g in trophyInfo)
        {
            var won = player.GetTournamentCompletedData(g.definition) is not null;
            foreach (var r in g.allRenderers)
                r.Material.Color = won ? Color.White : Color.Black;
            g.banner?.SetUnlocked(won);
        }
    }

    private void PlaceStrip()
    {
        // Worked out from the fixed origin and not added to the last position, so repeated calls
        // do not drift.
        if (trophyObjHolder is not null)
            trophyObjHolder.Transform.Position = trophyHolderOrigin + new Vector3(_scrollPos, 0f, 0f);
    }

    // Dragging.

    private Vector3 Pointer => new(InputState.For(this).PointerPosition, 0f);

    /// <summary>
    /// Takes hold of the strip: stops any page move where it is, sends the turntable's trophy back
    /// to the row and starts measuring from this point.
    /// </summary>
    public void HandleOnDown()
    {
        isDown = true;
        moveTween.Kill();
        moveTween = default;
        _moving = false;
        ResetTrophyModelTransforms(true);
        // Comes after the trophies have left the turntable, so that resetting its rotation does
        // not turn them with it.
        modelViewer?.ResetRotation();
        // All three start equal, so the first frame of the press measures only movement made since
        // now.
        downPosition = curPosition = prevPosition = Pointer;
    }

    public void HandleOnRelease()
    {
        // A lift can arrive both from the button's event and from Update's check; whichever comes
        // first ends the press and the other stops here.
        if (!isDown)
            return;
        isDown = false;
        if (isDragging)
        {
            isDragging = false;
            curPosition = Pointer;
            points.Add(curPosition - prevPosition);
            timestamps.Add(Time.GameTime);
            var sum = RecentMovement();
            int page;
            // The page has not changed during the drag, so a flick goes one page from where the
            // drag began, however far the strip was pulled. Movement to the right goes back a
            // page. At either end, or when too slow, the strip settles on the nearest page.
            if (MathF.Abs(sum.X) / Screen.Dpi >= swipeDistance && sum.X > 0f && _pageIndex > 0)
                page = _pageIndex - 1;
            else if (MathF.Abs(sum.X) / Screen.Dpi >= swipeDistance && sum.X < 0f && _pageIndex < maxPageIndex)
                page = _pageIndex + 1;
            else
                page = NearestPage();
            pageIndex = page;
            SetPageIndex(_pageIndex);
        }
        else
        {
            // A press without a drag leaves the page alone, so the trophy that HandleOnDown took
            // off the turntable goes back under it.
            UpdateModelViewerTrophy();
        }
        points.Clear();
        timestamps.Clear();
    }

    /// <summary>
    /// Turns the scroll into a page: at a width of 4, -9 is 2.25 and gives page 2, -14 is 3.5 and
    /// gives page 4, and anything above 0 gives page 0. The inner Max keeps Clamp from throwing
    /// when maxPageIndex is -1.
    /// </summary>
    private int NearestPage() =>
        Math.Clamp((int)MathF.Round(MathF.Max(0f, -_scrollPos) / pageWidth, MidpointRounding.ToEven), 0, Math.Max(0, maxPageIndex));

    private Vector3 RecentMovement()
    {
        var now = Time.GameTime;
        var sum = Vector3.Zero;
        for (var i = points.Count - 1; i >= 0; i--)
        {
            // The times only rise along the list, so the first entry that is too old ends the
            // backward walk.
            if (now - timestamps[i] > FlickWindow)
                break;
            sum += points[i];
        }
        return sum;
    }

    public void HandleOnPageDotChange(ToggleGroup group)
    {
        // Ignores dots while a press holds the strip, while the page is not set up, with nothing
        // selected, and when SetPageIndex itself chose the dot.
        if (isDown || !screenIsSetUp || group.SelectedIndex < 0 || group.SelectedIndex == _pageIndex)
            return;
        ResetTrophyModelTransforms(false);
        SetPageIndex(group.SelectedIndex);
    }

    protected override void Update()
    {
        // Ends the press when the pointer is up but no Released event came.
        if (isDown && !InputState.For(this).PrimaryPointerHeld)
            HandleOnRelease();
        if (isDown)
        {
            curPosition = Pointer;
            if (!isDragging)
            {
                var d = curPosition - downPosition;
                // A perfectly level movement divides by zero, gives infinity and passes. With no
                // movement at all the distance test has already failed.
                if (MathF.Abs(d.X) / Screen.Dpi >= startDragDistance && MathF.Abs(d.X / d.Y) > HorizontalRatio)
                    isDragging = true;
            }
            if (isDragging)
            {
                // Only this frame's movement counts, so the strip does not jump by the distance
                // spent reaching the drag threshold.
                points.Add(curPosition - prevPosition);
                timestamps.Add(Time.GameTime);
                if (dragCamera is not null)
                {
                    var step = (dragCamera.ScreenToWorldPoint(curPosition).X - dragCamera.ScreenToWorldPoint(prevPosition).X) * DragFactor;
                    var next = _scrollPos + step;
                    // Past either end the strip follows at half speed. It is not stopped there;
                    // the release brings it back through NearestPage.
                    if (next > 0f || next < -maxScrollPos)
                        step *= 0.5f;
                    _scrollPos += step;
                }
            }
            prevPosition = curPosition;
        }
        PlaceStrip();
    }

    protected override void LateUpdate()
    {
        // Runs after Update has placed the strip, so the banners use this frame's trophy
        // positions. At rest they need no work, as OnMoveComplete places them a last time.
        if (isDragging || _moving)
            UpdateBannerPositions();
    }
}
