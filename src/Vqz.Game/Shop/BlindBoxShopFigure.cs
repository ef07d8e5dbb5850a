namespace Vqz.Game.Shop;

/// <summary>One candidate of a blind box: a figure kind and the level it comes at.</summary>
public sealed class BlindBoxShopFigure
{
    public int characterUID = -1;
    public int level = 1;
}
