using Vqz.Engine.Scene;

namespace Vqz.Game.Core;

/// <summary>Removes its object (a walkthrough's pointer) as soon as the title screen shows again.</summary>
public sealed class DestroyOnTitleScreenActive : Component
{
    protected override void Update()
    {
        if (TitleScreenController.instance is { titleScreenActive: true })
            SceneObject.Destroy(SceneObject);
    }
}
