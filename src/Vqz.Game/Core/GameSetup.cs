using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.City.Controller;
using Vqz.Game.Collection;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Shop;
using Vqz.Game.Story;
using Vqz.Game.Toolkit;
using Vqz.Game.Tutorials;

namespace Vqz.Game.Core;

/// <summary>Wires the game into a fresh engine: the content folder, the scenes and the templates.</summary>
public static class GameSetup
{
    /// <summary>The scene the game starts in.</summary>
    public const string FirstScene = BootScenes.ConsentScene;

    /// <summary>The content folder shipped next to the program, when there is one.</summary>
    public static string DefaultContentRoot => Path.Combine(AppContext.BaseDirectory, "content");

    /// <summary>Which sprite collections the scene left behind no longer needs: (from, to, collections).</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly IReadOnlyList<(string from, string to, string[] collections)> TransitionTable =
    [
        (InitController.SceneName, GameSettings.DefaultCitySceneName, ["Boot_SpriteCollection"]),
        (BattleController.SceneName, GameSettings.DefaultCitySceneName, [BattleContent.SpriteCollectionName, "BattleIcons"]),
        (PreBattleController.SceneName, GameSettings.DefaultCitySceneName, [BattleContent.SpriteCollectionName, "BattleIcons"]),
        (GameSettings.DefaultCitySceneName, PreBattleController.SceneName, ["Leader_SpriteCollection"]),
    ];

    private static IEnumerable<TransitionSceneData> TransitionPairs()
    {
        foreach (var (from, to, collections) in TransitionTable)
        {
            yield return new TransitionSceneData
            {
                prevScene = from,
                nextScene = to,
                spriteCollectionToUnload = [.. collections.Select(SpriteToolkit.LoadCollection).OfType<SpriteCollection>()],
            };
        }
    }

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
        // The empty scene every change passes through, with the sprite collections each road leaves behind.
        SceneManager.Register(LoadingScreenCover.TransitionSceneName, static () => TransitionScene.Build(TransitionPairs()));
        PresentationTemplates.Register();
        TutorialTemplates.Register();
        TutorialOverlayTemplates.Register();
        AEResources.RegisterTemplates();
        BattleContent.Register();
        CollectionContent.Register();
        TowerContent.Register();
        DialogueContent.Register();
        BattleScene.Register();
        ResultScreenContent.Register();
        ShopFigureContent.Register();
        ShopFigureRevealContent.Register();
        ShopScene.Register();
        PreBattleScene.Register();
        ChallengeScene.Register();
        TournamentScene.Register();
        TowerPageContent.Register();
        TowerEnhanceContent.Register();
        TowerScene.Register();
        Resources.AddLoader(new AEAnimationLoader());
    }
}
