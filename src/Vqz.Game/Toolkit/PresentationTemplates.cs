/*
 * Assembles interface screens in code and registers a builder for each template path with
 * Resources. The builders share one pattern: create a root, add its main component, hang parts
 * below it through the small helpers, store those parts in the component's fields, then put the
 * whole tree on the UI layer. The helpers return the component they add, so the wiring needs no
 * search by name. The class holds no mutable state of its own; behaviour belongs to the components
 * it wires, such as PopupDialog and ParticleAttractor.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Localization;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.CityObjects;
using Vqz.Game.Core;
using Vqz.Game.Shop;

namespace Vqz.Game.Toolkit;

/// <summary>
/// The recipes of the shared interface templates: the loading cover, the pop-up windows, the achievement banner and
/// the wallet. Each builds a fresh object tree whose components already point at their parts.
/// </summary>
public static class PresentationTemplates
{
    public const string WalletPath = "Prefabs/GUI/WalletGUI";
    public const string CityWalletPath = "Prefabs/GUI/WalletGUI_City";
    public const string GuiCollection = "GUI_SpriteCollection";
    public const string AchievementsCollection = "Achievements_SpriteCollection";
    public const string CoverController = "Animation/Controllers/LoadingScreenCover";
    public const string PopupController = "Animation/Controllers/PopupDialog";
    public const string WalletController = "Animation/Controllers/WalletGUI";

    /// <summary>
    /// Passes builders, not finished objects. Four of the paths share the Popup recipe and differ
    /// only in the root's name and in whether the amount row is built.
    /// </summary>
    public static void Register()
    {
        Resources.RegisterTemplate(Core.LoadingScreenCover.TemplatePath, Cover);
        Resources.RegisterTemplate(PopupDialog.TemplatePath, static () => Popup("PopUP_Window", withAmount: false));
        Resources.RegisterTemplate(PopupDialog.CoinsTemplatePath, static () => Popup("PopUP_Window_Coins", withAmount: true));
        Resources.RegisterTemplate(CityGlint.FigureRequestTemplatePath, static () => Popup("PopUP_MissionFigureWindow2D", withAmount: false));
        Resources.RegisterTemplate(ShopUI.MissionFigureWindowPath, static () => Popup("PopUP_MissionFigureWindow", withAmount: false));
        Resources.RegisterTemplate(AchievementBanner.TemplatePath, AchievementsDisplayGroup);
        Resources.RegisterTemplate(WalletPath, static () => Wallet(cityWallet: false));
        Resources.RegisterTemplate(CityWalletPath, static () => Wallet(cityWallet: true));
    }

    private static int UiLayer => Layers.NameToLayer("UI");

    private static SceneObject Cover()
    {
        var root = new SceneObject("LoadingScreenCover");
        var cover = root.AddComponent<Core.LoadingScreenCover>();
        var art = Child(root, "Cover", Vector3.Zero);
        // The animator and its event listener both go on the art object, not on the root that
        // carries the cover component, so the cover reaches them through its fields.
        cover.animator = AnimatorOn(art, CoverController);
        cover.animatorEventListener = art.AddComponent<AnimatorEventListener>();
        SpriteOn(art, GuiCollection, "loadingscreen_cover");
        var icon = Child(art, "Icon", new Vector3(0f, 60f, -1f));
        SpriteOn(icon, GuiCollection, "loadingscreen_icon");
        cover.iconTransform = icon.Transform;
        var text = Child(art, "LoadingText", new Vector3(0f, -80f, -1f));
        Label(text, new Vector2(600f, 80f), 40f, TextAlignment.MiddleCenter, "LOADING");
        // The layer is set last because the recursion reaches only children that are already
        // attached, and Child gives no layer to what it creates. A part added after this call
        // would stay off the UI layer.
        root.SetLayerRecursively(UiLayer);
        return root;
    }

    private static SceneObject Popup(string name, bool withAmount) => Popup<PopupDialog>(name, withAmount);

    /// <summary>A confirm/cancel window with the dialog component of the type given; the amount row is optional.</summary>
    internal static SceneObject Popup<T>(string name, bool withAmount) where T : PopupDialog, new()
    {
        // The name is more than a label: PopupDialog puts it in the text it sends to ScreenReports
        // on opening and closing.
        var root = new SceneObject(name);
        var dialog = root.AddComponent<T>();
        dialog.animator = AnimatorOn(root, PopupController);
        // Dialogs answer while the game is paused (the pause screen's warnings), when game time stands still.
        dialog.animator.UnscaledTime = true;

        var tint = Child(root, "Tint", new Vector3(0f, 0f, 10f));
        var tintSprite = SpriteOn(tint, GuiCollection, "popup_tint");
        tintSprite.Color = new Color(0f, 0f, 0f, 0.6f);
        // The sprite's scale and the click area below go together: 40 × 64 = 2560 and 24 × 64 =
        // 1536, so they cover the same area for a sprite 64 units square. Change one and the other
        // must follow.
        tintSprite.Scale = new Vector3(40f, 24f, 1f);
        // The backdrop is always wired as a button, but PopupDialog ignores its clicks unless
        // closeOnOutsideClick is set, which this recipe leaves false.
        dialog.tintButton = ButtonOn(tint, new Vector2(2560f, 1536f));

        var window = Child(root, "Window", Vector3.Zero);
        SpriteOn<SlicedSprite>(window, GuiCollection, "popup_window_bg");
        dialog.headerText = Label(Child(window, "HeaderText", new Vector3(0f, 170f, -1f)), new Vector2(640f, 70f), 44f, TextAlignment.MiddleCenter, null);
        dialog.descriptionText = Label(Child(window, "DescriptionText", new Vector3(0f, 40f, -1f)), new Vector2(640f, 190f), 32f, TextAlignment.MiddleCenter, null);
        // Without this row amountText stays null, and PopupDialog.UpdateWithAmount then does
        // nothing.
        if (withAmount)
        {
            var amount = Child(window, "Amount", new Vector3(0f, -80f, -1f));
            SpriteOn(Child(amount, "CoinIcon", new Vector3(-60f, 0f, 0f)), GuiCollection, "wallet_coin");
            dialog.amountText = Label(Child(amount, "AmountText", new Vector3(40f, 0f, 0f)), new Vector2(200f, 60f), 40f, TextAlignment.MiddleLeft, null);
        }
        // The buttons sit 300 apart and their click areas are 220 wide, which leaves a gap of 80
        // between them. LayoutOnlyConfirmButton later changes only the confirm button's x to 0, so
        // the height and depth given here stay in force.
        dialog.confirmButton = TextButton(window, "ConfirmButton", new Vector3(-150f, -170f, -1f), "VQZ_gui_button_green", "YES");
        dialog.cancelButton = TextButton(window, "CancelButton", new Vector3(150f, -170f, -1f), "VQZ_gui_button_red", "NO");
        root.SetLayerRecursively(UiLayer);
        return root;
    }

    private static SceneObject AchievementsDisplayGroup()
    {
        var root = new SceneObject("AchievementsDisplayGroup");
        var banner = root.AddComponent<AchievementBanner>();
        // Only this group starts at the banner's hidden position; the root stays in place and the
        // texts and icon move with the group.
        var group = Child(root, "BannerGroup", AchievementBanner.HiddenPosition);
        SpriteOn<SlicedSprite>(group, GuiCollection, "achievement_banner_bg");
        banner.bannerGroup = group;
        banner.iconSprite = SpriteOn(Child(group, "Icon", new Vector3(-320f, 0f, -1f)), AchievementsCollection, "achievement_nofu");
        // The null key means other code supplies the wording, yet the sheet is still set, to the
        // achievements one instead of the menu default.
        banner.titleText = Label(Child(group, "Title", new Vector3(60f, 35f, -1f)), new Vector2(560f, 60f), 40f, TextAlignment.MiddleLeft, null, TextCategory.AbilsChipsAchvsLdbs);
        banner.descriptionText = Label(Child(group, "Description", new Vector3(60f, -30f, -1f)), new Vector2(560f, 70f), 28f, TextAlignment.MiddleLeft, null, TextCategory.AbilsChipsAchvsLdbs);
        root.SetLayerRecursively(UiLayer);
        return root;
    }

    /// <summary>
    /// One recipe serves both wallets; the flag changes just the root's name and the component's
    /// cityWallet field.
    /// </summary>
    private static SceneObject Wallet(bool cityWallet)
    {
        var root = new SceneObject(cityWallet ? "WalletGUI_City" : "WalletGUI");
        var wallet = root.AddComponent<WalletGUI>();
        wallet.cityWallet = cityWallet;
        wallet.animator = AnimatorOn(root, WalletController);
        SpriteOn<SlicedSprite>(root, GuiCollection, "wallet_bg");
        wallet.coinSprite = SpriteOn(Child(root, "CoinIcon", new Vector3(-90f, 0f, -1f)), GuiCollection, "wallet_coin");
        wallet.ticketSprite = SpriteOn(Child(root, "TicketIcon", new Vector3(-90f, 0f, -1f)), GuiCollection, "wallet_ticket");
        wallet.totalText = Label(Child(root, "TotalText", new Vector3(30f, 0f, -1f)), new Vector2(160f, 60f), 40f, TextAlignment.MiddleRight, null);
        // The attractor pulls particles to its own position, so it shares the icons' x and y to
        // make coins land on them. Move the icons and this must move too.
        wallet.particleAttractor = Child(root, "CoinAttractor", new Vector3(-90f, 0f, 0f)).AddComponent<ParticleAttractor>();
        root.SetLayerRecursively(UiLayer);
        return root;
    }

    // Parts.

    private static SceneObject Child(SceneObject parent, string name, Vector3 localPosition)
    {
        var child = new SceneObject(name);
        // Parenting comes first so that the position set next is read relative to the parent.
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        child.Transform.LocalPosition = localPosition;
        return child;
    }

    /// <summary>Puts a sprite of the collection on the object; a missing collection is logged by the loader and leaves it blank.</summary>
    internal static T SpriteOn<T>(SceneObject obj, string collection, string sprite) where T : Sprite, new()
    {
        var s = obj.AddComponent<T>();
        if (SpriteToolkit.LoadCollection(collection) is { } c)
            s.SetSprite(c, sprite);
        // The component is returned even when no sprite could be set, so callers can go on to set
        // its colour or scale without a null check.
        return s;
    }

    internal static Sprite SpriteOn(SceneObject obj, string collection, string sprite) => SpriteOn<Sprite>(obj, collection, sprite);

    private static Animator AnimatorOn(SceneObject obj, string controller)
    {
        var animator = obj.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(controller);
        return animator;
    }

    /// <summary>
    /// The collider sits on the same object as the button because PopupDialog looks it up there to
    /// switch the confirm button's clicks on and off.
    /// </summary>
    private static UiButton ButtonOn(SceneObject obj, Vector2 size)
    {
        obj.AddComponent<BoxCollider2D>().Size = size;
        return obj.AddComponent<UiButton>();
    }

    /// <summary>A world-space text dressed for the language: with a key it looks its text up, without one others set it.</summary>
    internal static TextLabel Label(SceneObject obj, Vector2 size, float fontSize, TextAlignment alignment, string? key,
        string sheet = TextCategory.MenusGui)
    {
        var text = obj.AddComponent<TextLabel>();
        text.RectSize = size;
        text.FontSize = fontSize;
        text.Alignment = alignment;
        text.Font = Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        var label = obj.AddComponent<LocalizedText>();
        label.sheet = sheet;
        label.key = key ?? "";
        // Only null turns the lookup off. An empty key passed by a caller would be stored the same
        // way but still count as a key.
        label.ignoreKey = key is null;
        return text;
    }

    internal static UiButton TextButton(SceneObject parent, string name, Vector3 localPosition, string backing, string? key)
    {
        var obj = Child(parent, name, localPosition);
        var button = ButtonOn(obj, new Vector2(220f, 90f));
        var text = obj.AddComponent<SimpleTextButton>();
        text.uiItem = button;
        // Backing and label are children of the button's object, so
        // PopupDialog.UpdateColorRecursivly, started at the button, tints both. The label's 200 by
        // 70 area leaves 10 units on each side within the 220 by 90 click area.
        text.backing = SpriteOn(Child(obj, "Backing", Vector3.Zero), GuiCollection, backing);
        text.textLabel = Label(Child(obj, "Label", new Vector3(0f, 0f, -1f)), new Vector2(200f, 70f), 36f, TextAlignment.MiddleCenter, key);
        return button;
    }
}
