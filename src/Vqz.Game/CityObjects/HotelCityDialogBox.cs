/*
 * Restyles the hotel's dialog box each time it is shown. Both ShowDialogBox overloads let the base
 * class do its part first and then call UpdateDialogBox, which reads the city clock, the game
 * settings and the current language afresh, so no state is carried from one show to the next. A
 * label, sprite or settings object that is absent is skipped and the rest is still applied.
 */
using System.Globalization;
using Vqz.Engine.Localization;
using Vqz.Engine.Rendering;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.City.Controller;
using Vqz.Game.Data;
using Vqz.Game.Toolkit;

namespace Vqz.Game.CityObjects;

/// <summary>The hotel's dialog box: restyled for day or night on every show, with the rest's price on its confirm button.</summary>
public sealed class HotelCityDialogBox : CityDialogBox
{
    public const string DaySprite = "menu_hotel_day";
    public const string NightSprite = "menu_hotel_night";

    public FontAsset? ENFont;
    public TextBase? headerTextLabel;
    public Sprite? backingSprite;
    public LocalizedText? localizedHeader;
    public LocalizedText? localizedDescription;
    public Material? headerDayMat;
    public Material? headerNightMat;
    public Material? descriptionDayMat;
    public Material? descriptionNightMat;

    /// <summary>
    /// The base goes first, so the materials, price and fonts of the restyle are written last.
    /// </summary>
    public override void ShowDialogBox(Action? confirmBtnCallback, Action? firstPageConfirmBtnCallback, bool allowedToConfirm,
        Action? confirmDeniedCallback)
    {
        base.ShowDialogBox(confirmBtnCallback, firstPageConfirmBtnCallback, allowedToConfirm, confirmDeniedCallback);
        UpdateDialogBox();
    }

    public override void ShowDialogBox(string mainMessage, Action? confirmBtnCallback, Action? firstPageConfirmBtnCallback,
        bool allowedToConfirm, Action? confirmDeniedCallback)
    {
        base.ShowDialogBox(mainMessage, confirmBtnCallback, firstPageConfirmBtnCallback, allowedToConfirm, confirmDeniedCallback);
        UpdateDialogBox();
    }

    /// <summary>Day or night materials and backing, the price, and the fonts of the current language.</summary>
    public void UpdateDialogBox()
    {
        // With no city or no communicator the box takes its day look.
        var day = CityController.instance?.communicator?.isDayTime ?? true;
        if (headerTextLabel is not null)
            headerTextLabel.FontSharedMaterial = day ? headerDayMat : headerNightMat;
        if (mainMessageText is not null)
            mainMessageText.FontSharedMaterial = day ? descriptionDayMat : descriptionNightMat;
        backingSprite?.SetSprite(day ? DaySprite : NightSprite);
        // Without settings the button keeps the text it had; the invariant culture keeps the
        // price's form independent of the device's language.
        if (confirmBtnMessageText is not null && GameManager.instance.gameSettings is { } settings)
            confirmBtnMessageText.Text = settings.hotelCost.ToString(CultureInfo.InvariantCulture);
        // English takes ENFont directly and returns, so the localized font steps below run only
        // for other languages.
        if (Localizer.CurrentLanguage == LanguageCode.EN)
        {
            if (headerTextLabel is not null)
                headerTextLabel.Font = ENFont;
            if (mainMessageText is not null)
                mainMessageText.Font = ENFont;
            return;
        }
        localizedHeader?.ForceInitFontProperties();
        localizedHeader?.UpdateFont();
        localizedDescription?.ForceInitFontProperties();
        localizedDescription?.UpdateFont();
    }
}
