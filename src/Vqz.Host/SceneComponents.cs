using Vqz.Engine.Scene;

namespace Vqz.Host;

/// <summary>
/// The components of one kind that the loaded scene was built with, gathered at each scene load instead of searched
/// for among all objects every frame. Only for kinds that a scene's build makes, never its frames.
/// </summary>
internal sealed class SceneComponents<T> where T : Component
{
    private List<T> built = Gather();

    public SceneComponents() => SceneManager.SceneLoaded += _ => built = Gather();

    /// <summary>The first one that is on in an active object, the one a search of all objects would find.</summary>
    public T? Active
    {
        get
        {
            foreach (var c in built)
            {
                if (c.IsActiveAndEnabled)
                    return c;
            }
            return null;
        }
    }

    private static List<T> Gather() => SceneObject.FindObjectsOfType<T>(includeInactive: true);
}
