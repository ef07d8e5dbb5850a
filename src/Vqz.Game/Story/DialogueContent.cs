/*
 * Builds the conversation overlay and the simple chat panel in code, as trees of scene objects
 * with their components already wired together. Register ties each recipe to a template path, and
 * a recipe then creates a root, hangs camera anchors under it and fills them through the small
 * helpers for portraits, bubbles, buttons, sprites and labels. What the helpers return is stored
 * in the fields of DialogueTree or TempDialogueSystem, which drive the finished objects. Child, Ui
 * and GuiControllers come in through the static using of BattleContent.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Story;

/// <summary>
/// The recipes of the conversation overlay ("Prefabs/GUI/DialogueSystem") with its bubble and portrait templates and
/// menu buttons, and of the simple chat panel.
/// </summary>
public static class DialogueContent
{
    public const string ChatPanelPath = "Prefabs/GUI/TempDialogueSystem";
    public const string OverlayController = GuiControllers + "DialogueSystem";
    public const string BubbleController = GuiControllers + "DialogueBubble";
    public const string TypingSound = "Audio/SFX/sfx_dialogue_printtext";
    public const string GuiCollection = "GUI_SpriteCollection";
    public const string PortraitCollection = "NPCFaces";

    /// <summary>The widest a bubble's text runs before it wraps.</summary>
    public const float BubbleTextWidth = 520f;

    /// <summary>
    /// Hands over the recipes as methods, so nothing is built here. It has to run before either
    /// path is asked for as a template.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(DialogueTree.TemplatePath, Overlay);
        Resources.RegisterTemplate(ChatPanelPath, ChatPanel);
    }

    private static SceneObject Overlay()
    {
        var root = new SceneObject("DialogueSystem");
        var tree = root.AddComponent<DialogueTree>();
        tree.animator = root.AddComponent<Animator>();
        tree.animator.Controller = Resources.Load<AnimatorController>(OverlayController);

        var bottom = Anchored(root, "BottomAnchor", AnchorPoint.LowerCenter);
        tree.backing = Child(bottom, "Backing", new Vector3(0f, 0f, 20f));
        GuiSprite<Sprite>(tree.backing, "VQZ_gui_dialogue_backing").Color = new Color(0f, 0f, 0f, 0.5f);
        // The side object and the portrait inside it add up: the left portrait rests at -560 - 138
        // = -698 from the anchor and the right one at 698. Slides move only the inner part, so the
        // side objects stay put.
        tree.leftCharacter = Portrait(Child(bottom, "LeftSide", new Vector3(-560f, 0f, 10f)), "LeftCharacter", -1f);
        tree.rightCharacter = Portrait(Child(bottom, "RightSide", new Vector3(560f, 0f, 10f)), "RightCharacter", 1f);

        var bubbles = Child(root, "Bubbles", Vector3.Zero);
        tree.holder = bubbles.Transform;
        // The sign of X matters beyond the placing: ShiftActiveBubbles reads it to push an older
        // bubble outward, to the left below zero and to the right otherwise.
        tree.leftBubbleStart = new Vector3(-180f, -200f, -10f);
        tree.rightBubbleStart = new Vector3(180f, -200f, -10f);
        // This bubble is the template that GetDialogueBubble copies for a line when its pool is
        // empty; it sits under the same holder as its copies.
        tree.bubblePrefab = Bubble(bubbles);

        var menu = Anchored(root, "MenuAnchor", AnchorPoint.MiddleRight);
        // Six buttons share three heights: chat, buy and travel stand at 200, battle and shop at
        // 100, trade at 0. Buttons of one height cover each other if they are shown together.
        tree.chatButton = MenuButton(menu, "ChatButton", new Vector3(-160f, 200f, -20f), "DIALOGUE_CHAT");
        tree.battleButton = MenuButton(menu, "BattleButton", new Vector3(-160f, 100f, -20f), "DIALOGUE_BATTLE");
        tree.tradeButton = MenuButton(menu, "TradeButton", new Vector3(-160f, 0f, -20f), "DIALOGUE_TRADE");
        tree.buyButton = MenuButton(menu, "BuyButton", new Vector3(-160f, 200f, -20f), "DIALOGUE_BUY");
        tree.travelButton = MenuButton(menu, "TravelButton", new Vector3(-160f, 200f, -20f), "DIALOGUE_TRAVEL");
        tree.shopButton = MenuButton(menu, "ShopButton", new Vector3(-160f, 100f, -20f), "DIALOGUE_SHOP");
        // The overlay starts with chat, battle and trade; these three would otherwise lie on top
        // of the chat and battle buttons.
        foreach (var hidden in new[] { tree.buyButton, tree.travelButton, tree.shopButton })
            hidden.SceneObject.SetActive(false);
        // As a child of the chat button, the star moves and disappears with it. The high level
        // icon hangs on the battle button in the same way.
        tree.missionStar = Child(tree.chatButton.SceneObject, "MissionStar", new Vector3(-90f, 30f, -2f));
        GuiSprite<Sprite>(tree.missionStar, "VQZ_gui_dialogue_missionstar");
        tree.missionStar.SetActive(false);
        tree.highLevelIcon = Child(tree.battleButton.SceneObject, "HighLevel", new Vector3(-130f, 0f, -2f));
        GuiSprite<Sprite>(tree.highLevelIcon, "VQZ_gui_dialogue_highlevel");
        // The null key marks the label as not localized, so its text has to be set by code.
        tree.highLevelTxt = Text(tree.highLevelIcon, "HighLevelText", new Vector2(120f, 50f), 24f, null);
        tree.highLevelTxt.RichText = true;
        tree.highLevelIcon.SetActive(false);

        var corner = Anchored(root, "ExitAnchor", AnchorPoint.UpperRight);
        var exit = Child(corner, "ExitButton", new Vector3(-70f, -70f, -20f));
        GuiSprite<Sprite>(exit, "VQZ_gui_dialogue_exit");
        exit.AddComponent<BoxCollider2D>().Size = new Vector2(80f, 80f);
        tree.exitButton = exit.AddComponent<UiButton>();

        // File names without a folder: PlayChatEndVoice picks one at random and puts
        // ChatEndVoiceFolder in front. A list with a single entry gives the same line each time.
        tree.brindlepupChatEndVO = ["vo_brindlepup_chatend1", "vo_brindlepup_chatend2"];
        tree.duskelleChatEndVO = ["vo_duskelle_chatend1", "vo_duskelle_chatend2"];
        tree.glimmoraChatEndVO = ["vo_glimmora_chatend1"];
        tree.gearvoltChatEndVO = ["vo_gearvolt_chatend1"];
        // Ui is applied last, when the whole tree below the root exists.
        return Ui(root);
    }

    /// <summary>
    /// The anchor object carries no offset of its own, so children give their positions relative to
    /// the chosen point. The exit button at (-70, -70) thus lies left of and below the upper right
    /// corner.
    /// </summary>
    private static SceneObject Anchored(SceneObject root, string name, AnchorPoint point)
    {
        var anchorObject = Child(root, name, Vector3.Zero);
        anchorObject.AddComponent<CameraAnchor>().Point = point;
        return anchorObject;
    }

    private static DialogueCharacter Portrait(SceneObject side, string name, float direction)
    {
        // Direction is -1 for the left and 1 for the right, which gives x = -138 or 138. This is
        // also where SwitchCharacters ends its slide, so a portrait comes back to the place it was
        // built at.
        var portraitObject = Child(side, name, new Vector3(direction * DialogueTree.PortraitInX, 0f, 0f));
        var portrait = portraitObject.AddComponent<DialogueCharacter>();
        portrait.bodySprite = PortraitSprite(Child(portraitObject, "Body", Vector3.Zero), "VQZ_gui_kestrix");
        portrait.faceSprite = PortraitSprite(Child(portraitObject, "Face", new Vector3(0f, 300f, -1f)), "face_kestrix_happy");
        // The right portrait is mirrored to face the other way. DialogueTree later reads the sign
        // from the body alone and writes it to both sprites, so body and face must start with the
        // same sign.
        if (direction > 0f)
        {
            portrait.bodySprite.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            portrait.faceSprite.Transform.LocalScale = new Vector3(-1f, 1f, 1f);
        }
        return portrait;
    }

    /// <summary>
    /// Without the portrait collection the sprite component is still returned, only with no picture
    /// set, so callers can use its transform either way.
    /// </summary>
    private static Sprite PortraitSprite(SceneObject o, string sprite)
    {
        o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<Sprite>();
        if (SpriteToolkit.LoadCollection(PortraitCollection) is { } c)
            s.SetSprite(c, sprite);
        return s;
    }

    private static DialogueBubble Bubble(SceneObject parent)
    {
        var bubbleObject = Child(parent, "DialogueBubble", Vector3.Zero);
        var bubble = bubbleObject.AddComponent<DialogueBubble>();
        bubble.animator = bubbleObject.AddComponent<Animator>();
        bubble.animator.Controller = Resources.Load<AnimatorController>(BubbleController);
        // The parts are layered by Z: tail 1, background 0, text -2, corner button -3. New parts
        // need a Z that fits this order.
        var background = Child(bubbleObject, "Background", new Vector3(-20f, 0f, 0f));
        bubble.background = GuiSprite<SlicedSprite>(background, "VQZ_gui_dialoguebox_npc");
        // Anchored at its lower edge, the background grows upward as it gets taller; DialogueTree
        // uses that height to decide how far older bubbles must rise.
        bubble.background.Anchor = AnchorPoint.LowerCenter;
        bubble.tailSprite = GuiSprite<Sprite>(Child(bubbleObject, "Tail", new Vector3(0f, -10f, 1f)), "VQZ_gui_dialoguebox_tail_npc");
        var text = Child(bubbleObject, "Text", new Vector3(0f, 0f, -2f));
        bubble.messageText = text.AddComponent<TextLabel>();
        bubble.messageText.Font = Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        bubble.messageText.FontSize = 30f;
        // The width is the wrapping limit, and it works together with the word wrapping switched
        // on below.
        bubble.messageText.RectSize = new Vector2(BubbleTextWidth, 400f);
        bubble.messageText.Alignment = TextAlignment.MiddleCenter;
        bubble.messageText.EnableWordWrapping = true;
        var button = Child(bubbleObject, "CornerButton", new Vector3(0f, 84f, -3f));
        button.AddComponent<BoxCollider2D>().Size = new Vector2(40f, 40f);
        bubble.button = button.AddComponent<UiButton>();
        bubble.printTextSound = Resources.Load<AudioClip>(TypingSound);
        return bubble;
    }

    /// <summary>
    /// Back and icon sit under a separate Art object while the label hangs on the button itself, so
    /// the art can be moved or scaled without the text. The key is the localization key of the
    /// label.
    /// </summary>
    private static TempDialogueButton MenuButton(SceneObject parent, string name, Vector3 at, string key)
    {
        var buttonObject = Child(parent, name, at);
        buttonObject.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 80f);
        var button = buttonObject.AddComponent<TempDialogueButton>();
        button.uiItem = buttonObject.AddComponent<UiButton>();
        var art = Child(buttonObject, "Art", Vector3.Zero);
        button.backSprite = GuiSprite<SlicedSprite>(Child(art, "Back", Vector3.Zero), "VQZ_gui_dialogue_button");
        GuiSprite<Sprite>(Child(art, "Icon", new Vector3(-70f, 0f, -1f)), "VQZ_gui_dialogue_button_icon");
        button.textLabel = Text(buttonObject, "Label", new Vector2(180f, 60f), 32f, key);
        return button;
    }

    private static T GuiSprite<T>(SceneObject o, string sprite) where T : Sprite, new()
    {
        // A renderer already on the object is reused, so calling this for an object that has one
        // does not add a second.
        if (o.GetComponent<Renderer>() is null)
            o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<T>();
        // A missing collection leaves the sprite without a picture but still returns it, so the
        // wiring of the recipe goes on.
        if (SpriteToolkit.LoadCollection(GuiCollection) is { } c)
            s.SetSprite(c, sprite);
        return s;
    }

    /// <summary>
    /// Makes a centred label one unit in front of its parent. With a key the text comes from
    /// localization; with null the key is stored as an empty string and ignored.
    /// </summary>
    private static TextLabel Text(SceneObject parent, string name, Vector2 size, float fontSize, string? key)
    {
        var o = Child(parent, name, new Vector3(0f, 0f, -1f));
        var text = o.AddComponent<TextLabel>();
        text.RectSize = size;
        text.FontSize = fontSize;
        text.Alignment = TextAlignment.MiddleCenter;
        text.Font = Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        var label = o.AddComponent<LocalizedText>();
        label.key = key ?? "";
        label.ignoreKey = key is null;
        return text;
    }

    /// <summary>
    /// Uses the same helpers as Overlay for a smaller tree with no bubbles. Its three menu buttons
    /// have heights of their own, 100, 0 and -100, so none has to start hidden.
    /// </summary>
    private static SceneObject ChatPanel()
    {
        var root = new SceneObject("TempDialogueSystem");
        var panel = root.AddComponent<TempDialogueSystem>();
        var bottom = Anchored(root, "BottomAnchor", AnchorPoint.LowerCenter);
        panel.backing = Child(bottom, "Backing", new Vector3(0f, 0f, 20f));
        GuiSprite<Sprite>(panel.backing, "VQZ_gui_dialogue_backing");
        panel.leftCharacter = PanelPortrait(bottom, "LeftCharacter", -600f);
        panel.rightCharacter = PanelPortrait(bottom, "RightCharacter", 600f);
        var menu = Anchored(root, "MenuAnchor", AnchorPoint.MiddleRight);
        panel.chatButton = MenuButton(menu, "ChatButton", new Vector3(-160f, 100f, -20f), "DIALOGUE_CHAT");
        panel.battleButton = MenuButton(menu, "BattleButton", new Vector3(-160f, 0f, -20f), "DIALOGUE_BATTLE");
        panel.tradeButton = MenuButton(menu, "TradeButton", new Vector3(-160f, -100f, -20f), "DIALOGUE_TRADE");
        var exit = Child(Anchored(root, "ExitAnchor", AnchorPoint.UpperRight), "ExitButton", new Vector3(-70f, -70f, -20f));
        GuiSprite<Sprite>(exit, "VQZ_gui_dialogue_exit");
        exit.AddComponent<BoxCollider2D>().Size = new Vector2(80f, 80f);
        panel.exitButton = exit.AddComponent<UiButton>();
        return Ui(root);
    }

    /// <summary>
    /// Here x is the full distance from the anchor, with no side object between: -600 on the left
    /// and 600 on the right.
    /// </summary>
    private static TempDialogueCharacter PanelPortrait(SceneObject parent, string name, float x)
    {
        var o = Child(parent, name, new Vector3(x, 0f, 10f));
        var portrait = o.AddComponent<TempDialogueCharacter>();
        portrait.bodySprite = PortraitSprite(Child(o, "Body", Vector3.Zero), "VQZ_gui_kestrix");
        portrait.faceSprite = PortraitSprite(Child(o, "Face", new Vector3(0f, 300f, -1f)), "face_kestrix_happy");
        return portrait;
    }
}
