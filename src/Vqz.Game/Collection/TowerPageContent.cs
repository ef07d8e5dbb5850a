using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>
/// The recipes of the tower's figure page and mod chip page, and of the templates they take from the pool: the sale
/// window and the fitting effects. A page is built on the interface layer given, over the tower's turntable.
/// </summary>
public static class TowerPageContent
{
    public const string DescriptionBoxController = "Animation/Controllers/GUI/ModChipDescriptionBox";
    public const string ModChipPageTemplatePath = "Prefabs/GUI/ModChipPage";

    /// <summary>Distance between two tokens of the chip grid.</summary>
    public const float TokenStep = 110f;

    public static void Register()
    {
        Resources.RegisterTemplate(PopupDialogPawn.PawnTemplatePath, PawnWindow);
        Resources.RegisterTemplate(ModChipPageTemplatePath, static () => Ui(WithPage(new SceneObject("ModChipPage"))));
        Resources.RegisterTemplate(ModChipScreen.TechLinesPath, static () => OnLayer(Burst("ModChip_techlines_fx", particles: 20, poolAfter: 1f), GameLayers.Default));
        Resources.RegisterTemplate(ModChipScreen.SparkPath, static () => OnLayer(Burst("ModChip_Spark", particles: 8, poolAfter: 0.6f), GameLayers.UI4));
    }

    private static SceneObject WithPage(SceneObject o)
    {
        o.AddComponent<PageModChips>();
        return o;
    }

    private static SceneObject OnLayer(SceneObject root, string layer)
    {
        root.SetLayerRecursively(Layers.NameToLayer(layer));
        return root;
    }

    /// <summary>The sale window: the confirm/cancel window with the coins the sale pays.</summary>
    private static SceneObject PawnWindow()
    {
        var root = PresentationTemplates.Popup<PopupDialogPawn>("PopUP_WindowPawn", withAmount: true);
        var dialog = root.GetComponent<PopupDialogPawn>()!;
        dialog.costText = dialog.amountText;
        return root;
    }

    // The figure page.

