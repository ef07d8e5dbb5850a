/*
 * Assembles the challenge arena's object tree in code and wires it to a ChallengeController, which
 * receives its buttons, animators, labels and sprites as field values. Register ties Build to the
 * scene's name; Build then goes from the pool, the squad and the camera to the doors, bars, reward
 * box and fades. Small helpers make one kind of part under the parent they are given. Depth
 * decides what covers what: lower z lies nearer the viewer, from the backdrop at 50 to the last
 * fade at -100. Parts that wait for their moment are built switched off.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Modes;

/// <summary>
/// Builds the scene "Challenge": the interface camera, the backdrop, the easy and the hard door (with its lock),
/// the rank bar, the coin counter, the top buttons, the black fade, the reward box's place and the hub's controller.
/// </summary>
public static class ChallengeScene
{
    /// <summary>
    /// Both doors load this one controller through their own animators, so a change to its states
    /// shows on both.
    /// </summary>
    public const string DoorController = "Animation/Controllers/GUI/ChallengeDoor";
    public const string RankBarController = "Animation/Controllers/GUI/ChallengeRankBar";
    public const string RewardBoxController = "Animation/Controllers/GUI/ChallengeRewardBox";

    /// <summary>
    /// The two black fades are scaled from this size; the positions in Build are plain numbers and
    /// do not follow it.
    /// </summary>
    private static readonly Vector2 ScreenSize = new(1920f, 1080f);

    /// <summary>
    /// Only ties the builder to the scene's name; the objects come into being when Build runs.
    /// </summary>
    public static void Register() => SceneManager.Register(ChallengeController.SceneName, Build);

    public static void Build()
    {
        new SceneObject("ObjectPool").AddComponent<ObjectPool>();
        EnsureSquad();

        var camera = InterfaceCamera();
        var root = new SceneObject("Challenge");
        // Created before the objects it refers to, and filled field by field below, so nothing
        // that runs inside AddComponent can rely on those fields.
        var c = Child(root, "ChallengeController", Vector3.Zero).AddComponent<ChallengeController>();
        c.guiCamera = camera;

        c.backgroundObjects = Child(root, "BackgroundObjects", new Vector3(0f, 0f, 50f));
        SpriteOn(c.backgroundObjects, "pxd_background");

        // The doors mirror each other at x -380 and 380. With colliders 420 wide they cover -590
        // to -170 and 170 to 590, so a tap cannot hit both.
        c.animatorEasyDoor = Door(root, "EasyDoor", -380f, "pxd_door_normal", out c.easyButton);
        c.animatorHardDoor = Door(root, "HardDoor", 380f, "pxd_door_hard", out c.hardButton);
        // A child of the hard door's own object, so it moves with the door's transform, and 2
        // units nearer the viewer so that it lies over the door.
        c.lockedGroup = Child(c.animatorHardDoor.SceneObject, "LockedGroup", new Vector3(0f, 0f, -2f));
        SpriteOn(c.lockedGroup, "pxd_door_lock");

        c.exitButton = TopButton(root, "ExitButton", -820f, "pxd_button_exit");
        c.towerButton = TopButton(root, "TowerButton", 820f, "pxd_button_tower");

        // At -85 the bar lies in front of the reward box (-60) but behind the rewards fade (-90).
        c.rankBar = Child(root, "RankBar", new Vector3(0f, 0f, -85f));
        c.animatorRankBar = c.rankBar.AddComponent<Animator>();
        c.animatorRankBar.Controller = Resources.Load<AnimatorController>(RankBarController);
        var bar = Child(c.rankBar, "Bar", new Vector3(0f, -420f, 0f));
        SlicedOn(Child(bar, "Back", new Vector3(0f, 0f, 1f)), "pxd_menu_bar_back", new Vector2(300f, 60f));
        // The fill starts with a width of 0, so the bar is empty until its width is set; the
        // helper added to the same object is what the controller gets for that.
        var fill = Child(bar, "Fill", new Vector3(-122f, 0f, 0f));
        SlicedOn(fill, "pxd_menu_bar_fill", new Vector2(0f, 40f));
        c.rankFillSprite = fill.AddComponent<SlicedSpriteHelper>();
        // Label takes no position, so labels that belong elsewhere are moved by a second statement
        // after they are made.
        c.rankNumber = Label(bar, "RankNumber", NumberFont, 40f, new Vector2(80f, 60f));
        c.rankNumber.Transform.LocalPosition = new Vector3(-210f, 0f, -1f);
        c.rankName = Label(bar, "RankName", TextFont, 32f, new Vector2(300f, 50f));
        c.rankName.Transform.LocalPosition = new Vector3(0f, 50f, -1f);
        c.rankBadgeSprite = SpriteOn(Child(bar, "RankBadge", new Vector3(-290f, 0f, -1f)), ChallengeController.DefaultRankBadge);
        c.rankRewardSprite = SpriteOn(Child(bar, "RankReward", new Vector3(200f, 0f, -1f)), ChallengeController.GoldBoxReward);

        c.looseChangeGroup = Child(root, "LooseChangeGroup", new Vector3(700f, 300f, -10f));
        SpriteOn(Child(c.looseChangeGroup, "Coin", new Vector3(-80f, 0f, 0f)), "pxd_coin");
        c.playerCoins = Label(c.looseChangeGroup, "PlayerCoins", NumberFont, 40f, new Vector2(200f, 60f));

        // The attractors sit where the matching icon is, one unit in front of the coin at x -80
        // and level with the rank reward at x 200. Move an icon and its attractor has to move too,
        // or the particles gather beside it.
        c.particleAttractorCoins = Child(c.looseChangeGroup, "CoinAttractor", new Vector3(-80f, 0f, -1f)).AddComponent<ParticleAttractor>();
        c.particleAttractorStars = Child(bar, "StarAttractor", new Vector3(200f, 0f, -1f)).AddComponent<ParticleAttractor>();
        c.fillBarStarParticle = Child(bar, "FillBarStars", new Vector3(0f, 0f, -2f));
        c.fillBarStarParticle.AddComponent<ParticleSystem>();
        c.fillBarStarParticle.SetActive(false);

        RewardBox(root, c);

        // Lies between the reward box (-60) and the reward display (-95), so it can darken the
        // arena while the cards stay visible. It is both inactive and fully transparent: to show
        // it, the object must be switched on and its alpha raised.
        var rewardsFade = Child(root, "BlackFadeRewards", new Vector3(0f, 0f, -90f));
        c.blackFadeRewardsSprite = SpriteOn(rewardsFade, "pxd_black");
        // The division covers the whole vector: 1920 / 64 = 30 across and 1080 / 64 = 16.875 down.
        c.blackFadeRewardsSprite.Scale = new Vector3(ScreenSize.X, ScreenSize.Y, 1f) / 64f;
        c.blackFadeRewardsSprite.Color = new Color(0f, 0f, 0f, 0f);
        rewardsFade.SetActive(false);
        c.cityReward = RewardDisplay(root);

        // Nearest to the viewer at -100, so it covers the reward display as well. Like the rewards
        // fade it needs both activation and alpha to be seen.
        var fade = Child(root, "BlackFade", new Vector3(0f, 0f, -100f));
        c.blackFadeSprite = SpriteOn(fade, "pxd_black");
        c.blackFadeSprite.Scale = new Vector3(ScreenSize.X, ScreenSize.Y, 1f) / 64f;
        c.blackFadeSprite.Color = new Color(0f, 0f, 0f, 0f);
        fade.SetActive(false);

        c.dialogueSystemParent = Child(root, "DialogueSystemParent", new Vector3(0f, 0f, -70f)).Transform;
        // Called last, when the parts above already hang under root; anything attached later is
        // not there when it runs.
        Ui(root);
    }

    /// <summary>The level of the sample squad an empty squad gets: a match for the easy door's opponents.</summary>
    public const int SampleSquadLevel = 20;

    /// <summary>
    /// Opened straight from the host with an empty squad, the arena gives the player the sample squad's kinds at a
    /// level that can stand up to the easy door.
    /// </summary>
    private static void EnsureSquad()
    {
        // One member is enough to keep the player's own squad, whatever its level.
        if (Player.instance.activeParty.Count > 0)
            return;
        BattleScene.AddSampleSquad(Player.instance, SampleSquadLevel);
    }

    /// <summary>The win's reward box: coins and points, the two bonus parts with their missed faces, bursts and the next button.</summary>
    private static void RewardBox(SceneObject root, ChallengeController c)
    {
        // The children are built first and the box is switched off at the end, so activating the
        // box shows its coins and points at once, while parts with their own switch stay hidden.
        c.rewardBox = Child(root, "RewardBox", new Vector3(0f, -30f, -60f));
        SlicedOn(c.rewardBox, "pxd_reward_box", new Vector2(700f, 420f));
        c.rewardBoxAnimator = c.rewardBox.AddComponent<Animator>();
        c.rewardBoxAnimator.Controller = Resources.Load<AnimatorController>(RewardBoxController);

        var coins = Child(c.rewardBox, "CoinReward", new Vector3(-170f, 100f, -1f));
        SpriteOn(coins, "pxd_coin");
        c.coinReward = Label(coins, "CoinRewardText", NumberFont, 44f, new Vector2(200f, 60f));
        c.coinReward.Transform.LocalPosition = new Vector3(110f, 0f, -1f);
        c.coinParticle = Burst(coins, "CoinParticle", "pxd_coin");
        var points = Child(c.rewardBox, "JusticePointsReward", new Vector3(170f, 100f, -1f));
        SpriteOn(points, "pxd_star");
        c.justicePointsReward = Label(points, "JusticePointsText", NumberFont, 44f, new Vector2(200f, 60f));
        c.justicePointsReward.Transform.LocalPosition = new Vector3(110f, 0f, -1f);
        c.starParticle1 = Burst(points, "StarParticle1", "pxd_star");

        // The bonus part and its missed face share one spot, here x -170 and for the consecutive
        // pair x 170. They start off, and showing both of a pair would stack them.
        c.rewardBoxHardBonus = BonusPart(c.rewardBox, "HardBonus", -170f, "pxd_reward_bonus");
        c.hardBonusText = Label(c.rewardBoxHardBonus, "HardBonusText", NumberFont, 40f, new Vector2(200f, 60f));
        c.starParticle2 = Burst(c.rewardBoxHardBonus, "StarParticle2", "pxd_star");
        c.rewardBoxHardNoBonus = BonusPart(c.rewardBox, "HardNoBonus", -170f, "pxd_reward_nobonus");
        c.rewardBoxConsecutiveBonus = BonusPart(c.rewardBox, "ConsecutiveBonus", 170f, "pxd_reward_bonus");
        c.consecutiveBonusText = Label(c.rewardBoxConsecutiveBonus, "ConsecutiveBonusText", TextFont, 30f, new Vector2(200f, 70f));
        c.consecutiveBonusReward = Label(c.rewardBoxConsecutiveBonus, "ConsecutiveBonusReward", NumberFont, 40f, new Vector2(200f, 60f));
        c.consecutiveBonusReward.Transform.LocalPosition = new Vector3(0f, -60f, -1f);
        c.starParticle3 = Burst(c.rewardBoxConsecutiveBonus, "StarParticle3", "pxd_star");
        c.rewardBoxConsecutiveNoBonus = BonusPart(c.rewardBox, "ConsecutiveNoBonus", 170f, "pxd_reward_nobonus");

        // Off on its own account, so opening the box does not bring it up; it needs a separate
        // activation.
        var next = Child(c.rewardBox, "RewardBoxNextButton", new Vector3(0f, -160f, -2f));
        SpriteOn(next, "pxd_reward_next");
        next.AddComponent<BoxCollider2D>().Size = new Vector2(160f, 80f);
        c.rewardBoxNextBtn = next.AddComponent<UiButton>();
        next.SetActive(false);
        c.rewardBox.SetActive(false);
    }

    /// <summary>
    /// Switched off only after its sprite is on; callers may still add labels and bursts to the
    /// inactive part.
    /// </summary>
    private static SceneObject BonusPart(SceneObject box, string name, float x, string sprite)
    {
        var o = Child(box, name, new Vector3(x, -40f, -1f));
        SpriteOn(o, sprite);
        o.SetActive(false);
        return o;
    }

    /// <summary>A burst of 30 particles under its own holder, off until a reward shows it.</summary>
    private static ParticleSystem Burst(SceneObject parent, string name, string sprite)
    {
        // The holder stays on and marks the place, while the particle object beneath it is the one
        // switched off. The class name in the next call is needed, since a plain Burst would mean
        // this method.
        var holder = Child(parent, name, new Vector3(0f, 0f, -3f));
        // Long-lived, so the attractor gathers every particle before it would fade.
        var o = BattleContent.Burst(name + "_PS", 30, 5f);
        // Keeping the local position puts the burst at its holder instead of where it was created.
        o.Transform.SetParent(holder.Transform, worldPositionStays: false);
        o.AddComponent<MeshRenderer>().SharedMaterial = new Material(sprite);
        o.SetActive(false);
        // Relies on BattleContent.Burst having put a ParticleSystem on the object. To start the
        // burst, activate the object of the returned component.
        return o.GetComponent<ParticleSystem>()!;
    }

    /// <summary>The arena's reward display, where the reward box's own next button is, so one tap spot goes through the cards.</summary>
    private static CityReward RewardDisplay(SceneObject root) => CityRewardContent.Display(root, new Vector3(0f, 0f, -95f), isChallengeReward: true);

    private static Camera InterfaceCamera()
    {
        var cam = TeamSelectContent.InterfaceCameraObject("GUICamera", GameLayers.UI, 10f);
        // The wrapper sits on the camera's own object and must be told which camera it stands for.
        cam.SceneObject.AddComponent<GUICamera>().thisCamera = cam;
        return cam;
    }

    /// <summary>
    /// Returns the animator and hands the button out beside it; the door's object is reached
    /// through the animator, as the lock does.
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
    /// Returns the object and not its UiButton, so a listener has to fetch the component from it.
    /// At y 450 and 100 high it starts at 400, clear of the doors, which end at 360.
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
