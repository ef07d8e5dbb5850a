/*
 * Registers and builds the challenge hub in code. Build creates the object pool, makes sure the
 * player has a squad, sets up the camera, then hangs the parts under one root and stores their
 * references in the ChallengeController. The helpers Door and TopButton make the clickable parts;
 * most drawing helpers come from BattleContent. Depth runs from the backdrop at z 50 down to the
 * black fade at -100, so a new part needs a z that fits between its neighbours.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using static Vqz.Game.BattleContent;

namespace Vqz.Game;

/// <summary>
/// Builds the scene "Challenge": the interface camera, the backdrop, the easy and the hard door (with its lock),
/// the rank bar, the coin counter, the top buttons, the black fade, the reward box's place and the hub's controller.
/// </summary>
public static class ChallengeScene
{
    public const string DoorController = "Animation/Controllers/GUI/ChallengeDoor";
    public const string RankBarController = "Animation/Controllers/GUI/ChallengeRankBar";

    private static readonly Vector2 ScreenSize = new(1920f, 1080f);

    /// <summary>
    /// Must run before the scene is opened by name, since it ties the name to Build.
    /// </summary>
    public static void Register() => SceneManager.Register(ChallengeController.SceneName, Build);

    public static void Build()
    {
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        // Runs before the controller exists, so the squad is filled by the time the controller
        // comes to life.
        EnsureSquad();

        var camera = InterfaceCamera();
        var root = new SceneObject("Challenge");
        // Created first, because the steps below fill its fields as they build the parts.
        var c = Child(root, "ChallengeController", Vector3.Zero).AddComponent<ChallengeController>();
        c.guiCamera = camera;

        c.backgroundObjects = Child(root, "BackgroundObjects", new Vector3(0f, 0f, 50f));
        SpriteOn(c.backgroundObjects, "pxd_background");

        c.animatorEasyDoor = Door(root, "EasyDoor", -380f, "pxd_door_normal", out c.easyButton);
        c.animatorHardDoor = Door(root, "HardDoor", 380f, "pxd_door_hard", out c.hardButton);
        // Hangs under the hard door, so it follows the door's movement; this needs
        // animatorHardDoor to be set already. The z of -2 puts the lock in front of the door.
        c.lockedGroup = Child(c.animatorHardDoor.SceneObject, "LockedGroup", new Vector3(0f, 0f, -2f));
        SpriteOn(c.lockedGroup, "pxd_door_lock");

        c.exitButton = TopButton(root, "ExitButton", -820f, "pxd_button_exit");
        c.towerButton = TopButton(root, "TowerButton", 820f, "pxd_button_tower");

        c.rankBar = Child(root, "RankBar", new Vector3(0f, 0f, -85f));
        c.animatorRankBar = c.rankBar.AddComponent<Animator>();
        c.animatorRankBar.Controller = Resources.Load<AnimatorController>(RankBarController);
        var bar = Child(c.rankBar, "Bar", new Vector3(0f, -420f, 0f));
        SlicedOn(Child(bar, "Back", new Vector3(0f, 0f, 1f)), "pxd_menu_bar_back", new Vector2(300f, 60f));
        var fill = Child(bar, "Fill", new Vector3(-122f, 0f, 0f));
        // Width 0 makes the bar start empty; rankFillSprite keeps the helper on this object for
        // changing it.
        SlicedOn(fill, "pxd_menu_bar_fill", new Vector2(0f, 40f));
        c.rankFillSprite = fill.AddComponent<SlicedSpriteHelper>();
        c.rankNumber = Label(bar, "RankNumber", NumberFont, 40f, new Vector2(80f, 60f));
        c.rankNumber.Transform.LocalPosition = new Vector3(-210f, 0f, -1f);
        c.rankName = Label(bar, "RankName", TextFont, 32f, new Vector2(300f, 50f));
        c.rankName.Transform.LocalPosition = new Vector3(0f, 50f, -1f);
        // The badge and the reward begin with default pictures named by the controller.
        c.rankBadgeSprite = SpriteOn(Child(bar, "RankBadge", new Vector3(-290f, 0f, -1f)), ChallengeController.DefaultRankBadge);
        c.rankRewardSprite = SpriteOn(Child(bar, "RankReward", new Vector3(200f, 0f, -1f)), ChallengeController.GoldBoxReward);

        c.looseChangeGroup = Child(root, "LooseChangeGroup", new Vector3(700f, 300f, -10f));
        SpriteOn(Child(c.looseChangeGroup, "Coin", new Vector3(-80f, 0f, 0f)), "pxd_coin");
        c.playerCoins = Label(c.looseChangeGroup, "PlayerCoins", NumberFont, 40f, new Vector2(200f, 60f));

        c.rewardBox = Child(root, "RewardBox", new Vector3(0f, -30f, -60f));
        SlicedOn(c.rewardBox, "pxd_reward_box", new Vector2(700f, 420f));
        // Built complete but switched off, so it stays hidden until something activates it.
        c.rewardBox.SetActive(false);

        var fade = Child(root, "BlackFade", new Vector3(0f, 0f, -100f));
        c.blackFadeSprite = SpriteOn(fade, "pxd_black");
        // Gives a scale of 30 by 16.875, which fills 1920 by 1080 if the sprite measures 64 units
        // a side.
        c.blackFadeSprite.Scale = new Vector3(ScreenSize.X, ScreenSize.Y, 1f) / 64f;
        // Starts both transparent and inactive, so showing the fade takes activating the object
        // and raising its alpha.
        c.blackFadeSprite.Color = new Color(0f, 0f, 0f, 0f);
        fade.SetActive(false);

        c.dialogueSystemParent = Child(root, "DialogueSystemParent", new Vector3(0f, 0f, -70f)).Transform;
        // Comes last, so that the tree it receives already holds all the parts.
        Ui(root);
    }

    /// <summary>Opened straight from the host with an empty squad, the arena gives the player the sample squad.</summary>
    private static void EnsureSquad()
    {
        // A squad with even one figure is left as it is; the samples go in solely when it is
        // empty.
        var party = Player.instance.activeParty;
        if (party.Count > 0)
            return;
        foreach (var (kind, level) in BattleScene.TestPlayerSquad)
            party.Add(new Character(BattleScene.TestFigure(kind, level)));
    }

    /// <summary>
    /// The camera sits on its own object outside the root, and its GUICamera component is given the
    /// camera it stands for.
    /// </summary>
    private static Camera InterfaceCamera()
    {
        var cam = TeamSelectContent.InterfaceCameraObject("GUICamera", GameLayers.UI, 10f);
        cam.SceneObject.AddComponent<GUICamera>().thisCamera = cam;
        return cam;
    }

    /// <summary>
    /// Returns the animator and hands out the button, as the controller keeps both. With centred
    /// boxes 420 wide at x -380 and 380, the doors span -590 to -170 and 170 to 590, so their click
    /// areas do not overlap.
    /// </summary>
    private static Animator Door(SceneObject root, string name, float x, string sprite, out UiButton button)
    {
        var o = Child(root, name, new Vector3(x, 40f, 0f));
        SpriteOn(o, sprite);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(420f, 640f);
        button = o.AddComponent<UiButton>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(DoorController);
        return animator;
    }

    /// <summary>
    /// Returns the object rather than its button. At x 820 and y 450, a centred box of 140 by 100
    /// reaches 890 and 500, inside the half screen of 960 by 540.
    /// </summary>
    private static SceneObject TopButton(SceneObject root, string name, float x, string sprite)
    {
        var o = Child(root, name, new Vector3(x, 450f, -20f));
        SpriteOn(o, sprite);
        o.AddComponent<BoxCollider2D>().Size = new Vector2(140f, 100f);
        o.AddComponent<UiButton>();
        return o;
    }
}
