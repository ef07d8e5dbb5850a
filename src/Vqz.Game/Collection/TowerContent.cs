using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>The recipes of the tower's grids: the portrait cell, the page and the dot, and a grid that screens place.</summary>
public static class TowerContent
{
    public const string PortraitTemplatePath = "Prefabs/GUI/CharacterSelectPortrait";
    public const string PageTemplatePath = "Prefabs/GUI/CharacterSelectPage";
    public const string DotTemplatePath = "Prefabs/GUI/PageDot";
    public const string PortraitController = "Animation/Controllers/GUI/CharacterSelectPortrait";

    /// <summary>Width of a full experience fill in a portrait cell.</summary>
    public const float XpFillWidth = 100f;

    public const float CellStep = 150f;

    public static void Register()
    {
        Resources.RegisterTemplate(PortraitTemplatePath, Portrait);
        Resources.RegisterTemplate(PageTemplatePath, static () => Ui(PageObject()));
        Resources.RegisterTemplate(DotTemplatePath, Dot);
    }

    private static SceneObject PageObject()
    {
        var o = new SceneObject("Page");
        o.AddComponent<Page>();
        return o;
    }

    /// <summary>A portrait cell: frame, portrait, level, experience bar, favourite icon, new tag, question mark and in-squad mark.</summary>
    private static SceneObject Portrait()
    {
        var o = new SceneObject("CharacterSelectPortrait");
        var cell = o.AddComponent<CharacterSelectPortrait>();
        var clips = o.AddComponent<ClipPlayer>();
        clips.Clips = Resources.Load<AnimatorController>(PortraitController);
        cell.animator = clips;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(130f, 130f);
        cell.uiItem = o.AddComponent<UiButton>();
        SpriteOn(Child(o, "Frame", new Vector3(0f, 0f, 1f)), "menu_tower_portrait_frame");
        cell.portraitSprite = SpriteOn(Child(o, "Portrait", Vector3.Zero), "VQZ_white");
        cell.levelText = Label(o, "LevelText", NumberFont, 22f, new Vector2(120f, 30f));
        cell.levelText.Transform.LocalPosition = new Vector3(0f, 52f, -1f);
        cell.xpBackSprite = SpriteOn(Child(o, "XpBacking", new Vector3(-XpFillWidth * 0.5f, -55f, -1f)), "VQZ_battlebar_back");
        cell.xpFillSprite = SlicedOn(Child(o, "XpFill", new Vector3(-XpFillWidth * 0.5f, -55f, -2f)), "VQZ_battlebar_fill_cast", new Vector2(XpFillWidth, 10f));
        cell.xpFillMaxWidth = XpFillWidth;
        cell.favoriteIcon = SpriteOn(Child(o, "FavoriteIcon", new Vector3(-48f, 48f, -3f)), "menu_tower_portrait_favorite");
        cell.newTag = Child(o, "NewTag", new Vector3(40f, 50f, -3f));
        SpriteOn(cell.newTag, "menu_tower_portrait_new");
        cell.questionMarkText = Label(o, "QuestionMark", NumberFont, 60f, new Vector2(100f, 100f));
        cell.questionMarkText.Text = "?";
        cell.questionMarkText.Transform.LocalPosition = new Vector3(0f, 0f, -3f);
        cell.equippedSprite = SpriteOn(Child(o, "EquippedMark", new Vector3(48f, -40f, -3f)), "menu_tower_portrait_equipped");
        cell.equippedSprite.SceneObject.SetActive(false);
        return Ui(o);
    }

    private static SceneObject Dot()
    {
        var o = new SceneObject("PageDot");
        SpriteOn(o, "menu_tower_pagedot");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(24f, 24f);
        o.AddComponent<ToggleButton>();
        return Ui(o);
    }

    /// <summary>
    /// A paged grid of rows × columns cells centred on its place, with its tap area, page container, dots under it and
    /// page text, on the given layer and drawn by the lower camera; lifted copies go to the upper camera's layer.
    /// </summary>
    public static T Grid<T>(SceneObject parent, string name, Vector3 localPosition, string layer, Camera? lowerCamera, Camera? upperCamera,
        string upperLayer = GameLayers.UI3, int rows = 3, int columns = 3) where T : PageController, new()
    {
        var o = Child(parent, name, localPosition);
        // The grid builds its pages as it wakes: it wakes once it is set up.
        var active = o.ActiveSelf;
        o.SetActive(false);
        var grid = o.AddComponent<T>();
        Frame(grid, layer, rows, columns, CellStep, lowerCamera, upperCamera);
        grid.upperCameraLayerName = upperLayer;
        grid.portraitPrefab = Resources.Load<SceneObject>(PortraitTemplatePath);
        grid.pagePrefab = Resources.Load<SceneObject>(PageTemplatePath);
        o.SetActive(active);
        return grid;
    }

    /// <summary>
    /// Gives a grid on its own object the parts every paged grid has: the tap area over rows × columns cells of the
    /// step, the page container, the dots and the page text under it, the layout centred on the object and the cameras.
    /// </summary>
    public static void Frame<TCell, TPage>(PagedGrid<TCell, TPage> grid, string layer, int rows, int columns, float step,
        Camera? lowerCamera, Camera? upperCamera)
        where TCell : Component
        where TPage : GridPage<TCell>
    {
        var o = grid.SceneObject;
        var width = columns * step;
        var height = rows * step;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(width, height);
        grid.uiItem = o.AddComponent<UiButton>();
        var container = Child(o, "PageContainer", Vector3.Zero);
        var dots = Child(o, "PageDots", new Vector3(0f, -(height * 0.5f) - 30f, 0f));
        var group = dots.AddComponent<ToggleGroup>();
        var pageDots = dots.AddComponent<PageDots>();
        pageDots.toggleGroup = group;
        pageDots.dotPrefab = Resources.Load<SceneObject>(DotTemplatePath);
        var text = Label(o, "PageNumberText", NumberFont, 26f, new Vector2(120f, 36f));
        text.Transform.LocalPosition = new Vector3(0f, -(height * 0.5f) - 70f, 0f);
        o.SetLayerRecursively(Layers.NameToLayer(layer));

        grid.pageNumberText = text;
        grid.pageDots = pageDots;
        grid.pageDotGroup = group;
        grid.pageContainer = container.Transform;
        grid.rowsPerPage = rows;
        grid.columnsPerPage = columns;
        grid.topLeftPosition = new Vector3(-(columns - 1) * step * 0.5f, (rows - 1) * step * 0.5f, -1f);
        grid.positionStep = new Vector2(step, -step);
        grid.pageWidth = width + step;
        grid.lowerCamera = lowerCamera;
        grid.upperCamera = upperCamera;
    }
}
