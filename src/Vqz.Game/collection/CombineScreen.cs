using Vqz.Engine.Scene;
using Vqz.Engine.Ui;

namespace Vqz.Game;

/// <summary>
/// The tower's enhancement page. SEAM until the enhancement page lands: where the hub places the model, the feed
/// button whose layer gives the page's camera, the figure and the player.
/// </summary>
public sealed class CombineScreen : Component
{
    public Transform? modelTargetPosition;
    public UiButton? feedButton;
    public PageController? pageController;

    /// <summary>Unscaled time at which the hub last showed the page.</summary>
    public float timeEnabled;

    [NotCopied]
    public Character? character;

    [NotCopied]
    public Player? player;

    public void Init(Player? newPlayer) => player = newPlayer;
}
