/*
 * Builds the flash sale's and the hotel's dialog boxes in code, as children of the given gui
 * object. Both start from DialogBoxOn, which makes the main page, its two buttons and the sounds
 * and switches the box off; each caller then adds what only its own box needs. Page, BoxButton and
 * Text are the small builders underneath, and Text also serves the flash sale's countdown and
 * bonus time labels. Callers receive an inactive box and decide when to show it.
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
using Vqz.Game.CityObjects;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    /// <summary>
    /// Despite its name this controller drives the hotel's box as well, since DialogBoxOn gives it
    /// to both.
    /// </summary>
    public const string DialogBoxController = GuiControllers + "FlashSaleMenu";
    public const string DialogBoxConfirmSound = "Audio/SFX/sfx_city_dialogbox_confirm";
    public const string DialogBoxDeniedSound = "Audio/SFX/sfx_city_dialogbox_denied";

    /// <summary>The flash sale's entry box, with its two pages of rules after the first confirm.</summary>
    internal static CityDialogBox FlashSaleDialogBox(SceneObject gui)
    {
        var box = DialogBoxOn<CityDialogBox>(Child(gui, "FlashSaleDialogBox", new Vector3(0f, 0f, -300f)));
        // The array order is the page order, so the first rules page has to stay in front.
        box.extraPages = [Page(box, "RulesPage1"), Page(box, "RulesPage2")];
        return box;
    }

    /// <summary>The hotel's box: its header, its day and night backing and looks, and the English font.</summary>
    internal static HotelCityDialogBox HotelDialogBox(SceneObject gui)
    {
        var box = DialogBoxOn<HotelCityDialogBox>(Child(gui, "HotelDialogBox", new Vector3(0f, 0f, -300f)));
        // Never null here, because DialogBoxOn has just set it; the same holds for the message
        // text used further down.
        var main = box.mainPage!;
        var backing = Child(main, "Backing", new Vector3(0f, 0f, 5f));
        backing.AddComponent<MeshRenderer>();
        box.backingSprite = backing.AddComponent<Sprite>();
        // Without the collection the backing keeps its Sprite component but gets no picture. The
        // day look is the starting one.
        if (SpriteToolkit.LoadCollection(PresentationTemplates.GuiCollection) is { } gui2)
            box.backingSprite.SetSprite(gui2, HotelCityDialogBox.DaySprite);
        box.headerTextLabel = Text(main, "Header", new Vector3(0f, 180f, -1f));
        // The localizing component sits on the same object as the label it writes to, and it needs
        // the explicit link to that label.
        box.localizedHeader = box.headerTextLabel.SceneObject.AddComponent<LocalizedText>();
        box.localizedHeader.textLabel = box.headerTextLabel;
        box.localizedDescription = box.mainMessageText!.SceneObject.AddComponent<LocalizedText>();
        box.localizedDescription.textLabel = box.mainMessageText;
        // The hotel writes its question itself; the label only dresses it for the language.
        box.localizedDescription.ignoreKey = true;
        box.ENFont = Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        // Four new materials are made for each box built, so a change to one box's materials does
        // not reach another's.
        box.headerDayMat = new Material("HotelHeader_Day");
        box.headerNightMat = new Material("HotelHeader_Night");
        box.descriptionDayMat = new Material("HotelDescription_Day");
        box.descriptionNightMat = new Material("HotelDescription_Night");
        return box;
    }

    /// <summary>
    /// Fills the fields common to all the boxes and returns the requested type, so the hotel can go
    /// on to its own fields without a cast.
    /// </summary>
    private static T DialogBoxOn<T>(SceneObject o) where T : CityDialogBox, new()
    {
        var box = o.AddComponent<T>();
        box.animator = o.AddComponent<Animator>();
        box.animator.Controller = Resources.Load<AnimatorController>(DialogBoxController);
        var main = Child(o, "MainPage", Vector3.Zero);
        box.mainPage = main;
        box.mainMessageText = Text(main, "Message", new Vector3(0f, 60f, -1f));
        box.confirmBtn = BoxButton(main, "ConfirmButton", new Vector3(150f, -150f, -1f));
        // The confirm button has two lines, at 10 and -20, while the cancel button has a single
        // one at 0.
        box.confirmBtnMessageText = Text(box.confirmBtn.SceneObject, "Label", new Vector3(0f, 10f, -1f));
        box.confirmBtnMessageTextSecondary = Text(box.confirmBtn.SceneObject, "SecondaryLabel", new Vector3(0f, -20f, -1f));
        box.cancelBtn = BoxButton(main, "CancelButton", new Vector3(-150f, -150f, -1f));
        box.cancelBtnMessageText = Text(box.cancelBtn.SceneObject, "Label", new Vector3(0f, 0f, -1f));
        box.sfxOnConfirm = Resources.Load<AudioClip>(DialogBoxConfirmSound);
        box.sfxOnConfirmDenied = Resources.Load<AudioClip>(DialogBoxDeniedSound);
        // Switched off before the callers add their extra parts, so those are put together under
        // an inactive box.
        o.SetActive(false);
        return box;
    }

    /// <summary>
    /// Extra pages hang from the box itself, beside the main page and not inside it, so hiding the
    /// main page leaves them alone. The returned record holds only the page and its continue
    /// button; the message label is reachable through the page object.
    /// </summary>
    private static DialogBoxPage Page(CityDialogBox box, string name)
    {
        var page = Child(box.SceneObject, name, Vector3.Zero);
        Text(page, "Message", new Vector3(0f, 60f, -1f));
        var page2 = new DialogBoxPage { pageObj = page, continueBtn = BoxButton(page, "ContinueButton", new Vector3(0f, -150f, -1f)) };
        page.SetActive(false);
        return page2;
    }

    /// <summary>
    /// The tap area is 240 wide around the button's position. With centres at -150 and 150, cancel
    /// covers -270 to -30 and confirm 30 to 270, which leaves a gap of 60; a width above 300 would
    /// make them overlap.
    /// </summary>
    private static UiButton BoxButton(SceneObject parent, string name, Vector3 position)
    {
        var o = Child(parent, name, position);
        SpriteOn(o, "VQZ_white");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(240f, 100f);
        return o.AddComponent<UiButton>();
    }

    private static TextLabel Text(SceneObject parent, string name, Vector3 position)
    {
        var text = Child(parent, name, position).AddComponent<TextLabel>();
        text.Font = Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        text.FontSize = 32f;
        text.Alignment = TextAlignment.MiddleCenter;
        return text;
    }
}
