using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Core;
using Vqz.Game.Shop;
using Vqz.Game.Tutorials;
using S = Vqz.Game.Tutorials.Tutorial.Step;

namespace Vqz.Game.Tests.Shop;

/// <summary>The walkthrough's shop lessons opened on a save and played with gestures as a player would.</summary>
public abstract class ShopLessonRoad : ShopGestureTest
{
    /// <summary>Daylight Toys, the other shop at the market's end, open to a fresh game at the walkthrough's second step.</summary>
    protected const int DaylightToys = 9;

    /// <summary>Night Owl Toys, Daylight Toys' night-time twin with the same stock.</summary>
    protected const int NightOwlToys = 10;

    protected static Tutorial Walkthrough => Tutorial.instance!;

    /// <summary>A save with every step before the given one finished, and the walkthrough shop opened on it.</summary>
    protected static ShopController OpenAt(S step, int shopUid)
    {
        SaveUtility.SetInt(CityController.InitialDialogueKey, 1, save: false);
        for (var done = Tutorial.FirstStep; done < step; done++)
            SaveUtility.SetInt(Tutorial.CompletionKey(done), 1, save: false);
        var shop = OpenShop(shopUid);
        Assert.Equal(step, Walkthrough.currentStep);
        return shop;
    }

    protected static ShopToyBox Kind(ShopController shop, string name) => shop.allFigures.Single(b => b.charDef?.characterName == name);

    /// <summary>
    /// The first lesson played as far as its toss step: the conversations, the racks along to rack 2 and Duskelle's
    /// box tossed from rack 1 (which gives the step and, fallen out of the shop, counts as its first toss).
    /// </summary>
    protected static ShopController AtTheTossStep(int shopUid)
    {
        var shop = OpenAt(S.ShopTutorialPart1, shopUid);
        TalkThrough();
        SwipeTo(shop, 2);
        Settle(0.3f);
        TalkThrough();
        SwipeTo(shop, 1);
        Toss(Kind(shop, Tutorial.Duskelle));
        Settle(3f);
        Assert.Equal(S.ShopTutorialPart5, Walkthrough.currentStep);
        Assert.True(Walkthrough.hasTossedDuskelle);
        return shop;
    }

    /// <summary>From the toss step, Glimmora's box tossed on rack 2: the pick step begins in the frame it flies.</summary>
    protected static ShopController AtThePickStep(int shopUid)
    {
        var shop = AtTheTossStep(shopUid);
        SwipeTo(shop, 2);
        Toss(Kind(shop, Tutorial.Glimmora));
        Assert.Equal(S.ShopTutorialPart6, Walkthrough.currentStep);
        return shop;
    }

    /// <summary>
    /// The Kestrix box the pick step took, or else the one its hand points at: the first that a tap at its middle
    /// reaches (in Daylight Toys Brindlepup's box hangs in front of the Kestrix box on the first hanger), or the first
    /// when a fallen box covers them all.
    /// </summary>
    protected static ShopToyBox AskedForKestrix(ShopController shop)
    {
        var kestrix = shop.allFigures.Where(b => b.charDef?.characterName == Tutorial.Kestrix).ToList();
        return kestrix.FirstOrDefault(b => b.inCart)
            ?? kestrix.FirstOrDefault(b => PhysicsWorld.Raycast(Camera.Main!.ScreenPointToRay(ScreenOf(b)), out var hit) && ReferenceEquals(hit.SceneObject, b.SceneObject))
            ?? kestrix[0];
    }

    protected static bool TapHandShows => Walkthrough.tutorialHand!.tapHandAnimator!.SceneObject.ActiveSelf;

    /// <summary>A hand's drawn picture on screen (x, y, width, height), seen through the interface camera.</summary>
    protected static Vector4 OnScreen(Animator hand)
    {
        var bounds = hand.SceneObject.GetComponent<Sprite>()!.GetBounds();
        var ui = ShopUI.instance!.uiCamera!;
        var a = ui.WorldToScreenPoint(hand.Transform.TransformPoint(bounds.Min));
        var b = ui.WorldToScreenPoint(hand.Transform.TransformPoint(bounds.Max));
        return new Vector4(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Abs(a.X - b.X), MathF.Abs(a.Y - b.Y));
    }

    /// <summary>The hand shows beside what it points at: that thing's place on screen lies within a hand's size of the hand's picture.</summary>
    protected static void HandBeside(Animator hand, IScreenPlacement target, string what)
    {
        Assert.True(hand.SceneObject.ActiveInHierarchy, $"the hand over {what} shows");
        var at = OnScreen(hand);
        Assert.True(target.TryGetScreenRect(out var it), $"{what} is on screen");
        var gapX = MathF.Max(0f, MathF.Max(it.X - (at.X + at.Z), at.X - (it.X + it.Z)));
        var gapY = MathF.Max(0f, MathF.Max(it.Y - (at.Y + at.W), at.Y - (it.Y + it.W)));
        Assert.True(gapX <= at.Z && gapY <= at.W, $"{what} stands at {it} on screen, away from the hand at {at}");
    }

    /// <summary>The tapping hand shows beside the box.</summary>
    protected static void HandPointsAt(ShopToyBox box) => HandBeside(Walkthrough.tutorialHand!.tapHandAnimator!, box.collider!, box.spotKey);

    /// <summary>
    /// Taps the box where it shows until the lesson leaves the step: a box hanging in front of it, which the lesson
    /// refuses, is let go by the first tap and drops, and the next tap reaches the box behind.
    /// </summary>
    protected static void TapTheBox(ShopToyBox box)
    {
        var step = Walkthrough.currentStep;
        for (var tap = 0; tap < 2 && Walkthrough.currentStep == step; tap++)
        {
            Tap(ScreenOf(box));
            if (Walkthrough.currentStep == step)
                Settle(2f);
        }
        Assert.NotEqual(step, Walkthrough.currentStep);
    }
}