    /// <summary>
    /// The figure page "characterView" under the parent: name, class icon with its pop-up, level and experience bar,
    /// stars, three ability icons, five stat bars, the mod chip slot, the favourite toggle, both arrows, the equip
    /// button and the sell, enhance, mod chip and library buttons, all above the tower's squad bar and beside its game
    /// link button. The page draws its figure on the turntable.
    /// </summary>
    public static CharacterView CharacterViewPage(SceneObject parent, string layer, ModelViewer? turntable, ModelViewerCamera? turntableCamera)
    {
        var o = Child(parent, "CharacterView", Vector3.Zero);
        var view = o.AddComponent<CharacterView>();
        view.modelViewer = turntable;
        view.modelViewerCamera = turntableCamera;

        view.nameText = Label(o, "NameText", TextFont, 48f, new Vector2(520f, 64f));
        view.nameText.Transform.LocalPosition = new Vector3(420f, 430f, -1f);
        var classIcon = Child(o, "ClassIcon", new Vector3(120f, 430f, -1f));
        view.classIconSprite = SpriteOn(classIcon, CharacterView.classIconSpriteNames[CharacterClass.None]);
        view.classIconButton = ButtonOn(classIcon, new Vector2(80f, 80f));
        view.classBonusBox = CollectionContent.ClassBox(classIcon);
        view.levelText = Label(o, "LevelText", NumberFont, 30f, new Vector2(160f, 40f));
        view.levelText.Transform.LocalPosition = new Vector3(720f, 430f, -1f);
        view.xpBackingSprite = SpriteOn(Child(o, "XpBacking", new Vector3(690f, 395f, -1f)), "menu_characterview_xpbar_back");
        view.xpFillSprite = SlicedOn(Child(o, "XpFill", new Vector3(690f, 395f, -2f)), "menu_characterview_xpbar_fill", new Vector2(0f, 10f));

        var stars = Child(o, "ShinyRank", new Vector3(420f, 370f, -1f));
        var rank = stars.AddComponent<CharacterViewShinyRank>();
        rank.rank1 = Star(stars, "Rank1", -50f);
        rank.rank2 = Star(stars, "Rank2", 0f);
        rank.rank3 = Star(stars, "Rank3", 50f);
        view.shinyRank = rank;

        var row = Child(o, "Abilities", new Vector3(420f, 260f, -1f));
        var abilities = row.AddComponent<CharacterViewAbilities>();
        for (var k = 0; k < 3; k++)
            abilities.buttons.Add(CollectionContent.AbilityIcon(row, "AbilityButton" + k, new Vector3(-110f + (110f * k), 0f, 0f)));
        view.abilities = abilities;

        view.healthStat = StatBar(o, "HealthStat", CharacterStatType.HitPoints, "menu_upgrade_icon_health", 150f);
        view.attackStat = StatBar(o, "AttackStat", CharacterStatType.Attack, "menu_upgrade_icon_strength", 90f);
        view.speedStat = StatBar(o, "SpeedStat", CharacterStatType.Speed, "menu_upgrade_icon_speed", 30f);
        view.luckStat = StatBar(o, "LuckStat", CharacterStatType.Luck, "menu_upgrade_icon_luck", -30f);
        view.dodgeStat = StatBar(o, "DodgeStat", CharacterStatType.Dodge, "menu_upgrade_icon_dodge", -90f);
        // The bars fill in their own frame time; the speed bar is not shown on this page.
        view.speedStat.SceneObject.SetActive(false);

        var slotObject = Child(o, "ModChipSlot", new Vector3(420f, -170f, -1f));
        var slot = slotObject.AddComponent<CharacterViewModChipSlot>();
        slot.uiItem = ButtonOn(slotObject, new Vector2(420f, 100f));
        slot.modChipContainer = Child(slotObject, "ModChipContainer", new Vector3(-160f, 0f, -1f)).Transform;
        slot.descriptionText = Label(slotObject, "DescriptionText", TextFont, 22f, new Vector2(300f, 80f));
        slot.descriptionText.Transform.LocalPosition = new Vector3(40f, 0f, -1f);
        view.modChipSlot = slot;

        var favorite = Child(o, "FavoriteButton", new Vector3(760f, 320f, -1f));
        SpriteOn(favorite, "menu_characterview_favorite");
        favorite.AddComponent<BoxCollider2D>().Size = new Vector2(70f, 70f);
        var toggle = favorite.AddComponent<ToggleButton>();
        favorite.AddComponent<FavoriteButton>().toggleButton = toggle;
        view.favoriteButton = favorite.GetComponent<FavoriteButton>();

        view.leftNavButton = NavArrow(o, "LeftNavButton", -880f, flip: true);
        view.rightNavButton = NavArrow(o, "RightNavButton", 880f, flip: false);

        var equip = Child(o, "EquipButton", new Vector3(-440f, -270f, -1f));
        SlicedOn(equip, "VQZ_white", new Vector2(240f, 90f));
        view.equipButton = ButtonOn(equip, new Vector2(240f, 90f));
        view.equipArrowSprite = SpriteOn(Child(equip, "Arrow", new Vector3(-85f, 0f, -1f)), "menu_characterview_equiparrow");
        view.equipText = Label(equip, "EquipText", TextFont, 34f, new Vector2(150f, 60f));
        view.equipText.Transform.LocalPosition = new Vector3(25f, 0f, -1f);

        view.scrapButton = TextButton(o, "ScrapButton", new Vector3(-20f, -270f, -1f), "VQZ_gui_button_red", "SELL");
        view.combineButton = TextButton(o, "CombineButton", new Vector3(220f, -270f, -1f), "VQZ_gui_button_green", null);
        view.modChipButton = TextButton(o, "ModChipButton", new Vector3(460f, -270f, -1f), "VQZ_gui_button_green", null);
        view.levelUpButton = TextButton(o, "LevelUpButton", new Vector3(460f, -370f, -1f), "VQZ_gui_button_green", null);
        view.levelUpButton.SceneObject.SetActive(false);
        var library = Child(o, "ViewInLibraryButton", new Vector3(-760f, 400f, -1f));
        SpriteOn(library, "icon_quest_pillow");
        view.viewInLibraryButton = ButtonOn(library, new Vector2(110f, 110f));

        o.SetLayerRecursively(Layers.NameToLayer(layer));
        return view;
    }

    private static SceneObject Star(SceneObject parent, string name, float x)
    {
        var star = Child(parent, name, new Vector3(x, 0f, 0f));
        SpriteOn(star, "menu_characterview_star");
        star.SetActive(false);
        return star;
    }

    internal static CharacterViewStat StatBar(SceneObject parent, string name, CharacterStatType stat, string icon, float y)
    {
        var o = Child(parent, name, new Vector3(420f, y, -1f));
        var bar = o.AddComponent<CharacterViewStat>();
        bar.statType = stat;
        bar.backingSprite = SpriteOn(Child(o, "Backing", new Vector3(0f, 0f, 1f)), "VQZ_battlebar_back");
        var fill = Child(o, "Fill", Vector3.Zero);
        fill.AddComponent<MeshRenderer>();
        bar.fillSprite = fill.AddComponent<ClippedSprite>();
        if (BattleContent.Collection is { } c)
            bar.fillSprite.SetSprite(c, "VQZ_battlebar_fill_green");
        bar.iconSprite = SpriteOn(Child(o, "Icon", new Vector3(-150f, 0f, -1f)), icon);
        bar.valueText = Label(o, "ValueText", NumberFont, 28f, new Vector2(80f, 40f));
        bar.valueText.Transform.LocalPosition = new Vector3(150f, 0f, -1f);
        bar.uiItem = ButtonOn(o, new Vector2(360f, 50f));
        return bar;
    }

