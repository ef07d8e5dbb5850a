/*
 * Builds the communicator's scene-object tree in code and hands each part to the Communicator
 * component through its public fields. Device runs first to last in one call: it makes the root
 * and the screens, then the page and screen buttons, then has one builder each for the mail
 * pop-up, the two tickers and the mission pop-up. The builders rest on a few small helpers that
 * add an animator, sprite, button or label to an object. One button list travels through Device,
 * the pop-up builders and Row, and goes to the relay at the end. The class itself keeps no state,
 * so each call yields a separate device.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.City.Controller;
using Vqz.Game.Toolkit;

namespace Vqz.Game.Story;

/// <summary>
/// The communicator device as the city's heads-up display holds it: the three screens and the countdown, the antenna
/// light and tail, the page, clock, mail, mission and light buttons, the mail pop-up, the news and mission tickers, and
/// the mission pop-up with its story row and hidden side-row template.
/// </summary>
public static class CommunicatorContent
{
    /// <summary>
    /// Folder prefix that AnimatorOn joins directly to a controller name, so the closing slash has
    /// to stay.
    /// </summary>
    public const string Controllers = "Animation/Controllers/GUI/";
    public const string SpriteCollectionName = "Communicator_SpriteCollection";
    private const string TextFont = "Fonts/baveuse SDF1";
    private const string NumberFont = "Fonts/ZUBZUBWOBBLEHEADLINE-BLACK SDF";

    /// <summary>Builds the device under the parent; its buttons are added to the relay's city buttons when given.</summary>
    public static Communicator Device(SceneObject parent, Vector3 localPosition, CityButtonEventHelper? relay = null)
    {
        var root = Child(parent, "Communicator", localPosition);
        var c = root.AddComponent<Communicator>();
        c.animator = AnimatorOn(root, "Communicator");
        c.dayNightCycle = Child(root, "DayNightCycle", Vector3.Zero).Transform;

        // The clock screen is left active because activeViewType starts as DayNight. The other two
        // screens and the countdown are switched off below, so the objects agree with that
        // starting value.
        c.dayNight = Child(root, "DayNight", Vector3.Zero);
        c.mail = Child(root, "Mail", Vector3.Zero);
        c.mail.SetActive(false);
        c.missions = Child(root, "Missions", Vector3.Zero);
        c.missions.SetActive(false);
        var countdown = Child(root, "FlashSaleTimer", Vector3.Zero);
        c.flashSaleTimerText = Label(countdown, "Timer", NumberFont, 40f);
        c.flashSaleTimerAnimator = AnimatorOn(countdown, "FlashSaleCountdown");
        countdown.SetActive(false);

        // The light and the tail get a starting sprite but begin switched off; News.cs turns the
        // light on with SetLight when a flash rings.
        var light = Child(root, "AntennaLight", new Vector3(60f, 110f, -1f));
        c.antennaLight = SpriteOn(light, Communicator.LightGreen);
        c.antennaLightAnimator = AnimatorOn(light, "CommunicatorAntennaLight");
        light.SetActive(false);
        var tail = Child(root, "AntennaTail", new Vector3(60f, 150f, -1f));
        c.antennaTail = SpriteOn(tail, Communicator.MailTail);
        tail.SetActive(false);

        var buttons = new List<UiButton>();
        // Gives an object its hit box and button, wires the click and adds the button to the list
        // that later goes to the relay. A button made without it, or without adding it to that
        // list, never reaches the relay.
        UiButton Button(SceneObject at, Action click)
        {
            var b = ButtonOn(at, new Vector2(60f, 60f));
            b.Clicked += _ => click();
            buttons.Add(b);
            return b;
        }
        var left = Child(root, "LeftButton", new Vector3(-90f, 0f, -1f));
        c.leftBtnSprite = SpriteOn(left, Communicator.LeftButton);
        // The page buttons also react to press and release, which the other buttons of the device
        // do not, so their return value is kept to attach two more handlers.
        var leftButton = Button(left, c.OnClickLeft);
        leftButton.Pressed += _ => c.OnDownLeft();
        leftButton.Released += _ => c.OnUpLeft();
        var right = Child(root, "RightButton", new Vector3(90f, 0f, -1f));
        c.rightBtnSprite = SpriteOn(right, Communicator.RightButton);
        var rightButton = Button(right, c.OnClickRight);
        rightButton.Pressed += _ => c.OnDownRight();
        rightButton.Released += _ => c.OnUpRight();
        Button(c.dayNight, c.OnClickClock);
        // The box collider is created inside Button, so it can be fetched only after that call;
        // asked for earlier, the field would stay empty and lessons would have nothing to switch.
        // The mail, missions and antenna colliders below follow the same order.
        c.newsFlashBtnCollider = c.dayNight.GetComponent<BoxCollider2D>();
        Button(c.mail, c.OnClickMail);
        c.mailBtnCollider = c.mail.GetComponent<BoxCollider2D>();
        Button(c.missions, c.OnClickMissions);
        c.missionsBtnCollider = c.missions.GetComponent<BoxCollider2D>();
        // An object of its own at the light's x and y, not a button on the light, because the
        // light starts inactive and the button must not share that state.
        var lightButton = Child(root, "AntennaButton", new Vector3(60f, 110f, -2f));
        Button(lightButton, c.OnClickLight);
        c.antennaBtnCollider = lightButton.GetComponent<BoxCollider2D>();

        c.mailBadge = Child(c.mail, "Badge", new Vector3(40f, 40f, -1f));
        c.mailNumber = Label(c.mailBadge, "Number", NumberFont, 24f);
        c.mailBadge.SetActive(false);
        MailPopUp(c, root, buttons);
        // The tickers hang on their screens, so c.dayNight and c.missions must be set before these
        // two calls.
        NewsTicker(c, c.dayNight);
        MissionTicker(c, c.missions);
        c.missionsText = Label(c.missions, "Label", TextFont, 22f);
        c.missionsNumber = Label(c.missions, "Number", NumberFont, 40f);
        c.missionsNumber.Transform.LocalPosition = new Vector3(0f, 30f, 0f);
        MissionPopUp(c, root, buttons);
        // Comes last because AddRange takes only what the list holds at this moment, and the
        // pop-up builders above still append to it. Without a relay the list is dropped, but the
        // click handlers are already attached.
        relay?.touchDownEvents.AddRange(buttons);
        return c;
    }

    /// <summary>
    /// Hangs the pop-up on the device root instead of the mail screen, so paging away from that
    /// screen does not deactivate it through its parent.
    /// </summary>
    private static void MailPopUp(Communicator c, SceneObject root, List<UiButton> buttons)
    {
        var popUp = Child(root, "MailPopUp", new Vector3(0f, 300f, -10f));
        c.mailPopUp = popUp;
        c.mailPopUpAnimator = AnimatorOn(popUp, "CommunicatorEmailPopup");
        c.mailScroller = popUp.AddComponent<ScrollArea>();
        c.mailScroller.VisibleLength = 300f;
        // Title, body and signature sit under the content transform given to the scroll area. The
        // new-messages label and the buttons belong to the pop-up itself, outside the scrolled
        // content.
        var content = Child(popUp, "Content", Vector3.Zero);
        c.mailScroller.Content = content.Transform;
        c.mailPopUpTitle = Label(content, "Title", TextFont, 28f);
        c.mailPopUpTitle.Transform.LocalPosition = new Vector3(0f, 120f, 0f);
        c.mailPopUpDescr = Label(content, "Body", TextFont, 22f);
        c.mailPopUpDescr.Transform.LocalPosition = new Vector3(0f, 80f, 0f);
        c.mailPopUpSignature = Label(content, "Signature", TextFont, 22f);
        c.mailPopUpNewMsgs = Label(popUp, "NewMessages", TextFont, 20f);
        c.mailPopUpNewMsgs.Transform.LocalPosition = new Vector3(0f, 170f, 0f);
        // Each pass has its own click variable, so each lambda keeps its own handler. The arrows
        // land at (-150, 0) and (150, 0), the close button at (160, 170).
        foreach (var (name, x, click) in new (string, float, Action)[] { ("MailLeft", -150f, c.OnClickMailLeft), ("MailRight", 150f, c.OnClickMailRight), ("MailClose", 160f, c.OnClickCloseMail) })
        {
            var b = ButtonOn(Child(popUp, name, new Vector3(x, name == "MailClose" ? 170f : 0f, -1f)), new Vector2(60f, 60f));
            b.Clicked += _ => click();
            buttons.Add(b);
        }
        // Must start inactive: IsOpen counts an active pop-up as open unless its animator is in
        // the closing state, and ShowBanner holds a news banner back for as long as PopUpActive is
        // true.
        popUp.SetActive(false);
    }

    /// <summary>
    /// The ticker is a child of the clock screen and so shows only while that screen is active. It
    /// starts off; ShowBanner and OnClickClock switch it on.
    /// </summary>
    private static void NewsTicker(Communicator c, SceneObject screen)
    {
        var ticker = Child(screen, "NewsTicker", new Vector3(0f, 130f, -5f));
        c.newsTicker = ticker;
        c.newsTickerAnimator = AnimatorOn(ticker, "CommunicatorNewsTicker");
        c.newsTickerHeader = Label(ticker, "Header", NumberFont, 24f);
        c.newsTickerDescription = Label(ticker, "Description", TextFont, 20f);
        c.newsTickerDescription.Transform.LocalPosition = new Vector3(0f, -30f, 0f);
        // The marquee goes on the description label's own object, and ShowBanner resets its
        // position whenever a new banner appears.
        c.newsTickerMarquee = c.newsTickerDescription.SceneObject.AddComponent<Marquee>();
        ticker.SetActive(false);
    }

    private static void MissionTicker(Communicator c, SceneObject screen)
    {
        var ticker = Child(screen, "MissionTicker", new Vector3(0f, 130f, -5f));
        c.missionTicker = ticker;
        c.missionTickerAnimator = AnimatorOn(ticker, "CommunicatorMissionTicker");
        c.missionTickerHeader = Label(ticker, "Header", NumberFont, 24f);
        c.missionTickerType = Label(ticker, "Type", TextFont, 20f);
        c.missionTickerType2 = Label(ticker, "Type2", TextFont, 20f);
        c.missionTickerNumber = Label(ticker, "Number", NumberFont, 28f);
        c.missionTickerDescText = Label(ticker, "Description", TextFont, 20f);
        c.missionTickerPin = SpriteOn(Child(ticker, "Pin", new Vector3(-120f, 0f, -1f)), Communicator.PinSprite);
        // The icon hangs under this object, so switching Versus on or off takes the icon with it.
        c.missionTickerVersus = Child(ticker, "Versus", Vector3.Zero);
        c.missionTickerVersusIcon = SpriteOn(Child(c.missionTickerVersus, "Icon", Vector3.Zero), CommunicatorMission.BattleIcon);
        // The field number equals the slot count: groups[0] with one slot becomes
        // missionTickerCollect1, groups[4] with five becomes missionTickerCollect5.
        var groups = CollectGroups(ticker);
        (c.missionTickerCollect1, c.missionTickerCollect2, c.missionTickerCollect3, c.missionTickerCollect4, c.missionTickerCollect5) =
            (groups[0], groups[1], groups[2], groups[3], groups[4]);
        ticker.SetActive(false);
    }

    /// <summary>
    /// Like the mail pop-up, this hangs on the root and starts inactive so that PopUpActive is
    /// false at first. Story row, side header and side rows lie in the scrolled content, while the
    /// close button stays outside it.
    /// </summary>
    private static void MissionPopUp(Communicator c, SceneObject root, List<UiButton> buttons)
    {
        var popUp = Child(root, "MissionsPopUp", new Vector3(0f, 300f, -10f));
        c.missionsPopUp = popUp;
        c.missionsPopUpAnimator = AnimatorOn(popUp, "CommunicatorMissionPopup");
        c.missionsScroller = popUp.AddComponent<ScrollArea>();
        c.missionsScroller.VisibleLength = 300f;
        var content = Child(popUp, "Content", Vector3.Zero);
        c.missionsScroller.Content = content.Transform;
        c.storyMission = Row(Child(content, "StoryMission", new Vector3(0f, 150f, 0f)), story: true, buttons);
        c.sideMissionHeader = Child(content, "SideMissionHeader", new Vector3(0f, 60f, 0f));
        c.sideMissionHeader.SetActive(false);
        var sideRows = Child(content, "SideMissions", Vector3.Zero);
        // The template is built by the same Row call as the story row, so it has the same parts,
        // and its three buttons enter the list too. It is then switched off so that it does not
        // show as a mission.
        c.sideMissionPrototype = Row(Child(sideRows, "SideMission", Vector3.Zero), story: false, buttons);
        c.sideMissionPrototype.SceneObject.SetActive(false);
        var close = ButtonOn(Child(popUp, "MissionsClose", new Vector3(160f, 170f, -1f)), new Vector2(60f, 60f));
        close.Clicked += _ => c.OnClickCloseMissions();
        buttons.Add(close);
        popUp.SetActive(false);
    }

    /// <summary>One mission row with every part a layout shows.</summary>
    public static CommunicatorMission Row(SceneObject o, bool story, List<UiButton>? buttons = null)
    {
        var row = o.AddComponent<CommunicatorMission>();
        row.storyMission = story;
        // The visible parts and the row animator sit on this child, while the row component and
        // its large hit box stay on the outer object, so an animation of the look leaves them
        // alone.
        var look = Child(o, "Look", Vector3.Zero);
        row.animator = AnimatorOn(look, "CommunicatorMissionRow");
        row.rowButton = ButtonOn(o, new Vector2(360f, 90f));
        row.description = Label(look, "Description", TextFont, 20f);
        row.icon = SpriteOn(Child(look, "Icon", new Vector3(-150f, 0f, -1f)), CommunicatorMission.StoryIcon);
        row.pinbox = SpriteOn(Child(look, "PinBox", new Vector3(160f, 30f, -1f)), CommunicatorMission.PinBoxSprite);
        row.completeCheckMark = Child(look, "CheckMark", new Vector3(150f, 0f, -1f));
        row.newBanner = Child(look, "NewBanner", new Vector3(-160f, 35f, -2f));
        row.rewardMoney = Child(look, "RewardMoney", new Vector3(120f, -25f, -1f));
        row.rewardMoneyAmnt = Label(row.rewardMoney, "Amount", NumberFont, 20f);
        // Shares its position with RewardMoney, as the two are alternative layouts. This one also
        // carries the item sprite and the mod chip, which therefore show only while it is active.
        row.rewardMoneyPlus = Child(look, "RewardMoneyPlus", new Vector3(120f, -25f, -1f));
        row.rewardMoneyPlusAmnt = Label(row.rewardMoneyPlus, "Amount", NumberFont, 20f);
        row.rewardSprite = SpriteOn(Child(row.rewardMoneyPlus, "Item", new Vector3(30f, 0f, -1f)), CommunicatorMission.FigureRewardSprite);
        row.rewardModChip = Child(row.rewardMoneyPlus, "ModChip", new Vector3(30f, 0f, -2f));
        row.collectButton = Child(look, "CollectButton", new Vector3(120f, -25f, -3f));
        // The row's field holds the scene object and not the button, so the button is kept in a
        // local for the list below. Its box lies within the row's 360 by 90 area, and the object
        // is set at z -3, apart from the row's own box.
        var collect = ButtonOn(row.collectButton, new Vector2(100f, 40f));
        var hint = Child(look, "HintButton", new Vector3(160f, -30f, -3f));
        row.hintButton = ButtonOn(hint, new Vector2(50f, 50f));
        var groups = CollectGroups(look);
        (row.collect1, row.collect2, row.collect3, row.collect4, row.collect5) = (groups[0], groups[1], groups[2], groups[3], groups[4]);
        row.versus = Child(look, "Versus", Vector3.Zero);
        row.portrait = SpriteOn(Child(row.versus, "Portrait", new Vector3(-60f, 0f, -1f)), CommunicatorMission.BattleIcon);
        row.numberNeeded = Label(row.versus, "NumberNeeded", NumberFont, 24f);
        row.versusText = Label(row.versus, "VersusText", TextFont, 18f);
        row.versusText2 = Label(row.versus, "VersusText2", TextFont, 18f);
        row.numberCompleted = Label(look, "NumberCompleted", NumberFont, 20f);
        // With no list given the row is still complete; its buttons are just not gathered for a
        // relay.
        buttons?.AddRange([row.rowButton, collect, row.hintButton]);
        return row;
    }

    /// <summary>The five checklist groups, of one to five slots.</summary>
    private static SceneObject[] CollectGroups(SceneObject parent)
    {
        // The array has exactly five entries, which both callers rely on when they read indexes 0
        // to 4.
        var groups = new SceneObject[5];
        for (var g = 0; g < 5; g++)
        {
            var group = Child(parent, "Collect" + (g + 1), Vector3.Zero);
            // Running up to and including g gives group g one slot more than its index: one slot
            // for g = 0, five for g = 4.
            for (var i = 0; i <= g; i++)
            {
                // Subtracting half of g centres the slots on the group, 60 units apart. Two slots
                // (g = 1) lie at x -30 and 30, three at -60, 0 and 60, and five run from -120 to
                // 120.
                var slotObject = Child(group, "Slot" + (i + 1), new Vector3((i - (g * 0.5f)) * 60f, 0f, -1f));
                var slot = slotObject.AddComponent<MissionCollect>();
                slot.iconSprite = SpriteOn(Child(slotObject, "Portrait", Vector3.Zero), CommunicatorMission.BattleIcon);
                slot.checkmark = Child(slotObject, "Check", new Vector3(15f, 15f, -1f));
                slot.nameText = Label(slotObject, "Name", TextFont, 12f);
            }
            // Groups start hidden, since they overlap at the same origin and a mission needs the
            // one that fits its number of figures.
            group.SetActive(false);
            groups[g] = group;
        }
        return groups;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition) => BattleContent.Child(parent, name, localPosition);

    /// <summary>
    /// Takes the controller's bare name; "CommunicatorNewsTicker" is loaded from
    /// "Animation/Controllers/GUI/CommunicatorNewsTicker".
    /// </summary>
    private static Animator AnimatorOn(SceneObject o, string controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(Controllers + controller);
        return animator;
    }

    private static Sprite SpriteOn(SceneObject o, string spriteName)
    {
        // Makes sure a renderer is on the object before the sprite is added, without adding a
        // second one where some kind of renderer is already there.
        if (o.GetComponent<Vqz.Engine.Rendering.Renderer>() is null)
            o.AddComponent<Vqz.Engine.Rendering.MeshRenderer>();
        var s = o.AddComponent<Sprite>();
        // If the collection does not load, the sprite component is still returned, only with no
        // image set, so callers can store it either way.
        if (SpriteToolkit.LoadCollection(SpriteCollectionName) is { } collection)
            s.SetSprite(collection, spriteName);
        return s;
    }

    private static UiButton ButtonOn(SceneObject o, Vector2 size)
    {
        // The box is added before the button, and Device later reads it back from the same object
        // through GetComponent.
        o.AddComponent<BoxCollider2D>().Size = size;
        return o.AddComponent<UiButton>();
    }

    private static TextLabel Label(SceneObject parent, string name, string font, float size)
    {
        // The text box is 300 wide and 10 units taller than the font size, so size 22 gives a
        // height of 32.
        var label = BattleContent.Label(parent, name, font, size, new Vector2(300f, size + 10f));
        // Label texts are assigned by code, as ShowBanner does with Localizer.Get, so no key is
        // given here and ignoreKey is set.
        label.SceneObject.AddComponent<LocalizedText>().ignoreKey = true;
        return label;
    }
}
