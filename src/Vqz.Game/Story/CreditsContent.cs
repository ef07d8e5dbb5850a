/*
 * Builds the credits page in code: the roll's items in order and the object tree a CreditsScreen
 * works on. Screen attaches the component to the page, creates the moving group and the two fixed
 * markers, fills in sizes, font and items, then has Rebuild make the line objects. Rebuild reads
 * what was set before it, and the last line can be picked only after it, so the order of the steps
 * matters.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Engine.Text;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.Story;

/// <summary>The credits page's content: its items, the built lines under the scrolling group and the visible area's markers.</summary>
public static class CreditsContent
{
    public const float ScreenTop = 540f;
    public const float ScreenBottom = -540f;

    /// <summary>The credits in roll order.</summary>
    public static List<CreditItem> Items() =>
    [
        new() { key = "CREDITS_HEADER_STUDIO", type = CreditType.Header },
        new() { type = CreditType.Space, spaceAmount = 60f },
        new() { key = "CREDITS_HEADER_DESIGN", type = CreditType.Header },
        new() { key = "CREDITS_NAME_DESIGN_1", type = CreditType.Name },
        new() { key = "CREDITS_NAME_DESIGN_2", type = CreditType.Name },
        new() { type = CreditType.Space, spaceAmount = 40f },
        new() { key = "CREDITS_HEADER_ENGINEERING", type = CreditType.Header },
        new() { key = "CREDITS_NAME_ENGINEERING_1", type = CreditType.Name },
        new() { key = "CREDITS_NAME_ENGINEERING_2", type = CreditType.Name },
        new() { type = CreditType.Space, spaceAmount = 40f },
        new() { key = "CREDITS_HEADER_ART", type = CreditType.Header },
        new() { key = "CREDITS_NAME_ART_1", type = CreditType.Name },
        new() { type = CreditType.Space, spaceAmount = 80f },
        new() { key = "CREDITS_TITLE_THANKS", type = CreditType.Title },
    ];

    /// <summary>The credits page under a page's items: the roll built from its items, with the markers at the screen's edges.</summary>
    public static CreditsScreen Screen(SceneObject page)
    {
        var screen = page.AddComponent<CreditsScreen>();
        // The group gets its own content object because ResetScroller switches the group's parent
        // off and on; with the page as parent, that would switch off the object carrying the
        // CreditsScreen.
        var content = Child(page, "CreditsContent", Vector3.Zero);
        screen.creditsGroup = Child(content, "CreditsGroup", Vector3.Zero).Transform;
        // The markers hang from the page, not from the group, so they stay put while the roll
        // moves.
        screen.cameraUpperCenter = Child(page, "CameraUpperCenter", new Vector3(0f, ScreenTop, 0f)).Transform;
        screen.cameraLowerCenter = Child(page, "CameraLowerCenter", new Vector3(0f, ScreenBottom, 0f)).Transform;
        // The shipped sizes suit the interface's pixel units.
        screen.headerFontSize = 48f;
        screen.nameFontSize = 36f;
        screen.titleFontSize = 60f;
        screen.headerSpacingBefore = 40f;
        screen.headerSpacingAfter = 50f;
        screen.nameSpacing = 44f;
        screen.titleSpacingBefore = 40f;
        screen.titleSpacingAfter = 60f;
        screen.font = Vqz.Engine.Assets.Resources.Load<FontAsset>("Fonts/" + LocalizedText.DefaultFont);
        screen.credits = Items();
        screen.Rebuild();
        var group = screen.creditsGroup;
        // With these items and spacings this is the thanks title at local y -840. Without a last
        // item the roll would never restart.
        screen.lastItem = group.ChildCount > 0 ? group.GetChild(group.ChildCount - 1) : null;
        return screen;
    }
}
