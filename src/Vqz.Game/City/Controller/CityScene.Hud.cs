/*
 * Creates the display's overlay objects below the gui root and stores them in the GameUI fields
 * that drive them. HudExtras makes the fade, logos and quest item itself and calls CinemaBar for
 * the two bars. What is made here starts out unseen, either by a disabled renderer or by an
 * inactive object, so whoever shows it must undo that same switch. HudSprite is the shared way to
 * put a named sprite on an object, and the landmark icons and district clouds use it too.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    public const string HudSpriteCollection = "CityHud_SpriteCollection";
    public const string MissionObjectController = GuiControllers + "MissionObject";

    /// <summary>The cinema bars, the black fade, the title logos and the quest-item pop-up of the display.</summary>
    private static void HudExtras(GameUI ui, SceneObject gui)
    {
        // The holder sits on the screen edge at plus or minus 460, and the flag picks the side on
        // which the bar waits.
        ui.cinemaBarTop = CinemaBar(gui, "CinemaBarTop", 460f, bottom: false);
        ui.cinemaBarBottom = CinemaBar(gui, "CinemaBarBottom", -460f, bottom: true);

        var black = Child(gui, "Blackness", new Vector3(0f, 0f, -500f));
        var blackness = SlicedOn(black, "VQZ_white", new Vector2(2200f, 1300f));
        // Black with zero alpha, and the renderer is off as well, so a fade has to enable the
        // renderer and raise the alpha before it shows.
        blackness.Color = new Color(0f, 0f, 0f, 0f);
        if (blackness.Renderer is { } r)
            r.Enabled = false;
        ui.blackness = blackness;

        var logo = Child(gui, "TitleLogo", new Vector3(0f, 200f, -50f));
        var hud = SpriteToolkit.LoadCollection(HudSpriteCollection);
        ui.plimmyLogo = HudSprite(Child(logo, "PlimmyLogo", new Vector3(0f, 60f, 0f)), hud, GameUI.PlimmyLogo);
        ui.vantorsLogo = HudSprite(Child(logo, "VantorsLogo", new Vector3(0f, -60f, 0f)), hud, GameUI.VantorsLogo);
        // Hiding the parent hides both logos; their own sprites are left enabled, so activating
        // the parent shows the two together.
        logo.SetActive(false);

        var mission = Child(gui, "MissionObject", new Vector3(0f, 0f, -200f));
        ui.missionObjectAnimator = mission.AddComponent<Animator>();
        ui.missionObjectAnimator.Controller = Resources.Load<AnimatorController>(MissionObjectController);
        ui.missionObjectSprite = SpriteOn(Child(mission, "Item", Vector3.Zero), "VQZ_white");
        ui.missionFlagIcon = Child(mission, "FlagIcon", new Vector3(0f, -120f, 0f)).Transform;
        ui.missionObject = mission;
        // Deactivated only after the animator, sprite and flag icon are attached and handed to the
        // GameUI, which keeps its references while the object is hidden.
        mission.SetActive(false);
    }

    /// <summary>
    /// Splits a bar into a fixed holder on the edge and a bar that moves inside it, so the bar's
    /// own position is measured from the edge: zero is on it, whatever edgeY is.
    /// </summary>
    private static CinemaBars CinemaBar(SceneObject gui, string name, float edgeY, bool bottom)
    {
        var holder = Child(gui, name + "Holder", new Vector3(0f, edgeY, -400f));
        // Idle twice the bar's slide past the edge, so it waits off screen.
        var o = Child(holder, name, new Vector3(0f, bottom ? -2f * CinemaBars.OnScreenY : 2f * CinemaBars.OnScreenY, 0f));
        // The height is the same two times OnScreenY as the idle offset, so the bar rests one full
        // bar height from its holder. Change one and the other has to follow.
        var sprite = SlicedOn(o, "VQZ_white", new Vector2(2200f, 2f * CinemaBars.OnScreenY));
        sprite.Color = new Color(0f, 0f, 0f, 1f);
        if (sprite.Renderer is { } r)
            r.Enabled = false;
        var bar = o.AddComponent<CinemaBars>();
        bar.movingUpOrDown = bottom;
        return bar;
    }

    /// <summary>
    /// A null collection leaves the sprite without an image but still returns the component, so
    /// callers can store the result without a check.
    /// </summary>
    private static Sprite HudSprite(SceneObject o, SpriteCollection? collection, string name)
    {
        o.AddComponent<MeshRenderer>();
        var s = o.AddComponent<Sprite>();
        if (collection is not null)
            s.SetSprite(collection, name);
        return s;
    }
}
