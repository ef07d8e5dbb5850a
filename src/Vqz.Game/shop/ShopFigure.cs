namespace Vqz.Game;

/// <summary>One box of a shop rack, also a figure carried onto a reveal screen: the figure kind and its level. The rest of the rack entry comes with the shops.</summary>
public sealed class ShopFigure
{
    public int characterUID;
    public int level = 1;
}
