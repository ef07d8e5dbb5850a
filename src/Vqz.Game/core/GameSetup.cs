using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>Wires the game into a fresh engine: the content folder, the scenes and the templates.</summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = BootScenes.ConsentScene;

    /// <summary>The content folder shipped next to the program, when there is one.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Points resource loading at the content folder and registers every scene and template.</summary>
    public static void Configure(string? contentRoot = null)
    {
        Resources.ContentRoot = contentRoot ?? DefaultContentRoot;
        Resources.UseJsonResolver(GameJsonContext.Default);
        if (!Directory.Exists(Resources.ContentRoot))
            Log.Error($"Content folder \"{Resources.ContentRoot}\" does not exist.");
        GameLayers.Define();
        BootScenes.Register();
        CityScene.Register();
        // The empty scene every change passes through; its table of collections to free is empty so far.
        SceneManager.Register(LoadingScreenCover.TransitionSceneName, static () => TransitionScene.Build([]));
        PresentationTemplates.Register();
        AEResources.RegisterTemplates();
        BattleContent.Register();
        CollectionContent.Register();
        BattleScene.Register();
        ResultScreenContent.Register();
        ShopFigureContent.Register();
        PreBattleScene.Register();
        ChallengeScene.Register();
        Resources.AddLoader(new AEAnimationLoader());
    }
}
