using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Engine.Loop;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;
using Vqz.Host;

namespace Vqz.Game.Tests.Host;

/// <summary>
/// Whether the player has a way on: a control that a tap at its centre reaches through the hit test a finger meets,
/// the back key taken, or a conversation's typed line that a tap anywhere moves on; and, while time stands still,
/// that one of them moves the game again: time runs, a screen opens or closes, or the scene changes. A lesson's
/// line alone is no way on: its text may move on with every tap while the battle under it never does. The shop's boxes, cart and glass
/// cases are no buttons: its frame handler takes the touches on them, as the walkthrough lets it. While a box is in
/// view only a way back counts: a flick up, or for a box under glass a tap at its centre that reaches the box; while
/// browsing, a box counts when a tap or a flick on it is taken, and the racks when they may be swiped along.
/// </summary>
internal static class WayOn
{
    /// <summary>How many ways on are tried, one after the other, to start time again (a lesson may want two taps).</summary>
    private const int Tries = 8;

    private const string PauseScreenName = "pause screen";

    /// <summary>Within the seconds, a way on shows, and it moves the game.</summary>
    public static bool Within(int seconds)
    {
        try
        {
            Harness.RunUntil(Shows, seconds * GameHost.FramesPerSecond);
        }
        catch (TimeoutException)
        {
            return false;
        }
        return Moves();
    }

    /// <summary>Time runs, or taking the ways on in turn starts it again or changes the screen or the scene.</summary>
    private static bool Moves()
    {
        if (Time.TimeScale > 0f)
            return true;
        var changed = false;
        // The pause screen opens and closes over stopped time without moving anything under it.
        void OnScreen(ScreenReport r) => changed |= r.Change != ScreenChange.Noted && r.Screen != PauseScreenName;
        void OnScene(string _) => changed = true;
        ScreenReports.Reported += OnScreen;
        SceneManager.SceneLoaded += OnScene;
        try
        {
            for (var i = 0; i < Tries; i++)
            {
                var ways = Ways();
                if (ways.Count == 0)
                    return false;
                ways[i % ways.Count]();
                for (var f = 0; f < GameHost.FramesPerSecond; f++)
                {
                    if (changed || Time.TimeScale > 0f || LoadingScreenCover.isChanging)
                        return true;
                    Harness.Step();
                }
            }
            return false;
        }
        finally
        {
            ScreenReports.Reported -= OnScreen;
            SceneManager.SceneLoaded -= OnScene;
        }
    }

    /// <summary>Each way on as a player takes it: a tap on each control that answers, the back key, a tap anywhere.</summary>
    private static List<Action> Ways()
    {
        var ways = new List<Action>();
        foreach (var (_, centre) in ScriptTargets.Answering())
            ways.Add(() => Harness.Tap(centre));
        if (ScriptTargets.BackKeyTaker() is not null)
            ways.Add(static () => Harness.PressBack());
        ways.Add(static () => Harness.Tap(new Vector2(960f, 540f)));
        return ways;
    }

    private static bool Shows() =>
        ScriptTargets.Answering().Exists(static a => !OnTheShelves(a.Name)) || ScriptTargets.BackKeyTaker() is not null
        || (DialogueTree.instance is { IsDestroyed: false, shownBubbles.Count: > 0 } talk && talk.SceneObject.ActiveInHierarchy && TouchGate.Admits(talk))
        || ShelvesTakeATouch();

    /// <summary>The named object is the shop's: a box or a part of one, the rig with its cart and arrow, a glass case.</summary>
    private static bool OnTheShelves(string name)
    {
        if (ShopController.instance is not { } shop || ScriptTargets.Find(name) is not { } o)
            return false;
        return o.GetComponentInParent<ShopToyBox>() is not null || o.Name == ShopController.GlassCaseName
            || (shop.racksGroup is { } racks && o.Transform.IsChildOf(racks))
            || (ShopCart.instance is { } rig && o.Transform.IsChildOf(rig.Transform));
    }

    private static bool ShelvesTakeATouch()
    {
        if (ShopController.instance is not { } shop || ScriptTargets.ScreenCovered)
            return false;
        var ui = ShopUI.instance;
        if (DialogueTree.instance is { } talk && talk.SceneObject.ActiveInHierarchy
            || ui?.receiptGroup is { ActiveInHierarchy: true } || shop.figureReveal is { SceneObject.ActiveInHierarchy: true }
            || ui?.modchipReveal is { SceneObject.ActiveInHierarchy: true })
            return false;
        var lesson = Tutorial.instance;
        if (shop.viewingFigure)
        {
            // The way back from the view: a tap on the box, or for a box out of a glass case a flick up anywhere. The
            // lesson that refuses the way back leads on by turning the box in the open view.
            if (shop.currentFigureObject?.GetComponent<ShopToyBox>() is not { } viewed)
                return false;
            if (lesson?.PreventShopToyBoxMoveBackToHanger() ?? false)
                return viewed.viewing;
            return !viewed.underGlass || Reached(viewed);
        }
        if (!(lesson?.PreventShopShelfMovement() ?? false) && shop.totalRacks > 1)
            return true;
        if (lesson?.PreventShopToyBoxInitialTouch() ?? false)
            return false;
        var tap = !(lesson?.PreventShopToyBoxTouch() ?? false);
        var toss = !(lesson?.PreventShopToyBoxToss() ?? false);
        return shop.allFigures.Exists(b => b is { moving: false } && b.SceneObject.ActiveInHierarchy
            && ((tap && (b.inCart || b.charDef is null || !lesson!.PreventShopToyBoxTouchOn(b.charDef.characterName)))
                || (toss && !b.inCart && !b.underGlass && !b.toyBoxInfront))
            && Reached(b));
    }

    /// <summary>A tap at the box's centre meets the box, through the shop's own hit test and the one a finger meets.</summary>
    private static bool Reached(ShopToyBox box)
    {
        Vector2 centre;
        try
        {
            centre = Harness.ScreenCentreOf(box.SceneObject);
        }
        catch (InvalidOperationException)
        {
            return false;
        }
        return Camera.Main is { } camera && PhysicsWorld.Raycast(camera.ScreenPointToRay(centre), out var hit)
            && hit.SceneObject == box.SceneObject && ScriptTargets.Answers(box.SceneObject);
    }
}
