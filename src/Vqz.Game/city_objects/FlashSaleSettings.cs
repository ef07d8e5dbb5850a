namespace Vqz.Game;

/// <summary>The flash-sale tuning asset ("Data/FlashSaleSettings"); its values come with the flash sale.</summary>
public sealed class FlashSaleSettings;
