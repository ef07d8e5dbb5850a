using System.Collections;
using Vqz.Engine.Animation;
using Vqz.Engine.Audio;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>One extra page of a city dialog box: its object and the button that confirms it.</summary>
public sealed class DialogBoxPage
{
    public SceneObject? pageObj;
    public UiButton? continueBtn;
}

/// <summary>
/// The city's confirm and cancel box that the hotel and the flash sale open: a main page, optional extra pages after
/// the first confirm, a refusal of a confirm the caller does not allow, and an outro before it disappears. While any
/// box is listed open the game clock stands still.
/// </summary>
public class CityDialogBox : Component
{
    public const string OutroState = "FlashSaleMenu_outro";

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        internal readonly List<CityDialogBox> activeDialogBoxes = [];
    }

    private static WorldState S => GameWorld.Current.cityDialogBox;

    private static List<CityDialogBox> activeDialogBoxes => S.activeDialogBoxes;

    /// <summary>Raised by a cancel press; emptied each time the box hides.</summary>
    public event Action? Cancelled;

    public SceneObject? mainPage;
    public Animator? animator;
    public TextBase? mainMessageText;
    public TextBase? confirmBtnMessageText;
    public TextBase? confirmBtnMessageTextSecondary;
    public TextBase? cancelBtnMessageText;
    public UiButton? confirmBtn;
    public UiButton? cancelBtn;
    public AudioClip? sfxOnConfirm;
    public AudioClip? sfxOnConfirmDenied;
    public DialogBoxPage[] extraPages = [];

    [NotCopied] public bool confirmCanBeClicked;
    [NotCopied] public int currentPage = -1;
    [NotCopied] public Action? Confirmed;
    [NotCopied] public Action? FirstPageConfirmed;
    [NotCopied] public Action? ConfirmedDenied;
    [NotCopied] public bool hidingDialogBox;

    [NotCopied]
    private UiButton? subscribedContinue;

    /// <summary>True while any box is open.</summary>
    public static bool IsDialogBoxActive => activeDialogBoxes.Count > 0;

    /// <summary>The boxes open now (each at most once).</summary>
    public static IReadOnlyList<CityDialogBox> ActiveDialogBoxes => activeDialogBoxes;

    protected override void Start()
    {
        if (confirmBtn is not null)
            confirmBtn.Pressed += HandleConfirmClicked;
        if (cancelBtn is not null)
            cancelBtn.Pressed += HandleCancelClicked;
        // A box shown before its first frame stays shown; every other box starts hidden.
        if (!activeDialogBoxes.Contains(this))
            SceneObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (confirmBtn is not null)
            confirmBtn.Pressed -= HandleConfirmClicked;
        if (cancelBtn is not null)
            cancelBtn.Pressed -= HandleCancelClicked;
        if (subscribedContinue is not null)
            subscribedContinue.Pressed -= HandleConfirmClicked;
        activeDialogBoxes.Remove(this);
    }

    protected override void OnDisable() => hidingDialogBox = false;

    /// <summary>Opens the box with the message it already holds; callbacks may be null.</summary>
    public virtual void ShowDialogBox(Action? confirmBtnCallback, Action? firstPageConfirmBtnCallback, bool allowedToConfirm,
        Action? confirmDeniedCallback)
    {
        // A show during the outro takes the box back: the close no longer runs and the box is listed once.
        StopRoutine(nameof(HideBoxFinished));
        hidingDialogBox = false;
        if (!activeDialogBoxes.Contains(this))
            activeDialogBoxes.Add(this);
        currentPage = -1;
        SceneObject.SetActive(true);
        mainPage?.SetActive(true);
        SetCityControls(false);
        confirmCanBeClicked = allowedToConfirm;
        foreach (var page in extraPages)
            page.pageObj?.SetActive(false);
        Confirmed = confirmBtnCallback;
        FirstPageConfirmed = firstPageConfirmBtnCallback;
        ConfirmedDenied = confirmDeniedCallback;
    }

    /// <summary>Writes the message, then opens the box through the overridable show.</summary>
    public virtual void ShowDialogBox(string mainMessage, Action? confirmBtnCallback, Action? firstPageConfirmBtnCallback,
        bool allowedToConfirm, Action? confirmDeniedCallback)
    {
        if (mainMessageText is not null)
            mainMessageText.Text = mainMessage;
        ShowDialogBox(confirmBtnCallback, firstPageConfirmBtnCallback, allowedToConfirm, confirmDeniedCallback);
    }

    /// <summary>Closes the box; the argument changes nothing.</summary>
    public void HideDialogBox(bool useConfirmCallback)
    {
        _ = useConfirmCallback;
        hidingDialogBox = true;
        activeDialogBoxes.Remove(this);
        SetCityControls(true);
        Cancelled = null;
        animator?.Play(OutroState, 0, 0f);
        StopRoutine(nameof(HideBoxFinished));
        StartRoutine(HideBoxFinished(), nameof(HideBoxFinished));
    }

    internal void HandleConfirmClicked(UiButton? _ = null)
    {
        if (!confirmCanBeClicked)
        {
            if (hidingDialogBox)
                return;
            ConfirmedDenied?.Invoke();
            HideDialogBox(false);
            PlaySfx(sfxOnConfirmDenied);
            return;
        }
        PlaySfx(sfxOnConfirm);
        currentPage++;
        if (currentPage == 0)
            FirstPageConfirmed?.Invoke();
        if (extraPages.Length > 0 && currentPage < extraPages.Length)
        {
            mainPage?.SetActive(false);
            for (var i = 0; i < extraPages.Length; i++)
                extraPages[i].pageObj?.SetActive(i == currentPage);
            if (subscribedContinue is not null)
                subscribedContinue.Pressed -= HandleConfirmClicked;
            subscribedContinue = extraPages[currentPage].continueBtn;
            if (subscribedContinue is not null)
                subscribedContinue.Pressed += HandleConfirmClicked;
            return;
        }
        if (hidingDialogBox)
            return;
        Confirmed?.Invoke();
        HideDialogBox(true);
    }

    internal void HandleCancelClicked(UiButton? _ = null)
    {
        if (hidingDialogBox)
            return;
        Cancelled?.Invoke();
        HideDialogBox(false);
    }

    private IEnumerator HideBoxFinished()
    {
        yield return WaitForEndOfFrame.Instance;
        while (animator is { IsDestroyed: false } a && a.NormalizedTime() < 0.99f)
            yield return null;
        SceneObject.SetActive(false);
    }

    /// <summary>The city's map and tower buttons, swipes, communicator and squad panel give way to an open box.</summary>
    private static void SetCityControls(bool shown)
    {
        if (SwipeManager.instance is { } swipes)
            swipes.Enabled = shown;
        if (CityController.instance is { } city)
        {
            city.magnifyingGlassObj?.SetActive(shown);
            city.vantorTowerBtnObj?.SetActive(shown);
        }
        if (GameUI.instance is not { } ui)
            return;
        if (shown)
        {
            ui.ShowCommunicator();
            ui.mySquad?.ShowNow();
        }
        else
        {
            ui.HideCommunicator();
            ui.mySquad?.HideNow();
        }
    }

    private static void PlaySfx(AudioClip? clip)
    {
        if (clip is not null)
            AudioManager.instance?.PlayClip(clip, "", 1f, false, 0f, 128, AudioManager.SFX_GROUP);
    }

    [StaticReset]
    private static void ResetStatics() => activeDialogBoxes.Clear();
}
