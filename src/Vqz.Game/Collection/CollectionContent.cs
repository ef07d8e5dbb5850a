/*
 * Builds the object trees of the collection's widgets in code: each recipe creates scene objects,
 * adds components and wires the children into the components' fields. Register ties resource paths
 * to recipes, so that the mod chip token and the ability and stat pop-ups can be fetched by path.
 * The public builders are called directly with a parent, layer or camera. SquadBar nests SquadSlot
 * and InfoBox, and InfoBox nests AbilityBox, AbilityIcon and ClassBox. What is set here is the
 * starting look and visibility; the components change both later.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Shop;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>
/// The recipes of the figure widgets and pop-ups: the mod chip token, the ability and stat pop-ups by path, and the
/// figure pop-up, the squad slot, the squad bar and the new-figure badge that screens place in their own layouts.
/// </summary>
public static class CollectionContent
{
    /// <summary>
    /// Resource paths of the animation controllers; this one is loaded into a ClipPlayer by
    /// SquadBar, the other three go through AnimatorOn.
    /// </summary>
    public const string SquadBarController = "Animation/Controllers/GUI/MySquad";
    public const string ModChipController = "Animation/Controllers/GUI/ModChipGUI";
    public const string InfoBoxController = "Animation/Controllers/GUI/InfoBox";
    public const string SlotArrowController = "Animation/Controllers/GUI/SquadArrow";

    /// <summary>Width of a full experience fill in a squad slot.</summary>
    public const float XpFillWidth = 100f;

    /// <summary>
    /// Has to run before a page asks for one of these paths: CharacterViewAbilities and
    /// CharacterViewModChipSlot fetch their pop-up and token from ObjectPool by path alone. A
    /// recipe builds a new tree on each call, so two results share no scene objects.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(CharacterInfoBox.ModChipTemplatePath, ModChipToken);
        // The same recipe serves a second path, so a change to ModChipToken shows under both.
        Resources.RegisterTemplate(ShopFigureModel.ModChipModelPath, ModChipToken);
        Resources.RegisterTemplate(AbilityInfoBox.CharacterViewTemplatePath,
            static () => Ui(AbilityBox("AbilityInfoBox_CharacterView", new Vector2(420f, 170f), withShiny: true, nameSize: 30f)));
        // Built without the shiny line, so this template's shinyText stays unset, unlike in the
        // other two.
        Resources.RegisterTemplate(AbilityInfoBox.FigureBoxTemplatePath,
            static () => Ui(AbilityBox("AbilityInfoBox_FigureBox", new Vector2(360f, 150f), withShiny: false, nameSize: 28f)));
        Resources.RegisterTemplate(AbilityInfoBox.BattleTemplatePath,
            static () => Ui(AbilityBox("AbilityInfoBoxBattle", new Vector2(320f, 140f), withShiny: true, nameSize: 26f)));
        // Both stat pop-ups have the same layout and size; only the name of the root differs.
        Resources.RegisterTemplate(CharacterStatInfoBox.TemplatePath, static () => StatBox("CharacterStatInfoBox_CharacterView"));
        Resources.RegisterTemplate(ShopToyBox.StatInfoBoxPath, static () => StatBox("CharacterStatInfoBox_FigureBox"));
    }

    // Templates.

    private static SceneObject ModChipToken()
    {
        var root = new SceneObject("ModChipGUI");
        var token = root.AddComponent<ModChipSelectPortrait>();
        token.animator = AnimatorOn(root, ModChipController);
        var collider = root.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(80f, 80f);
        // Kept in a field so that a host can switch off the token's own presses, as
        // CharacterViewModChipSlot does in favour of its slot button.
        token.uiItemCollider = collider;
        token.uiItem = root.AddComponent<UiButton>();
        // The meshes hang under a child of their own, so the model can be moved or turned without
        // moving the collider on the root.
        var model = Child(root, "Model", Vector3.Zero);
        token.modelContainer = model.Transform;
        token.bodyRenderer = Model(model, "Body", "ModChip_Body", 0f);
        token.faceRenderer = Model(model, "Face", "ModChip_Face", -1f);
        return Ui(root);
    }

    private static MeshRenderer Model(SceneObject parent, string name, string material, float z)
    {
        var r = Child(parent, name, new Vector3(0f, 0f, z)).AddComponent<MeshRenderer>();
        // A new Material object for each renderer, so a change made to one token's material does
        // not reach another token.
        r.SharedMaterial = new Material(material);
        return r;
    }

    /// <summary>An ability pop-up: a speech-bubble box with its tail under it, each template its own size.</summary>
    private static SceneObject AbilityBox(string name, Vector2 size, bool withShiny, float nameSize)
    {
        var root = new SceneObject(name);
        var info = root.AddComponent<AbilityInfoBox>();
        // The box is raised by half its height plus 20, which keeps the root at the tail's end as
        // the point to place on an icon: a height of 170 gives 85 + 20 = 105, a height of 140
        // gives 90.
        var box = Child(root, "Box", new Vector3(0f, size.Y * 0.5f + 20f, 0f));
        info.box = box.Transform;
        SlicedOn(Child(box, "Backing", new Vector3(0f, 0f, 1f)), "VQZ_battle_infobox", size);
        info.tailSprite = SpriteOn(Child(root, "Tail", new Vector3(0f, 12f, 0.5f)), "VQZ_battle_infobox");
        // Leaves 20 units of the box's width free of text, so a 420 wide box has 400 wide labels.
        var width = size.X - 20f;
        info.nameText = Label(box, "NameText", TextFont, nameSize, new Vector2(width, nameSize + 8f));
        // Text lines are measured from the box's top edge, so they follow the template's size: for
        // a height of 170 the name stands at 85 - 24 = 61 and the effect at 85 - 52 = 33.
        info.nameText.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f - 24f, -1f);
        info.effectText = Label(box, "EffectText", TextFont, nameSize * 0.75f, new Vector2(width, 30f));
        info.effectText.Transform.LocalPosition = new Vector3(0f, size.Y * 0.5f - 52f, -1f);
        info.descriptionText = Label(box, "DescriptionText", TextFont, nameSize * 0.7f, new Vector2(width, 60f));
        // The one line not derived from size: its height comes from the component's own field.
        info.descriptionText.Transform.LocalPosition = new Vector3(0f, info.descriptionYWithoutShiny, -1f);
        if (withShiny)
        {
            info.shinyText = Label(box, "ShinyText", TextFont, nameSize * 0.65f, new Vector2(width, 28f));
            // Measured from the bottom edge instead: -85 + 18 = -67 for a height of 170.
            info.shinyText.Transform.LocalPosition = new Vector3(0f, -size.Y * 0.5f + 18f, -1f);
        }
        return root;
    }

    private static SceneObject StatBox(string name)
    {
        var root = new SceneObject(name);
        var box = root.AddComponent<CharacterStatInfoBox>();
        box.animator = AnimatorOn(root, InfoBoxController);
        SlicedOn(Child(root, "Backing", new Vector3(0f, 0f, 1f)), "VQZ_battle_infobox", new Vector2(360f, 150f));
        box.headerText = Label(root, "HeaderText", TextFont, 30f, new Vector2(340f, 40f));
        box.headerText.Transform.LocalPosition = new Vector3(0f, 45f, -1f);
        box.messageText = Label(root, "MessageText", TextFont, 22f, new Vector2(340f, 80f));
        box.messageText.Transform.LocalPosition = new Vector3(0f, -15f, -1f);
        return Ui(root);
    }

    // Parts that screens place.

    /// <summary>
    /// The figure pop-up on the given interface layer, drawn by the camera: stats, three ability icons, the class icon,
    /// the mod chip, the ability and class child pop-ups and the screen cover that closes them. It starts hidden.
    /// </summary>
    public static CharacterInfoBox InfoBox(string layer, Camera? camera)
    {
        var o = new SceneObject("CharacterInfoBox");
        // Counts only while the pop-up has no parent; SquadBar attaches it and then sets a local
        // position.
        o.Transform.Position = new Vector3(0f, 0f, -50f);
        var box = o.AddComponent<CharacterInfoBox>();
        box.thisCamera = camera;
        var main = Child(o, "MainBox", Vector3.Zero);
        box.mainBox = main.Transform;
        box.backingSprite = SlicedOn(Child(main, "Backing", new Vector3(0f, 60f, 1f)), "VQZ_battle_infobox", new Vector2(420f, 240f));
        // MainBox is laid out in rows: stats at y 150, icons at 70, the mod chip at 0. The four
        // stats stand 100 apart, from -150 to 150.
        box.healthText = StatNumber(main, "HealthText", "menu_upgrade_icon_health", -150f);
        box.attackText = StatNumber(main, "AttackText", "menu_upgrade_icon_strength", -50f);
        box.speedText = StatNumber(main, "SpeedText", "menu_upgrade_icon_speed", 50f);
        box.luckText = StatNumber(main, "LuckText", "menu_upgrade_icon_luck", 150f);
        // The icons stand at x -140, -50 and 40; with 70 wide colliders a step of 90 leaves gaps
        // of 20, and the class icon at 150 stays clear of the last one.
        for (var k = 0; k < 3; k++)
            box.abilityButtons.Add(AbilityIcon(main, "AbilityButton" + k, new Vector3(-140f + (90f * k), 70f, -1f)));
        var classIcon = Child(main, "ClassIcon", new Vector3(150f, 70f, -1f));
        box.classIconSprite = SpriteOn(classIcon, ClassBonusBox.classIconSpriteNames[CharacterClass.None]);
        classIcon.AddComponent<BoxCollider2D>().Size = new Vector2(70f, 70f);
        box.classIconButton = classIcon.AddComponent<UiButton>();
        box.modChipContainer = Child(main, "ModChipContainer", new Vector3(-160f, 0f, -1f)).Transform;
        box.modChipDescriptionText = Label(main, "ModChipDescriptionText", TextFont, 20f, new Vector2(300f, 50f));
        box.modChipDescriptionText.Transform.LocalPosition = new Vector3(30f, 0f, -1f);

        // Built directly, not through its template path, because it belongs to this pop-up for
        // good. It is not passed through Ui and takes its layer from the recursive call at the end
        // of the method.
        var ability = AbilityBox("AbilityInfoBox", new Vector2(420f, 170f), withShiny: true, nameSize: 30f);
        ability.Transform.SetParent(main.Transform, worldPositionStays: false);
        ability.Transform.LocalPosition = new Vector3(0f, 110f, -5f);
        box.abilityInfoBox = ability.GetComponent<AbilityInfoBox>();
        ability.SetActive(false);
        box.classBonusBox = ClassBox(main);

        // Hangs on the root, not on MainBox, so moving MainBox leaves it in place. Its z of 20
        // sets it apart from the pop-up's own buttons at -1, and its 4000 square extent reaches
        // far past the box.
        var cover = Child(o, "TouchCover", new Vector3(0f, 0f, 20f));
        cover.AddComponent<BoxCollider2D>().Size = new Vector2(4000f, 4000f);
        box.touchCover = cover.AddComponent<UiButton>();
        cover.SetActive(false);

        // Has to follow the last Child call: the recursive call reaches only objects already
        // attached, so one added later would keep its former layer.
        o.SetLayerRecursively(Layers.NameToLayer(layer));
        o.SetActive(false);
        return box;
    }

    private static TextLabel StatNumber(SceneObject parent, string name, string icon, float x)
    {
        // The icon and its number share the column's x, shifted to either side: for x = -150 the
        // icon stands at -180 and the number at -135. Only the label is returned, since the icon
        // does not change with the figure.
        SpriteOn(Child(parent, name + "Icon", new Vector3(x - 30f, 150f, -1f)), icon);
        var label = Label(parent, name, NumberFont, 28f, new Vector2(60f, 36f));
        label.Transform.LocalPosition = new Vector3(x + 15f, 150f, -1f);
        return label;
    }

    internal static CharacterViewAbilityButton AbilityIcon(SceneObject parent, string name, Vector3 position)
    {
        var o = Child(parent, name, position);
        var icon = o.AddComponent<CharacterViewAbilityButton>();
        icon.backingSprite = SpriteOn(Child(o, "Backing", Vector3.Zero), "VQZ_battlebar_abilityicon_backing");
        // The icon and the lock are both built visible, the lock in front;
        // CharacterViewAbilityButton.RefreshIcon then shows one and hides the other. The sprite
        // named here is only a start value, replaced when an ability is set.
        icon.iconSprite = SpriteOn(Child(o, "Icon", new Vector3(0f, 0f, -1f)), "icon_ability_power_punch");
        icon.lockSprite = SpriteOn(Child(o, "Lock", new Vector3(0f, 0f, -2f)), "VQZ_battle_portrait_lock");
        // The collider sits on the same object as the button, which is also the object
        // CharacterViewAbilities.Update compares with the one under the pointer.
        o.AddComponent<BoxCollider2D>().Size = new Vector2(70f, 70f);
        icon.uiItem = o.AddComponent<UiButton>();
        return icon;
    }

    internal static ClassBonusBox ClassBox(SceneObject parent)
    {
        var o = Child(parent, "ClassBonusBox", new Vector3(0f, 110f, -5f));
        var box = o.AddComponent<ClassBonusBox>();
        box.backingSprite = SlicedOn(Child(o, "Backing", new Vector3(0f, 40f, 1f)), "VQZ_battle_infobox", new Vector2(300f, 100f));
        // The tail's x of 150 matches the class icon's x in InfoBox; both are measured from
        // MainBox, so they have to be moved together.
        box.tailSprite = SpriteOn(Child(o, "Tail", new Vector3(150f, -12f, 0.5f)), "VQZ_battle_infobox");
        SpriteOn(Child(o, "ThumbsUp", new Vector3(-110f, 40f, -1f)), "menu_characterview_classdescription_thumbsup");
        // Both class icons start as the icon of no class; ClassBonusBox.Redraw replaces them when
        // the figure's class has an entry in the strength and weakness tables, and returns early
        // for no figure or no class.
        box.classIconGoodSprite = SpriteOn(Child(o, "GoodIcon", new Vector3(-50f, 40f, -1f)), ClassBonusBox.classIconSpriteNames[CharacterClass.None]);
        SpriteOn(Child(o, "ThumbsDown", new Vector3(40f, 40f, -1f)), "menu_characterview_classdescription_thumbsdown");
        box.classIconBadSprite = SpriteOn(Child(o, "BadIcon", new Vector3(100f, 40f, -1f)), ClassBonusBox.classIconSpriteNames[CharacterClass.None]);
        o.SetActive(false);
        return box;
    }

    /// <summary>
    /// A squad slot: backing, portrait, level, experience bar, hit points and death mark (both hidden until the slot
    /// shows hit points), the tap target and the tournament's pointing arrow.
    /// </summary>
    public static MySquadSlot SquadSlot(SceneObject parent, string name, Vector3 localPosition)
    {
        var o = Child(parent, name, localPosition);
        var slot = o.AddComponent<MySquadSlot>();
        var collider = o.AddComponent<BoxCollider2D>();
        collider.Size = new Vector2(130f, 130f);
        slot.boxCollider2D = collider;
        slot.uiItem = o.AddComponent<UiButton>();
        // One button serves both taps and drags, so the collider above governs the two together.
        slot.dragItem = slot.uiItem;
        slot.backingSprite = SpriteOn(Child(o, "Backing", new Vector3(0f, 0f, 1f)), "VQZ_battle_portrait_frame");
        slot.portraitSprite = SpriteOn(Child(o, "Portrait", Vector3.Zero), "VQZ_white");
        slot.portraitSpriteTint = slot.portraitSprite.SceneObject.AddComponent<SpriteTintAdapter>();
        // The adapter is wired to the portrait by hand, as it sits on the portrait's object but is
        // given its sprite through a field.
        slot.portraitSpriteTint.sprite = slot.portraitSprite;
        slot.levelText = Label(o, "LevelText", NumberFont, 22f, new Vector2(120f, 30f));
        slot.levelText.Transform.LocalPosition = new Vector3(0f, 52f, -1f);
        // Backing and fill start at the same x, half the full width left of the slot's centre (-50
        // for a width of 100), so a change of XpFillWidth shifts both.
        slot.xpBackingSprite = SpriteOn(Child(o, "XpBacking", new Vector3(-XpFillWidth * 0.5f, -55f, -1f)), "VQZ_battlebar_back");
        slot.xpFillSprite = SlicedOn(Child(o, "XpFill", new Vector3(-XpFillWidth * 0.5f, -55f, -2f)), "VQZ_battlebar_fill_cast", new Vector2(XpFillWidth, 10f));
        // The same constant sets the sprite's built width and the slot's maximum, so that a full
        // bar matches the width drawn here.
        slot.xpFillMaxWidth = XpFillWidth;
        slot.healthText = Label(o, "HealthText", NumberFont, 26f, new Vector2(100f, 34f));
        slot.healthText.Transform.LocalPosition = new Vector3(0f, -30f, -3f);
        slot.healthText.SceneObject.SetActive(false);
        slot.deathXSprite = SpriteOn(Child(o, "DeathX", new Vector3(0f, 0f, -3f)), "gui_mysquad_deathx");
        slot.deathXSprite.SceneObject.SetActive(false);
        var arrow = Child(o, "ArrowGrp", new Vector3(0f, 110f, -3f));
        SpriteOn(arrow, "gui_mysquad_arrow");
        // The slot gets the group as well as its animator, so the arrow can be switched on and off
        // as a whole; it starts off.
        slot.arrowGrp = arrow;
        slot.arrowAnimator = AnimatorOn(arrow, SlotArrowController);
        arrow.SetActive(false);
        // Authored empty: binding none to an empty slot changes nothing.
        collider.Enabled = false;
        slot.portraitSprite.SceneObject.SetActive(false);
        slot.levelText.SceneObject.SetActive(false);
        slot.xpBackingSprite.SceneObject.SetActive(false);
        slot.xpFillSprite.SceneObject.SetActive(false);
        return slot;
    }

    /// <summary>
    /// A squad bar of six slots named "MySquadSlot0".."MySquadSlot5" with its clip player and its figure pop-up,
    /// on the given interface layer and drawn by the camera.
    /// </summary>
    public static MySquad SquadBar(SceneObject parent, string layer, Camera? camera, int slotCount = Player.MaxPartySize)
    {
        var o = Child(parent, "MySquad", Vector3.Zero);
        var clips = o.AddComponent<ClipPlayer>();
        clips.Clips = Resources.Load<AnimatorController>(SquadBarController);
        // The bar starts in its default clip once, however early a scene hides it; switching it off and on keeps its state.
        clips.PlayAutomatically = false;
        var bar = o.AddComponent<MySquad>();
        bar.animator = clips;
        bar.backingSprite = SlicedOn(Child(o, "Backing", new Vector3(0f, 0f, 5f)), "VQZ_white", new Vector2(960f, 170f));
        // Slots stand 150 apart from a fixed start: for six, x runs -375, -225, -75, 75, 225, 375,
        // which is centred on the bar. The start does not depend on slotCount, so with four slots
        // the last one stands at 75.
        for (var i = 0; i < slotCount; i++)
            bar.slots.Add(SquadSlot(o, "MySquadSlot" + i, new Vector3(-375f + (150f * i), 0f, -1f)));
        var info = InfoBox(layer, camera);
        // InfoBox returns its root at a world position of its own; attaching without keeping it
        // and then setting the local one makes the pop-up follow the bar. It stays hidden, as
        // InfoBox left it.
        info.Transform.SetParent(o.Transform, worldPositionStays: false);
        info.Transform.LocalPosition = new Vector3(0f, 0f, -50f);
        bar.characterInfoBox = info;
        // SquadSlot takes no layer, so this call puts the slots and the backing on the bar's
        // layer; it has to come after they are attached.
        o.SetLayerRecursively(Layers.NameToLayer(layer));
        return bar;
    }

    /// <summary>The badge counting new figures: a round sprite with the number on it.</summary>
    public static NewFigureIndicator NewFigureBadge(SceneObject parent, Vector3 localPosition)
    {
        var o = Child(parent, "NewFigureIndicator", localPosition);
        SpriteOn(o, "gui_newfigure_badge");
        var label = Label(o, "Number", NumberFont, 24f, new Vector2(40f, 30f));
        // The number is set forward of the badge sprite, which is on the parent object itself. The
        // label holds no count yet; that is left to NewFigureIndicator through numberText.
        label.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        var badge = o.AddComponent<NewFigureIndicator>();
        badge.numberText = label;
        return badge;
    }

    /// <summary>
    /// Adds an animator to the object and loads its controller by path; the caller keeps the result
    /// in its component's field. The squad bar does not use it, as it needs a ClipPlayer with
    /// automatic play turned off.
    /// </summary>
    private static Animator AnimatorOn(SceneObject o, string controller)
    {
        var animator = o.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(controller);
        return animator;
    }
}
