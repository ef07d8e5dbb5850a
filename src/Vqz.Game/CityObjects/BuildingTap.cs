using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;

namespace Vqz.Game.CityObjects;

/// <summary>
/// The one way into a city building: a tap on its button, a touch that lifts on the button without having slid off it,
/// no farther from where it went down than the city's tap may move, and that went down while the leader took input.
/// A swipe or a drag begun on a building is no tap: it leaves the building alone, and the swipe walks the leader as
/// any other does; nor is the touch a lesson took to close its text, though its lift finds the leader free again. A
/// whole click raised at once (the back key, a script's click) lands where it went down and counts.
/// </summary>
public sealed class BuildingTap
{
    private readonly UiButton button;
    private readonly Action<UiButton> tapped;
    private Vector2 downAt;
    private bool slidOff;
    private bool downWhileFree;

    /// <summary>Hears the button's taps until <see cref="Release"/>.</summary>
    public BuildingTap(UiButton button, Action<UiButton> tapped)
    {
        this.button = button;
        this.tapped = tapped;
        button.Pressed += HandlePressed;
        button.Left += HandleLeft;
        button.Clicked += HandleClicked;
    }

    public void Release()
    {
        button.Pressed -= HandlePressed;
        button.Left -= HandleLeft;
        button.Clicked -= HandleClicked;
    }

    /// <summary>How far (screen pixels) a touch may move and still be a tap: the city's tap gesture's reach.</summary>
    public static float ReachPixels =>
        Gesture.InchesToPixels(CityController.instance?.cityCharacter?.tapGesture?.MaxMoveInches ?? TapGesture.DefaultMaxMoveInches);

    private void HandlePressed(UiButton pressed)
    {
        downAt = pressed.FingerPosition;
        slidOff = false;
        downWhileFree = CityController.instance?.cityCharacter is not { AllowInput: false };
    }

    private void HandleLeft(UiButton _) => slidOff = true;

    private void HandleClicked(UiButton clicked)
    {
        if (downWhileFree && !slidOff && Vector2.Distance(downAt, clicked.FingerPosition) <= ReachPixels)
            tapped(clicked);
    }
}
