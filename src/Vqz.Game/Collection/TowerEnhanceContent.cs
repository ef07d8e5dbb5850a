/*
 * Builds the enhancement page and two pooled panels as object trees, storing each created part in
 * a field of the component that drives it. Register hands CheatSheet and Chart to the resource
 * system as template factories, while TowerScene passes CombinePage to its page builder as the
 * default. CombinePage needs a hub whose exit button already exists and a finished turntable
 * camera. It assembles the page while the root is inactive and activates it last. In these trees a
 * smaller z lies nearer the viewer, so backings sit at 1 and content at -1 or below.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>
/// The recipes of the tower's enhancement page "combineScreen" and of the two class panels it and the pause screen
/// take from the pool: the creature's cheat sheet and the class chart.
/// </summary>
public static class TowerEnhanceContent
{
    public const string ScreenController = "Animation/Controllers/GUI/CombineScreen";
    public const string SlotController = "Animation/Controllers/GUI/CombineSlot";
    /// <summary>
    /// Ends in a slash because Creature appends the clip name directly: "burp1" is loaded from
    /// "AEAnimations/Mubble/burp1".
    /// </summary>
    public const string MubbleAnimations = "AEAnimations/Mubble/";

    /// <summary>
    /// Each entry serves as both the asset name under MubbleAnimations and the clip name. The name
    /// also decides looping in Creature, so renaming an entry can change how it plays.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] MubbleClips =
        [CombineScreen.SleepClip, CombineScreen.CombineClip, "idle1", "idle2", "idle3", "idle1_intro", "idle2_intro", "idle3_intro"];

    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly string[] BurpClips = ["burp1", "burp2", "burp3"];

    public static void Register()
    {
        Resources.RegisterTemplate(MubbleCheatSheet.TemplatePath, CheatSheet);
        Resources.RegisterTemplate(PauseScreen.ClassChartPath, Chart);
    }

    private static SceneObject CheatSheet()
    {
        var o = new SceneObject("MubbleCheatSheet");
        var sheet = o.AddComponent<MubbleCheatSheet>();
        SlicedOn(Child(o, "Backing", new Vector3(0f, 0f, 1f)), "menu_mubble_cheatsheet_backing", new Vector2(520f, 360f));
        sheet.largePortraitSprite = SpriteOn(Child(o, "LargePortrait", new Vector3(-170f, 40f, -1f)), "VQZ_white");
        sheet.toEnhanceText = PresentationTemplates.Label(Child(o, "ToEnhanceText", new Vector3(80f, 140f, -1f)), new Vector2(320f, 40f), 28f, TextAlignment.MiddleCenter, "TOENHANCE");
        sheet.feedMeText = PresentationTemplates.Label(Child(o, "FeedMeText", new Vector3(80f, -140f, -1f)), new Vector2(320f, 40f), 28f, TextAlignment.MiddleCenter, "FEEDME");
        // The question mark and the enhance table share one place and both start active; this
        // builder does not choose between them.
        sheet.questionMarkObj = Child(o, "QuestionMark", new Vector3(80f, 0f, -1f));
        SpriteOn(sheet.questionMarkObj, "menu_mubble_questionmark");
        var table = Child(o, "EnhanceTable", new Vector3(80f, 0f, -1f));
        sheet.enhanceTable = table;
        sheet.smallPortraitSprite = SpriteOn(Child(table, "SmallPortrait", new Vector3(-120f, 60f, 0f)), "VQZ_white");
        sheet.classIconSprite = SpriteOn(Child(table, "ClassIcon", new Vector3(0f, 60f, 0f)), ClassBonusBox.classIconSpriteNames[CharacterClass.None]);
        // The count comes from the array the component brings along, so the component has to exist
        // first. Icons run rightwards in steps of 80: index 0 at x = -160, index 1 at -80, index 2
        // at 0.
        for (var i = 0; i < sheet.remainingClassIconSprites.Length; i++)
            sheet.remainingClassIconSprites[i] = SpriteOn(Child(table, "OtherClassIcon" + i, new Vector3(-160f + (80f * i), -50f, 0f)), ClassBonusBox.classIconSpriteNames[CharacterClass.None]);
        return Ui(o);
    }

    private static SceneObject Chart()
    {
        var o = new SceneObject("ClassChart");
        var chart = o.AddComponent<ClassChart>();
        var backing = Child(o, "ClassChartBacking", new Vector3(0f, 0f, 1f));
        SlicedOn(backing, "VQZ_white", new Vector2(1920f, 1080f)).Color = new Color(0f, 0f, 0f, 0.6f);
        // The collider is as large as the dimmed backing, so a click anywhere around the chart
        // reaches backingButton. The chart and the close button lie in front of it, at z 0 and -1.
        backing.AddComponent<BoxCollider2D>().Size = new Vector2(1920f, 1080f);
        chart.backingButton = backing.AddComponent<UiButton>();
        SpriteOn(Child(o, "Chart", Vector3.Zero), "menu_classchart");
        chart.closeButton = PresentationTemplates.TextButton(o, "ClassChartCloseButton", new Vector3(380f, 260f, -1f), "VQZ_gui_button_red", "CLOSE");
        return Ui(o);
    }

    /// <summary>
    /// The enhancement page, a root of its own on the main interface layer: the feed grid with its sort tabs, the feed
    /// slot and button, the shine bar with the next shiny ability, the creature with its burp, sleep bubbles and help
    /// bubble, and the rank-up presentation. Its back button is the hub's; the turntable's camera is the scene's main
    /// camera, whose depth the presentation raises.
    /// </summary>
    public static CombineScreen CombinePage(TowerSceneParts parts)
    {
        var o = new SceneObject("CombineScreen");
        // Everything is in place before the page wakes.
        o.SetActive(false);
        var screen = o.AddComponent<CombineScreen>();
        screen.animator = AnimatorOn(o, ScreenController);
        // Copied from the hub now, so the scene must have created its exit button before this
        // builder runs.
        screen.backButton = parts.Hub.exitButton;
        var viewerCamera = parts.ModelViewerCamera.GetComponent<Camera>();
        if (viewerCamera is not null)
        {
            // Retags the turntable's camera and lowers its depth from the 5 that Turntable gave it
            // to 3. This affects the shared camera, so the other pages that use the turntable see
            // the same values.
            viewerCamera.SceneObject.Tag = Camera.MainCameraTag;
            viewerCamera.Depth = 3f;
        }

        screen.pageController = TowerContent.Grid<PageController>(o, "PageController", new Vector3(-520f, 40f, 0f), GameLayers.UI, parts.GuiCamera, parts.UpperCamera);
        screen.sortButtons = TowerScene.Tabs(o, "SortButtons", new Vector3(-880f, 150f, -1f), ["TOWER_SORT_NEWEST", "TOWER_SORT_LEVEL"], ["SortNewest", "SortLevel"]);
        screen.modelTargetPosition = Child(o, "ModelTargetPosition", new Vector3(420f, 120f, 0f)).Transform;

        // The object's name comes from a constant of CombineScreen, so a new name has to be given
        // there rather than here.
        var slot = Child(o, CombineScreen.SlotColliderName, new Vector3(120f, -180f, -1f));
        SpriteOn(Child(slot, "SlotBacking", new Vector3(0f, 0f, 1f)), "menu_combine_slot");
        slot.AddComponent<BoxCollider2D>().Size = new Vector2(150f, 150f);
        screen.slotCharButton = slot.AddComponent<UiButton>();
        // Clicks are delivered by method name to the page root, because CombineScreen sits there
        // and not on the slot. nameof makes a renamed handler fail at compile time instead of
        // leaving a dead button.
        screen.slotCharButton.MessageTarget = o;
        screen.slotCharButton.ClickMethod = nameof(CombineScreen.HandleSlotClicked);
        screen.slotAnimator = AnimatorOn(slot, SlotController);
        screen.slotCharPortrait = SpriteOn(Child(slot, "SlotPortrait", Vector3.Zero), "VQZ_white");
        var badge = Child(slot, "SlotBadge", new Vector3(0f, -60f, -1f));
        screen.slotChip = SpriteOn(Child(badge, "SlotChip", Vector3.Zero), "menu_combine_slot_badge");
        screen.slotCharLevelText = Label(badge, "SlotLevelText", NumberFont, 22f, new Vector2(100f, 30f));
        screen.slotCharLevelText.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        screen.feedButton = PresentationTemplates.TextButton(o, "FeedButton", new Vector3(120f, -330f, -1f), "VQZ_gui_button_green", "FEED");

        var bar = Child(o, "ShinyBar", new Vector3(420f, -60f, -1f));
        screen.shinyBar = bar;
        SlicedOn(Child(bar, "ShinyBarBacking", new Vector3(0f, 0f, 1f)), "menu_combine_shinybar_back", new Vector2(230f, 30f));
        // Both fills start with zero width, so the bar is empty until it is resized. The current
        // fill lies at z -2, in front of the preview at -1, so the preview shows only where it
        // reaches beyond the current value.
        screen.previewShininess = SlicedOn(Child(bar, "PreviewShininess", new Vector3(-106f, 0f, -1f)), "menu_combine_shinybar_preview", new Vector2(0f, 24f));
        screen.currentShininess = SlicedOn(Child(bar, "CurrentShininess", new Vector3(-106f, 0f, -2f)), "menu_combine_shinybar_fill", new Vector2(0f, 24f));
        // The extents hang on the page and not on the bar, so moving the bar leaves them in place.
        // They come out at page heights -40 and -80, with the bar at -60 midway between; shift all
        // three together.
        var extents = Child(o, "ShinyBarExtents", new Vector3(420f, 0f, 0f));
        screen.shinyBarTopExtent = Child(extents, "ShinyBarTopExtent", new Vector3(0f, -40f, 0f)).Transform;
        screen.shinyBarBottomExtent = Child(extents, "ShinyBarBottomExtent", new Vector3(0f, -80f, 0f)).Transform;
        screen.abilityBackingSprite = SpriteOn(Child(bar, "NextAbilityBacking", new Vector3(150f, 0f, -1f)), "VQZ_battlebar_abilityicon_backing_gold");
        screen.abilityIconSprite = SpriteOn(Child(bar, "NextAbilityIcon", new Vector3(150f, 0f, -2f)), "VQZ_white");

        var mubble = Child(o, "MubbleButton", new Vector3(420f, -300f, -1f));
        mubble.AddComponent<BoxCollider2D>().Size = new Vector2(220f, 180f);
        screen.mubbleButton = mubble.AddComponent<UiButton>();
        // The two players are separate objects at the same spot, each with its own clip set.
        // Passing the sleep clip as the last argument makes it loop; the burps pass null, so none
        // of them does.
        screen.mubbleAnimator = Creature(mubble, "Mubble", MubbleClips, CombineScreen.SleepClip);
        screen.mubbleBurpAnimator = Creature(mubble, "MubbleBurp", BurpClips, null);
        var sleep = Child(mubble, "MubbleSleepParticle", new Vector3(60f, 70f, -2f));
        screen.mubbleSleepParticle = sleep.AddComponent<ParticleSystem>();
        screen.mubbleSleepParticle.RateOverTime = 1f;
        var help = Child(o, "MubbleHelpBubble", Vector3.Zero);
        SpriteOn(help, "menu_mubble_helpbubble");
        screen.mubbleHelpBubble = help.Transform;

        // At z -50 the whole presentation lies in front of the page's other parts, which reach
        // only a few units forward.
        var rankUp = Child(o, "RankUpScreen", new Vector3(0f, 0f, -50f));
        screen.rankUpScreen = rankUp;
        SlicedOn(Child(rankUp, "RankUpBacking", new Vector3(0f, 0f, 1f)), "VQZ_white", new Vector2(1920f, 1080f)).Color = new Color(0f, 0f, 0f, 0.7f);
        // Buttons are added from left to right at x = -140, 0 and 140, so the list index matches
        // the position on screen.
        for (var i = 0; i < 3; i++)
            screen.rankUpAbilityButtons.Add(RankUpButton(rankUp, "RankUpAbilityButton" + i, new Vector3(-140f + (140f * i), 250f, -1f)));
        screen.rankUpAbilityName = Text(rankUp, "RankUpAbilityName", 40f, -80f);
        screen.rankUpAbilityDescription = Text(rankUp, "RankUpAbilityDescription", 26f, -150f);
        screen.rankUpAbilityEffectDescription = Text(rankUp, "RankUpAbilityEffectDescription", 26f, -210f);
        screen.rankUpAbilityShinyDescription = Text(rankUp, "RankUpAbilityShinyDescription", 26f, -270f);
        var next = PresentationTemplates.TextButton(rankUp, "RankUpNextButton", new Vector3(0f, -380f, -1f), "VQZ_gui_button_green", "NEXT");
        // The target is the page root and not rankUp, since RankUpScreenNextClicked is a method of
        // the CombineScreen on the root.
        next.MessageTarget = o;
        next.ClickMethod = nameof(CombineScreen.RankUpScreenNextClicked);
        rankUp.SetActive(false);

        // Runs once the last child is attached, because it treats the tree as a whole; a child
        // added after this call would miss it.
        Ui(o);
        o.SetActive(true);
        return screen;
    }

    private static Animator AnimatorOn(SceneObject o, string controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(controller);
        return animator;
    }

    /// <summary>A cut-out player of the creature's clips; looping ones are the sleep and the idles.</summary>
    private static AEControllerSprite Creature(SceneObject parent, string name, string[] clips, string? first)
    {
        // Offset from the button's centre. The sleeping player and the burp player both get this
        // same offset, so their art lines up.
        var art = Child(parent, name, new Vector3(-80f, 70f, -1f));
        // The clips are read when the animation wakes.
        art.SetActive(false);
        art.AddComponent<MeshRenderer>();
        art.AddComponent<AEAnimatorSprite>().spriteCollection = BattleContent.Collection;
        var animation = art.AddComponent<AEControllerSprite>();
        // SetUp precedes the loop, which reads nextID and adds clips to the prepared controller.
        animation.SetUp();
        foreach (var clip in clips)
        {
            // A clip whose asset does not load is skipped without an error, and the creature
            // simply lacks that name. The id is read only for clips that load, so a skipped one
            // takes none.
            if (Resources.Load<AEAnimation>(MubbleAnimations + clip) is not { } asset)
                continue;
            // A clip loops when it equals the given first clip or is an idle without the "_intro"
            // ending: "idle2" loops, while "idle2_intro" and "burp1" play once. The first argument
            // only affects looping here; it does not start playback.
            animation.AddClip(new AEClip
            {
                id = animation.nextID,
                animation = asset,
                name = clip,
                looping = clip == first || (clip.StartsWith("idle", StringComparison.Ordinal) && !clip.EndsWith("_intro", StringComparison.Ordinal)),
            });
        }
        art.SetActive(true);
        return animation;
    }

    /// <summary>
    /// Stacks the layers by depth: plain backing at 0, gold at -0.5, gold-white at -0.6 and the
    /// icon at -1 in front. The caller adds the returned component to the screen's list.
    /// </summary>
    private static RankUpAbilityButton RankUpButton(SceneObject parent, string name, Vector3 position)
    {
        var o = Child(parent, name, position);
        var button = o.AddComponent<RankUpAbilityButton>();
        button.backingSprite = SpriteOn(Child(o, "Backing", new Vector3(0f, 0f, 0f)), "VQZ_battlebar_abilityicon_backing");
        button.backingGoldSprite = SpriteOn(Child(o, "BackingGold", new Vector3(0f, 0f, -0.5f)), "VQZ_battlebar_abilityicon_backing_gold");
        button.backingGoldWhiteSprite = SpriteOn(Child(o, "BackingGoldWhite", new Vector3(0f, 0f, -0.6f)), "VQZ_battlebar_abilityicon_backing_gold");
        button.iconSprite = SpriteOn(Child(o, "Icon", new Vector3(0f, 0f, -1f)), "VQZ_white");
        return button;
    }

    /// <summary>
    /// The box is 900 wide and 20 higher than the font size, so size 40 gets a height of 60 and
    /// size 26 gets 46. Raising a size at the call therefore needs no second change here.
    /// </summary>
    private static TextLabel Text(SceneObject parent, string name, float size, float y)
    {
        var label = Label(parent, name, TextFont, size, new Vector2(900f, size + 20f));
        label.Transform.LocalPosition = new Vector3(0f, y, -1f);
        return label;
    }
}
