using Vqz.Engine.Scene;
using Vqz.Engine.Text;

namespace Vqz.Game;

/// <summary>The tower's library grid of all figure kinds. SEAM until the library lands: its grid and the player it is bound to.</summary>
public sealed class TheLibrary : Component
{
    public PageController2? pageController;
    public TextLabel? countText;

    /// <summary>Unscaled time at which the hub last showed the page.</summary>
    public float timeEnabled;

    [NotCopied]
    public Player? player;

    public void Init(Player? newPlayer) => player = newPlayer;
}
