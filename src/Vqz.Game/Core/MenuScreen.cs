using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>One menu page: objects shown and hidden together.</summary>
public class MenuScreen : Component
{
    public SceneObject[] menuItems = [];

    public void SetScreenActive(bool isActive)
    {
        foreach (var item in menuItems)
            item?.SetActive(isActive);
    }
}
