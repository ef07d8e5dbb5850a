/*
 * Shows, hides and slides the parts of the city's display for other code, which reaches it through
 * the static instance held in the current world. The whole-display methods combine three pieces:
 * SetButtons switches objects on and off, the squad panel jumps to its place, and the communicator
 * slides and raises CommunicatorEntered on arrival. The landmark methods walk the city's own icon
 * list through LiveIcons and act either on an icon's holder or on its collider. The title logos
 * follow the language, first after the opening frame and then at each change the title screen
 * reports.
 */
using System.Collections;
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Tweening;
using Vqz.Engine.Ui;
using Vqz.Game.City.Landmarks;
using Vqz.Game.CityObjects;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.City.Controller;

/// <summary>
/// The city's heads-up display: the map and tower buttons, the wallet, the squad panel, the communicator, the pause
/// button, the quest-item pop-up, the cinema bars, the black fade and the title logos. Conversations, lessons and the
/// city's own sequences clear the screen through it and bring the controls back.
/// </summary>
public sealed class GameUI : Component
{
    /// <summary>
    /// Shown and hidden places are local Y values; the hidden ones move a panel away without
    /// switching its object off.
    /// </summary>
    public const float CommunicatorShownY = 0f;
    public const float CommunicatorHiddenY = -1000f;
    public const float MySquadShownY = -1f;
    public const float MySquadHiddenY = -500f;
    public const float SlideTime = 0.3f;
    public const string PlimmyLogo = "title_logo_plimmy";
    public const string VantorsLogo = "title_logo_vantors";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal GameUI? _instance;
        /// <summary>
        /// Stands in for the city's list while there is no city, so the icon loops run zero times;
        /// it must stay empty.
        /// </summary>
        internal List<LandmarkIcon> NoIcons = [];
    }

    private static WorldState S => GameWorld.Current.gameUI;

    private static GameUI? _instance { get => S._instance; set => S._instance = value; }

    public static GameUI? instance => _instance is { IsDestroyed: false } ? _instance : null;

    /// <summary>The communicator has finished sliding into view.</summary>
    public event Action? CommunicatorEntered;

    public SceneObject? magnifyingGlass;
    public SceneObject? vantorTowerButton;
    public SceneObject? walletGUI;
    public SceneObject? communicator;
    public MySquad? mySquad;
    public SceneObject? pauseButton;

    /// <summary>The quest-item pop-up the conversation overlay shows, its animator and its item sprite.</summary>
    public SceneObject? missionObject;
    public Animator? missionObjectAnimator;
    public Sprite? missionObjectSprite;

    public Transform? missionFlagIcon;
    public Camera? missionRevealCamera;
    public Camera? guiCamera2;
    public CinemaBars? cinemaBarTop;
    public CinemaBars? cinemaBarBottom;
    public Sprite? blackness;
    public bool showingCinemaBars;
    public Sprite? plimmyLogo;
    public Sprite? vantorsLogo;

    /// <summary>
    /// The title screen subscribed to, remembered so that OnDestroy can unsubscribe from the same
    /// one.
    /// </summary>
    [NotCopied]
    private TitleScreenController? _listenedTitle;

    protected override void Awake() => _instance = this;

    protected override void Start() => StartRoutine(ApplyLogosAfterFirstFrame());

    protected override void OnDestroy()
    {
        if (_listenedTitle is not null)
            _listenedTitle.LanguageChanged -= HandleLanguageChanged;
        _listenedTitle = null;
        CommunicatorEntered = null;
        // Another display may have registered itself in Awake already; only the display still
        // registered may clear the entry.
        if (ReferenceEquals(_instance, this))
            _instance = null;
    }

    private IEnumerator ApplyLogosAfterFirstFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // Without a title screen there is nothing to subscribe to, but the logos below are still
        // set once for the current language.
        if (TitleScreenController.instance is { } title && _listenedTitle is null)
        {
            _listenedTitle = title;
            title.LanguageChanged += HandleLanguageChanged;
        }
        HandleLanguageChanged();
    }

    // Cinema bars and the black fade.

    public void ShowCinemaBars(float t)
    {
        cinemaBarTop?.ShowCinemaBars(t);
        cinemaBarBottom?.ShowCinemaBars(t);
        // The flag changes as soon as the bars are told to move, not when their time t is over.
        showingCinemaBars = true;
    }

    public void HideCinemaBars(float t)
    {
        cinemaBarTop?.HideCinemaBars(t, 0f);
        cinemaBarBottom?.HideCinemaBars(t, 0f);
        showingCinemaBars = false;
    }

    public void FadeInBlackness()
    {
        if (blackness is null)
            return;
        // FadeOutBlackness leaves the renderer off when it completes, so without this the fade to
        // black would not be seen.
        if (blackness.Renderer is { } r)
            r.Enabled = true;
        Tweens.Fade(blackness, 1f, SlideTime).SetEase(Ease.InCubic);
    }

    public void FadeOutBlackness()
    {
        if (blackness is null)
            return;
        // The callback runs after the fade, so it holds the sprite that was faded rather than
        // reading the field again.
        var sprite = blackness;
        if (sprite.Renderer is { } r)
            r.Enabled = true;
        Tweens.Fade(sprite, 0f, SlideTime).SetEase(Ease.InCubic).OnComplete(() =>
        {
            // The renderer goes off only once the fade has reached 0; sooner would cut the fade
            // short.
            if (sprite.Renderer is { } done)
                done.Enabled = false;
        });
    }

    // Communicator and squad panel.

    public void ShowCommunicator()
    {
        if (communicator is null)
            return;
        // Ends a slide still under way, so that a hide followed quickly by a show does not leave
        // two tweens pulling at the same Y. Kill finds the slide by the transform that SetTarget
        // gives it.
        Tweens.Kill(communicator.Transform);
        Tweens.MoveLocalAxis(communicator.Transform, Axis.Y, CommunicatorShownY, SlideTime).SetEase(Ease.OutSine)
            .SetTarget(communicator.Transform).OnComplete(OnCommunicatorEntered);
    }

    public void HideCommunicator()
    {
        if (communicator is null)
            return;
        Tweens.Kill(communicator.Transform);
        Tweens.MoveLocalAxis(communicator.Transform, Axis.Y, CommunicatorHiddenY, SlideTime).SetTarget(communicator.Transform);
    }

    public void ShowMySquad() => PlaceMySquad(MySquadShownY, hiding: false);

    public void HideMySquad() => PlaceMySquad(MySquadHiddenY, hiding: true);

    /// <summary>
    /// Moves the panel at once, without a slide. Hiding also sets Z to 0 while showing keeps the
    /// current Z: a panel at (10, -1, 5) hides at (10, -500, 0) and shows again at (10, -1, 0).
    /// </summary>
    private void PlaceMySquad(float y, bool hiding)
    {
        if (mySquad is null)
            return;
        var t = mySquad.Transform;
        Tweens.Kill(t);
        var p = t.LocalPosition;
        t.LocalPosition = hiding ? new Vector3(p.X, y, 0f) : p with { Y = y };
    }

    public void OnCommunicatorEntered() => CommunicatorEntered?.Invoke();

    // The whole display.

    public void ShowAll()
    {
        SetButtons(true);
        ShowMySquad();
        ShowCommunicator();
    }

    public void HideAll()
    {
        SetButtons(false);
        HideMySquad();
        HideCommunicator();
    }

    /// <summary>
    /// The communicator is not merely left alone: it slides in if it was hidden, and
    /// CommunicatorEntered follows.
    /// </summary>
    public void HideAllButCommunicator()
    {
        SetButtons(false);
        HideMySquad();
        ShowCommunicator();
    }

    /// <summary>
    /// Among the buttons only the map button stays, in the tower button's place; the wallet, squad
    /// panel and communicator are shown as well.
    /// </summary>
    public void ShowOnlyMapButton()
    {
        if (magnifyingGlass is not null)
        {
            magnifyingGlass.SetActive(true);
            if (vantorTowerButton is not null)
                magnifyingGlass.Transform.Position = vantorTowerButton.Transform.Position;
        }
        vantorTowerButton?.SetActive(false);
        walletGUI?.SetActive(true);
        ShowMySquad();
        ShowCommunicator();
    }

    private void SetButtons(bool on)
    {
        magnifyingGlass?.SetActive(on);
        vantorTowerButton?.SetActive(on);
        walletGUI?.SetActive(on);
    }

    // Landmark icons.

    /// <summary>Every landmark icon is hidden but the one on the given object (none hides them all).</summary>
    public void HideAllLandmarksBut(SceneObject? objectToIgnore)
    {
        foreach (var icon in LiveIcons())
        {
            // Icons without a landmark keep their present state.
            if (icon.landmark is { } marked)
                Holder(icon).SetActive(objectToIgnore is not null && ReferenceEquals(marked.SceneObject, objectToIgnore));
        }
    }

    /// <summary>Hides every landmark icon whose object is not a shop.</summary>
    public void HideAllLandmarksButShops()
    {
        foreach (var icon in LiveIcons())
        {
            // Only hides: a shop's icon that is already hidden stays hidden.
            if (icon.landmark is { } marked && marked.SceneObject.GetComponent<CityShop>() is null)
                Holder(icon).SetActive(false);
        }
    }

    /// <summary>Shows every landmark icon but the manual waypoint's while it is not the chosen waypoint.</summary>
    public void ShowAllLandmarks()
    {
        foreach (var icon in LiveIcons())
        {
            if (icon.landmark is null || (icon.IsManualWayPoint && !icon.isSelectedLandmarkWayPoint))
                continue;
            Holder(icon).SetActive(true);
        }
    }

    public void DisableAllLandmarks()
    {
        foreach (var icon in LiveIcons())
            SetCollider(icon, false);
    }

    public void DisableAllLandmarkCollidersExcept(LandmarkIcon? except)
    {
        // The excepted icon's collider is switched on even if it was off; null matches no icon, so
        // every collider goes off.
        foreach (var icon in LiveIcons())
            SetCollider(icon, ReferenceEquals(icon, except));
    }

    public void EnableAllLandmarkColliders()
    {
        foreach (var icon in LiveIcons())
            SetCollider(icon, true);
    }

    private static List<LandmarkIcon> NoIcons => S.NoIcons;

    private static List<LandmarkIcon> AllIcons => CityController.instance?.landmarkIcons ?? NoIcons;

    private static IEnumerable<LandmarkIcon> LiveIcons()
    {
        var icons = AllIcons;
        // Counting by index, with Count read at each step, lets the list change during the walk
        // without the exception a List enumerator would throw. A removal still shifts later icons
        // down, so a loop body that removes the current icon would skip the next.
        for (var i = 0; i < icons.Count; i++)
        {
            if (icons[i] is { IsDestroyed: false } icon)
                yield return icon;
        }
    }

    /// <summary>
    /// The icon sits below the root of its prefab, so the parent is switched to take the whole icon
    /// along; an icon without a parent is switched itself.
    /// </summary>
    private static SceneObject Holder(LandmarkIcon icon) => icon.Transform.Parent?.SceneObject ?? icon.SceneObject;

    private static void SetCollider(LandmarkIcon icon, bool on)
    {
        if (icon.boxCollider is { IsDestroyed: false } box)
            box.Enabled = on;
    }

    // Title logos.

    public void HandleLanguageChanged()
    {
        // The language is read here rather than passed in, so the method serves both the first
        // setting and the event.
        var (plimmy, vantors) = LogosFor(Localizer.CurrentLanguage);
        plimmyLogo?.SetSprite(plimmy);
        vantorsLogo?.SetSprite(vantors);
    }

    /// <summary>The two title logo sprites of a language; French keeps the plain vantors logo.</summary>
    public static (string plimmy, string vantors) LogosFor(LanguageCode language) => language switch
    {
        LanguageCode.AR => Suffixed("_ar"),
        LanguageCode.BG => Suffixed("_bg"),
        LanguageCode.ES => Suffixed("_es"),
        LanguageCode.ES_MX => Suffixed("_es_la"),
        LanguageCode.FR => (PlimmyLogo + "_fr", VantorsLogo),
        LanguageCode.JA => Suffixed("_ja"),
        LanguageCode.KO => Suffixed("_ko"),
        LanguageCode.PL => Suffixed("_pl"),
        LanguageCode.PT_BR => Suffixed("_pt"),
        LanguageCode.RU => Suffixed("_ru"),
        _ => (PlimmyLogo, VantorsLogo),
    };

    /// <summary>
    /// Both names take the same ending: "_es_la" gives "title_logo_plimmy_es_la" and
    /// "title_logo_vantors_es_la".
    /// </summary>
    private static (string, string) Suffixed(string suffix) => (PlimmyLogo + suffix, VantorsLogo + suffix);

    [StaticReset]
    private static void ResetStatics() => _instance = null;
}
