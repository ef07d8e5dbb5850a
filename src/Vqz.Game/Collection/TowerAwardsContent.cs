/*
 * Assembles the trophy page as a tree of scene objects in code and returns it active. The root is
 * switched off before its AwardsView is added and switched on as the last step, so the view wakes
 * only with its fields filled in. The model viewer and the cameras come from the caller's parts;
 * the drag area, the banner template and the dots are made here.
 */
using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Modes;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>The recipe of the tower's trophy room "awardsView": the drag surface, the template banner and the page dots.</summary>
public static class TowerAwardsContent
{
    public static AwardsView AwardsPage(TowerSceneParts parts)
    {
        var o = new SceneObject("AwardsView");
        o.SetActive(false);
        var page = o.AddComponent<AwardsView>();
        page.modelViewer = parts.ModelViewer;
        page.modelViewerCamera = parts.ModelViewerCamera;
        page.dragCamera = parts.GuiCamera;
        var drag = Child(o, "AwardsDragArea", new Vector3(0f, 40f, 5f));
        // Centred at y 40 and 760 high, the drag area spans y -340 to 420, which leaves the dots
        // at -400 below it.
        drag.AddComponent<BoxCollider2D>().Size = new Vector2(1600f, 760f);
        page.dragUIItems = [drag.AddComponent<UiButton>()];

        var banners = Child(o, "Banners", new Vector3(0f, -200f, -1f));
        var template = Child(banners, "TrophyBanner", new Vector3(0f, AwardsView.BannerY, 0f));
        var banner = template.AddComponent<TrophyBanner>();
        var backing = Child(template, "BannerBacking", Vector3.Zero);
        backing.AddComponent<MeshRenderer>();
        banner.bannerBacking = backing.AddComponent<Sprite>();
        // Without the collection the banner keeps its backing but gets no sprite, and the page is
        // still built.
        if (SpriteToolkit.LoadCollection(TournamentScene.SpriteCollectionName) is { } tournamentSprites)
            banner.bannerBacking.SetSprite(tournamentSprites, "menu_tournament_banner_petshop");
        banner.title = Label(template, "BannerTitle", TextFont, 30f, new Vector2(340f, 50f));
        banner.title.Transform.LocalPosition = new Vector3(0f, 0f, -1f);
        page.bannerTemplate = template;

        var dots = Child(o, "AwardsPageDots", new Vector3(0f, -400f, -1f));
        page.pageDotGroup = dots.AddComponent<ToggleGroup>();
        page.pageDots = dots.AddComponent<PageDots>();
        page.pageDots.toggleGroup = page.pageDotGroup;
        page.pageDots.dotPrefab = Resources.Load<SceneObject>(TowerContent.DotTemplatePath);
        Ui(o);
        o.SetActive(true);
        return page;
    }
}
