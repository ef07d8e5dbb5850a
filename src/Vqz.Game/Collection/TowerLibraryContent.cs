/*
 * Builds the library's grid page and its single-entry page, which TowerScene uses as default
 * builders. Both are roots of their own, so the scene's Ui call on its interface root does not
 * reach them and each makes that call itself. Each root is switched off before its component is
 * added and switched on only after the fields are filled, so the page wakes complete. TowerScene
 * hides both again once all pages are built.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Collection;

/// <summary>The recipes of the tower's library pages: the grid of every kind with its count, and one kind's entry.</summary>
public static class TowerLibraryContent
{
    /// <summary>The library grid "theLibrary", a root of its own on the main interface layer.</summary>
    public static TheLibrary LibraryPage(TowerSceneParts parts)
    {
        var o = new SceneObject("TheLibrary");
        o.SetActive(false);
        var page = o.AddComponent<TheLibrary>();
        // Three rows of five give 15 cells to a page.
        page.pageController = TowerContent.Grid<PageController2>(o, "LibraryPageController", new Vector3(0f, 20f, 0f), GameLayers.UI, parts.GuiCamera, parts.UpperCamera,
            rows: 3, columns: 5);
        page.pageController.dragEnabled = false;
        page.countText = Label(o, "CountText", NumberFont, 44f, new Vector2(300f, 60f));
        page.countText.Transform.LocalPosition = new Vector3(0f, 380f, -1f);
        Ui(o);
        o.SetActive(true);
        return page;
    }

    /// <summary>The library entry "theLibraryCharacterView": its texts left of the turntable and the two arrows.</summary>
    public static TheLibraryCharacterView EntryPage(TowerSceneParts parts)
    {
        var o = new SceneObject("TheLibraryCharacterView");
        o.SetActive(false);
        var view = o.AddComponent<TheLibraryCharacterView>();
        // The turntable and its camera are shared with the figure page, so changes made to them
        // here would show there too.
        view.modelViewer = parts.ModelViewer;
        view.modelViewerCamera = parts.ModelViewerCamera;
        // The texts are placed relative to this holder: the name's y of 190 ends up at 230 on the
        // page. Move the holder to shift the whole block.
        var info = Child(o, "LibraryInfo", new Vector3(-520f, 40f, -1f));
        view.backingSprite = SlicedOn(Child(info, "LibraryBacking", new Vector3(0f, 0f, 1f)), "menu_library_backing", new Vector2(700f, 500f));
        view.nameText = Text(info, "NameText", TextFont, 44f, 190f, TextAlignment.MiddleLeft);
        view.libraryNumberText = Text(info, "LibraryNumberText", NumberFont, 40f, 190f, TextAlignment.MiddleLeft);
        view.classText = Text(info, "ClassText", TextFont, 32f, 120f, TextAlignment.MiddleLeft);
        view.classIcon = SpriteOn(Child(info, "ClassIcon", new Vector3(0f, 120f, -1f)), TheLibraryCharacterView.classIconSpriteNames[CharacterClass.None]);
        view.descriptionText = Text(info, "DescriptionText", TextFont, 26f, -80f, TextAlignment.MiddleCenter);
        // Replaces the one-line box of 600 by 42 that Text computes for size 26, leaving room for
        // several lines.
        view.descriptionText.RectSize = new Vector2(620f, 260f);
        view.leftArrow = Arrow(o, "LibraryLeftArrow", -880f, flip: true);
        view.rightArrow = Arrow(o, "LibraryRightArrow", 880f, flip: false);
        Ui(o);
        o.SetActive(true);
        return view;
    }

    private static TextLabel Text(SceneObject parent, string name, string font, float size, float y, TextAlignment alignment)
    {
        // The height is the font size plus 16, so size 44 gives 60.
        var label = Label(parent, name, font, size, new Vector2(600f, size + 16f));
        label.Alignment = alignment;
        label.Transform.LocalPosition = new Vector3(0f, y, -1f);
        return label;
    }

    private static UiButton Arrow(SceneObject parent, string name, float x, bool flip)
    {
        var o = Child(parent, name, new Vector3(x, 0f, -1f));
        // One sprite serves both arrows; the left one is mirrored. The collider's size is set
        // separately, so the tap area does not follow the artwork.
        SpriteOn(o, "menu_library_arrow").FlipX = flip;
        o.AddComponent<BoxCollider2D>().Size = new Vector2(110f, 160f);
        return o.AddComponent<UiButton>();
    }
}
