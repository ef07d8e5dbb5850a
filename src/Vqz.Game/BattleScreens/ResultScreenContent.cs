/*
 * Creates the objects behind the battle's result screens and connects them to the components that
 * drive them. Register stores factories for the parts that are loaded by path, the portraits and
 * the level-up buttons, while Wire fills in three screen components that the caller has already
 * created. Both routes use the same small helpers for animators and buttons, and pass each
 * finished tree to Ui as the last step. The components look for little by themselves, so a
 * reference left out here generally stays unset.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.BattleScreens;

/// <summary>The result screens of the battle scene: their templates and their objects with every reference set.</summary>
public static class ResultScreenContent
{
    public const int CoinParticles = 20;

    /// <summary>Registers the portrait and reward-button templates.</summary>
    public static void Register()
    {
        // Active and inactive portraits have the same structure and differ only in object name and
        // path.
        Resources.RegisterTemplate(VictoryScreen.ActivePortraitPath, static () => Portrait("ResultsScreenPortrait"));
        Resources.RegisterTemplate(VictoryScreen.InactivePortraitPath, static () => Portrait("ResultsScreenPortraitInactive"));
        Resources.RegisterTemplate(LevelUpScreen.ButtonPath, static () => Button("LevelUp_Screen_Button", true));
        // The single variant's path is the normal one plus "_Single", so code that loads it must
        // build the path the same way. It differs from the normal button only in having no mod
        // chip.
        Resources.RegisterTemplate(LevelUpScreen.ButtonPath + "_Single", static () => Button("LevelUp_Screen_Button_Single", false));
    }

    /// <summary>Sets the references of the battle scene's victory, defeat and level-up screens.</summary>
    public static void Wire(SceneObject gui, VictoryScreen victory, DefeatScreen defeat, LevelUpScreen levelUp)
    {
        var v = victory.SceneObject;
        (victory.animator, victory.animatorEventListener) = Animated(Child(v, "Animation", Vector3.Zero), "VictoryScreen");
        victory.playEventsWithoutIntro = true;
        // Coin, shine and particles share the point (0, 60), with the shine at depth -1; move all
        // three together.
        victory.coin = SpriteOn(Child(v, "Coin", new Vector3(0f, 60f, 0f)), "VQZ_coin").Transform;
        victory.coinShineOverlays = SpriteOn(Child(v, "CoinShine", new Vector3(0f, 60f, -1f)), "VQZ_coin_shine").Transform;
        victory.currencyText = Label(v, "CurrencyText", NumberFont, 60f, new Vector2(300f, 80f));
        victory.currencyText.Transform.LocalPosition = new Vector3(0f, -20f, 0f);
        var particles = Child(v, "CoinParticles", new Vector3(0f, 60f, 0f)).AddComponent<ParticleSystem>();
        particles.MaxParticles = CoinParticles;
        // With no loop, no play on awake, a rate of 0 and an inactive object, the system emits
        // nothing by itself. Whoever uses coinParticleSystem has to activate the object and
        // trigger the particles, of which at most 20 are alive at once.
        particles.Loop = false;
        particles.PlayOnAwake = false;
        particles.RateOverTime = 0f;
        particles.SceneObject.SetActive(false);
        victory.coinParticleSystem = particles;
        victory.anchorLowerCenter = Child(v, "AnchorLowerCenter", new Vector3(0f, -400f, 0f)).Transform;

        var d = defeat.SceneObject;
        defeat.headerSprite = SpriteOn(Child(d, "Header", new Vector3(0f, 200f, 0f)), "VQZ_defeat_header");
        // The buttons are 200 wide and centred at -150 and 150, so they cover -250 to -50 and 50
        // to 250, leaving a gap of 100 between them.
        defeat.homeButton = ScreenButton(d, "HomeButton", new Vector3(-150f, -200f, -10f));
        defeat.retryButton = ScreenButton(d, "RetryButton", new Vector3(150f, -200f, -10f));

        var l = levelUp.SceneObject;
        var bg = Child(l, "Backdrop", Vector3.Zero);
        (levelUp.bgAnimator, levelUp.bgAnimatorEventListener) = Animated(bg, "LevelUpBackdrop");
        var model = Child(l, "ModelRig", new Vector3(0f, 100f, -100f));
        (levelUp.modelAnimator, levelUp.modelAnimatorEventListener) = Animated(model, "LevelUpModel");
        // A child of the rig rather than of the screen, so a model placed here moves along when
        // the rig's animator moves it.
        levelUp.modelPosition = Child(model, "ModelPosition", Vector3.Zero).Transform;
        levelUp.characterName = Label(l, "CharacterName", TextFont, 50f, new Vector2(500f, 70f));
        levelUp.characterName.Transform.LocalPosition = new Vector3(0f, 380f, -10f);
        levelUp.levelNumber = Label(l, "LevelNumber", NumberFont, 40f, new Vector2(300f, 60f));
        levelUp.levelNumber.Transform.LocalPosition = new Vector3(0f, 320f, -10f);

        // Runs after all children have been added, because an object attached later would be
        // missing from the tree that Ui receives.
        foreach (var o in new[] { v, d, l })
            Ui(o);
    }

    /// <summary>
    /// An animator with its event listener on one object. The victory screen and the portraits have a "HandleEvent" of
    /// their own, so their animators sit on a child: an event there reaches the listener alone and is handled once.
    /// </summary>
    private static (Animator, AnimatorEventListener) Animated(SceneObject o, string controller)
    {
        // A controller that cannot be loaded leaves Controller null; ResultsScreenPortrait tests
        // for exactly that to decide whether it must play its events itself.
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(GuiControllers + controller);
        return (animator, o.AddComponent<AnimatorEventListener>());
    }

    private static UiButton ScreenButton(SceneObject parent, string name, Vector3 position)
    {
        var o = Child(parent, name, position);
        SpriteOn(o, "VQZ_white");
        // The collider gives the button its 200 by 100 touch area; the sprite is not resized to
        // match, so the two are set independently.
        o.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 100f);
        return o.AddComponent<UiButton>();
    }

    private static SceneObject Portrait(string name)
    {
        var root = new SceneObject(name);
        var p = root.AddComponent<ResultsScreenPortrait>();
        (p.animator, p.animatorEventListener) = Animated(Child(root, "Animation", Vector3.Zero), "ResultsScreenPortrait");
        // Takes effect only if the animator has no controller: the portrait then fills its bar and
        // raises "introComplete" on its own.
        p.playEventsWithoutIntro = true;
        p.portraitSprite = SpriteOn(Child(root, "Portrait", Vector3.Zero), "VQZ_white");
        p.portraitWhiteSprite = SpriteOn(Child(root, "PortraitWhite", new Vector3(0f, 0f, -1f)), "VQZ_white");
        p.levelBarBaseSprite = SlicedOn(Child(root, "LevelBarBase", new Vector3(0f, -50f, 0f)), "icon_lvlbar_super", new Vector2(60f, 12f));
        // The fill starts at -27, half of its full width of 54, and that 54 must equal the
        // portrait's maxBarWidth. The base is 60 by 12 and the fill 54 by 8, which leaves a border
        // of 3 at the sides and 2 above and below.
        var fill = Child(root, "LevelBarFill", new Vector3(-27f, -50f, -1f));
        SlicedOn(fill, "VQZ_white", new Vector2(54f, 8f));
        p.levelBarFillSprite = fill.AddComponent<SlicedSpriteHelper>();
        p.levelBarFillSprite.minWidth = 0f;
        p.levelNumberText = Label(root, "LevelNumber", NumberFont, 30f, new Vector2(60f, 40f));
        p.xpRewardText = Label(root, "XPReward", TextFont, 24f, new Vector2(120f, 30f));
        p.xpRewardText.Transform.LocalPosition = new Vector3(0f, -80f, 0f);
        p.levelUpGroup = Child(root, "LevelUpGroup", new Vector3(0f, 60f, -2f));
        SpriteOn(p.levelUpGroup, "VQZ_white");
        // Hidden until AddXPSequence reaches a level-up; the portrait hides it again when
        // disabled.
        p.levelUpGroup.SetActive(false);
        return Ui(root);
    }

    private static SceneObject Button(string name, bool withModChip)
    {
        var root = new SceneObject(name);
        SpriteOn(root, "VQZ_white");
        var b = root.AddComponent<LevelUpScreenButton>();
        // Button script, UiButton, collider and animator all share the root, so the 100 by 140
        // collider covers the whole button and not just its icon.
        b.uiItem = root.AddComponent<UiButton>();
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(100f, 140f);
        b.collider2D = collider;
        b.animator = root.AddComponent<Animator>();
        b.animator.Controller = Resources.Load<AnimatorController>(GuiControllers + "LevelUpButton");
        b.iconBackingSprite = SpriteOn(Child(root, "IconBacking", new Vector3(0f, 20f, -1f)), "VQZ_white");
        b.iconSprite = SpriteOn(Child(root, "Icon", new Vector3(0f, 20f, -2f)), "VQZ_white");
        // Without a chip modChipSprite stays null, so code using it has to allow for that. The
        // chip has the same position and depth as the icon.
        if (withModChip)
            b.modChipSprite = SpriteOn(Child(root, "ModChip", new Vector3(0f, 20f, -2f)), "VQZ_white");
        b.headerText = Label(root, "Header", TextFont, 22f, new Vector2(100f, 30f));
        b.numberText = Label(root, "Number", NumberFont, 28f, new Vector2(100f, 30f));
        b.totalText = Label(root, "Total", TextFont, 18f, new Vector2(100f, 24f));
        return Ui(root);
    }
}
