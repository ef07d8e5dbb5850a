using System.Collections;
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;
using Vqz.Game.City.Controller;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;

namespace Vqz.Game.Tutorials;

/// <summary>What keeps a city lesson waiting: the city is not quiet while one of these holds.</summary>
public enum CityHold
{
    Conversation,
    MissionList,
    CinemaBars,
    Rewards,
    PauseScreen,
    LeaderWithoutInput,
}

/// <summary>
/// A triggered lesson of the city. It waits for the title screen to close and then for a quiet city, passing its
/// holds one after the other, freezes the city (leader, camera, clock, pausing) and hides most of the display, and
/// points at the tower button.
/// </summary>
public abstract class CityLesson : TutorialBase
{
    /// <summary>Where the pop-up at the tower button stands, its tail rising towards the button.</summary>
    public static readonly Vector3 TowerButtonOffset = new(-10f, -25f, 0f);

    public const float HeaderOffset = 234f;

    public CityController? cityController;
    public TitleScreenController? titleScreenController;
    [NotCopied] public bool isTitleScreenClosed;

    [NotCopied] private TitleScreenController? titleSubscribed;

    /// <summary>The holds this lesson passes, in order; a hold passed is not looked at again.</summary>
    public abstract IReadOnlyList<CityHold> quietCityOrder { get; }

    /// <summary>The hold the lesson waits on now, or none.</summary>
    public CityHold? waitingOn => _waitingOn;

    [NotCopied] private CityHold? _waitingOn;

    protected IEnumerator WaitForQuietCity()
    {
        cityController ??= CityController.instance;
        titleScreenController ??= TitleScreenController.instance;
        if (titleScreenController is { titleScreenActive: true } title)
        {
            title.TitleScreenClosed += HandleTitleScreenClosed;
            titleSubscribed = title;
            while (!isTitleScreenClosed)
                yield return WaitForEndOfFrame.Instance;
        }
        foreach (var hold in quietCityOrder)
        {
            _waitingOn = hold;
            while (Holds(hold))
                yield return WaitForEndOfFrame.Instance;
        }
        _waitingOn = null;
    }

    public void HandleTitleScreenClosed()
    {
        UnsubscribeTitle();
        isTitleScreenClosed = true;
    }

    private void UnsubscribeTitle()
    {
        if (titleSubscribed is not null)
            titleSubscribed.TitleScreenClosed -= HandleTitleScreenClosed;
        titleSubscribed = null;
    }

    protected override void OnDestroy()
    {
        UnsubscribeTitle();
        // Its switch-off is its own: gone with it, nothing else could switch pausing on again.
        TimeKeeper.SwitchPausingOn(this);
        base.OnDestroy();
    }

    public bool Holds(CityHold hold) => hold switch
    {
        CityHold.Conversation => ConversationOpen,
        CityHold.MissionList => cityController?.communicator?.MissionScrollerActive() ?? false,
        CityHold.CinemaBars => GameUI.instance?.showingCinemaBars ?? false,
        CityHold.Rewards => CityReward.instance is not null && CityReward.showingRewards,
        CityHold.PauseScreen => cityController?.pauseScreen?.SceneObject.ActiveSelf ?? false,
        CityHold.LeaderWithoutInput => cityController?.cityCharacter is { AllowInput: false },
        _ => false,
    };

    /// <summary>Freezes the leader, the waypoints, the clock, the camera and the map button, hides the display's squad bar,
    /// landmarks, communicator and pause button, and switches pausing off.</summary>
    protected void LockCity()
    {
        var city = cityController;
        if (city?.cityCharacter is { } leader)
            leader.AllowInput = false;
        city?.PreventManualWayPoint(true);
        if (city?.communicator is { } communicator)
            communicator.pauseTime = true;
        city?.cityCharacter?.StopMove(true, true);
        SetCameraAndMapButton(false);
        if (GameUI.instance is { } ui)
        {
            ui.HideMySquad();
            ui.HideAllLandmarksBut(null);
            ui.communicator?.SetActive(false);
            ui.pauseButton?.SetActive(false);
        }
        SetPausing(false);
    }

    protected void UnlockCity()
    {
        SetPausing(true);
        UnlockAllButPausing();
    }

    protected void SetPausing(bool on)
    {
        if (on)
            TimeKeeper.SwitchPausingOn(this);
        else
            TimeKeeper.SwitchPausingOff(this);
    }

    /// <summary>Undoes the lock from the leader's input on; pausing is given back on its own.</summary>
    protected void UnlockAllButPausing()
    {
        var city = cityController;
        if (city?.cityCharacter is { } leader)
            leader.AllowInput = true;
        city?.PreventManualWayPoint(false);
        if (city?.communicator is { } communicator)
            communicator.pauseTime = false;
        SetCameraAndMapButton(true);
        if (GameUI.instance is { } ui)
        {
            ui.ShowMySquad();
            ui.ShowAllLandmarks();
            ui.communicator?.SetActive(true);
            ui.pauseButton?.SetActive(true);
        }
    }

    private void SetCameraAndMapButton(bool on)
    {
        if (cityController?.pinchZoomer is { } zoomer)
        {
            zoomer.AllowPinchZoom(PinchZoomBan.Lesson, on);
            zoomer.allowPan = on;
            zoomer.allowDoubleClickZoomIn = on;
        }
        if (cityController?.magnifyingGlassObj?.GetComponent<Collider2D>() is { } collider)
            collider.Enabled = on;
    }

    /// <summary>The pop-up at the tower button, the box below it.</summary>
    protected void PointAtTowerButton(string key)
    {
        if (cityController?.vantorTowerBtnObj is { } button)
            TutorialManager.ShowPopup(LessonText(key), button.Transform, TutorialPopup.TailPosition.Top, TowerButtonOffset);
    }


    protected static void Header(string key) => Header(key, HeaderOffset);
}
