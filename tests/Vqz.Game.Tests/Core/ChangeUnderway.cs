using Vqz.Engine.Scene;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

/// <summary>Stands for a scene change under way (<see cref="LoadingScreenCover.isChanging"/>) without running one.</summary>
internal static class ChangeUnderway
{
    /// <summary>From now on a change runs; the action it returns ends it.</summary>
    public static Action Begin()
    {
        // An inactive cover never starts its routine: it only holds the change open.
        var cover = new SceneObject("Cover");
        cover.SetActive(false);
        GameWorld.Current.loadingScreenCover.running = cover.AddComponent<LoadingScreenCover>();
        Assert.True(LoadingScreenCover.isChanging);
        return () =>
        {
            GameWorld.Current.loadingScreenCover.running = null;
            SceneObject.Destroy(cover);
        };
    }
}