    private static UiButton NavArrow(SceneObject parent, string name, float x, bool flip)
    {
        var o = Child(parent, name, new Vector3(x, 0f, -1f));
        var arrow = SpriteOn(o, "menu_characterview_navarrow");
        arrow.FlipX = flip;
        return ButtonOn(o, new Vector2(110f, 160f));
    }

    private static SimpleTextButton TextButton(SceneObject parent, string name, Vector3 position, string backing, string? key) =>
        PresentationTemplates.TextButton(parent, name, position, backing, key).GetComponent<SimpleTextButton>()!;

    private static UiButton ButtonOn(SceneObject o, Vector2 size)
    {
        o.AddComponent<BoxCollider2D>().Size = size;
        return o.AddComponent<UiButton>();
    }

    // The mod chip page.

    /// <summary>
    /// The mod chip page "modChipScreen" under the parent: the two description boxes and their anchors, the drop
    /// target over the figure (a collider on the default layer, where the turntable's camera meets z = 0), the fitted
    /// chip's button and the three lower anchors.
    /// </summary>
    public static ModChipScreen ModChipPage(SceneObject parent, string layer, ModelViewer? turntable, ModelViewerCamera? turntableCamera, Camera? upperCamera)
    {
        var o = Child(parent, "ModChipScreen", Vector3.Zero);
        // The grid is complete before the page wakes and hands it its drawing callback.
        o.SetActive(false);
        var grid = ModChipGrid(o, new Vector3(0f, -250f, -1f), layer, CameraUtility.GetCameraForLayer(Layers.GetMask(layer)), upperCamera);
        var page = o.AddComponent<ModChipScreen>();
        page.modChipSelector = grid;
        page.modelViewer = turntable;
        page.modelViewerCamera = turntableCamera;
        page.headerText = Label(o, "HeaderText", TextFont, 48f, new Vector2(600f, 64f));
        page.headerText.Transform.LocalPosition = new Vector3(0f, 470f, -1f);
        page.leftDescriptionBoxAnchor = Child(o, "LeftDescriptionBoxAnchor", new Vector3(-900f, 300f, 0f)).Transform;
        page.rightDescriptionBoxAnchor = Child(o, "RightDescriptionBoxAnchor", new Vector3(900f, 300f, 0f)).Transform;
        page.leftDescriptionBox = DescriptionBox(o, "LeftDescriptionBox");
        page.rightDescriptionBox = DescriptionBox(o, "RightDescriptionBox");
        var fitted = Child(o, "EquippedModChipButton", new Vector3(700f, 200f, -1f));
        page.equippedModChipButton = ButtonOn(fitted, new Vector2(120f, 120f));
        o.SetLayerRecursively(Layers.NameToLayer(layer));

        // The drop target lies in the turntable's world on the default layer, outside the interface's tree, whose
        // layer the scene sets as a whole.
        var target = new SceneObject("ModChipDropTarget");
        var box = target.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(1.6f, 2.4f);
        page.dropTarget = box;
        target.Layer = Layers.NameToLayer(GameLayers.Default);
        o.SetActive(true);
        return page;
    }

    /// <summary>
    /// The chip grid of 3 × 3 tokens centred on its place, with its tap area, page container, dots and page text,
    /// drawn by the lower camera; lifted copies go to the upper camera's layer.
    /// </summary>
    public static PageControllerModChip ModChipGrid(SceneObject parent, Vector3 localPosition, string layer, Camera? lowerCamera, Camera? upperCamera)
    {
        var o = Child(parent, "ModChipSelector", localPosition);
        var active = o.ActiveSelf;
        o.SetActive(false);
        var grid = o.AddComponent<PageControllerModChip>();
        TowerContent.Frame(grid, layer, 3, 3, TokenStep, lowerCamera, upperCamera);
        grid.hideWhileDragging = true;
        grid.pagePrefab = Resources.Load<SceneObject>(ModChipPageTemplatePath);
        o.SetActive(active);
        return grid;
    }

    private static ModChipDescriptionBox DescriptionBox(SceneObject parent, string name)
    {
        var o = Child(parent, name, Vector3.Zero);
        var box = o.AddComponent<ModChipDescriptionBox>();
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(DescriptionBoxController);
        box.animator = animator;
        SlicedOn(Child(o, "Backing", new Vector3(0f, -60f, 1f)), "VQZ_battle_infobox", new Vector2(380f, 240f));
        box.nameText = Label(o, "NameText", TextFont, 30f, new Vector2(340f, 44f));
        box.nameText.Transform.LocalPosition = new Vector3(0f, 30f, -1f);
        box.descriptionText = Label(o, "DescriptionText", TextFont, 22f, new Vector2(340f, 120f));
        box.descriptionText.Transform.LocalPosition = new Vector3(0f, -70f, -1f);
        return box;
    }
}
