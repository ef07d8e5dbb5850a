/*
 * Completes a PreBattleController that already holds its party, console animator and exit button.
 * Build takes the cameras from the party, creates the backdrop, cover, music and versus panel, and
 * stores each on the controller for later use. Party, animator and button may be null, in which
 * case the fields derived from them stay null or the step is skipped. RegisterTemplates is
 * separate from Build and supplies the spawn effect under the path the controller defines.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The pre-battle scene's stage around the console: the main and pop-up cameras' roles, the backdrop with its tint,
/// the white cover, the music and the versus panel.
/// </summary>
public static class PreBattleStage
{
    public const string VersusController = "Animation/Controllers/GUI/VersusScreen";
    public const string HandheldController = "Animation/Controllers/GUI/Handheld";
    public const string MusicPath = "Audio/Music/music_prebattle";
    public const string HandheldOpenPath = "Audio/SFX/sfx_prebattle_handheldopen";

    /// <summary>Depth of the backdrop behind the console, in the main camera's world.</summary>
    public const float BackdropDepth = 50f;

    private static readonly Vector2 ScreenSize = new(1920f, 1080f);

    public static void RegisterTemplates() =>
        Resources.RegisterTemplate(PreBattleController.SpawnEffectPath, static () =>
        {
            var root = new SceneObject("SpawnHandHeld_ParticleSystem");
            root.AddComponent<ParticleSystem>();
            return root;
        });

    public static void Build(SceneObject root, PreBattleController controller)
    {
        // The console's perspective camera is the scene's main camera; the transition turns and zooms it.
        controller.mainCamera = controller.preBattleParty?.upperPerspectiveCamera?.GetComponent<ZoomCamera>();
        // Fills guiCamera2 from the same party bar as the main camera above, so both depend on
        // preBattleParty being set before Build is called.
        InterfaceParts(root, controller);

        // The backdrop stands in the console's world behind it, so the main camera shows it under the console.
        var background = new SceneObject("Background");
        // The object is created without a parent, unlike the cover below, so this is a position in
        // the world and does not follow the root.
        background.Transform.Position = new Vector3(0f, 0f, BackdropDepth);
        // Dividing the screen size by 16 gives a scale of 120 by 67.5. The white cover uses the
        // same sprite and sum, so a change of sprite size affects both.
        SpriteOn(background, "VQZ_white").Scale = new Vector3(ScreenSize.X, ScreenSize.Y, 1f) / 16f;
        controller.backgroundTintAdapter = background.AddComponent<SpriteTintAdapter>();

        var cover = Child(root, "WhiteCover", new Vector3(0f, 0f, -50f));
        controller.whiteCover = SpriteOn(cover, "VQZ_white");
        controller.whiteCover.Scale = new Vector3(ScreenSize.X, ScreenSize.Y, 1f) / 16f;
        // The cover starts hidden; the controller keeps only its sprite, so showing it means
        // activating the sprite's scene object.
        cover.SetActive(false);

        var music = Child(root, "PreBattleMusic", Vector3.Zero).AddComponent<AudioSource>();
        music.Clip = Resources.Load<AudioClip>(MusicPath);
        music.Loop = true;
        controller.preBattleMusic = music;
        controller.sfxHandheldOpen = Resources.Load<AudioClip>(HandheldOpenPath);
        // This is the animator the console also holds, so loading the controller here animates the
        // console without touching it directly.
        if (controller.handheld is not null)
            controller.handheld.Controller = Resources.Load<AnimatorController>(HandheldController);
        // Needs a Sprite on the button's own object; without a button or such a sprite the field
        // is null.
        controller.exitButtonSprite = controller.exitButton?.GetComponent<Sprite>();

        controller.versusScreen = Versus(root);
    }

    /// <summary>The pop-ups' interface camera is the squad bar's upper one.</summary>
    private static void InterfaceParts(SceneObject root, PreBattleController controller) =>
        controller.guiCamera2 = controller.preBattleParty?.upperCamera;

    private static VersusScreen Versus(SceneObject root)
    {
        var o = Child(root, "VersusScreen", new Vector3(0f, 0f, -20f));
        var panel = o.AddComponent<VersusScreen>();
        // The collider spans the full 1920 by 1080, not just the visible parts of the panel.
        o.AddComponent<BoxCollider2D>().Size = ScreenSize;
        panel.animator = o.AddComponent<Animator>();
        panel.animator.Controller = Resources.Load<AnimatorController>(VersusController);
        panel.backingSprite = SpriteOn(Child(o, "Backing", new Vector3(0f, 0f, 5f)), "VQZ_white");
        // The halves sit at 270 and -270, a quarter of the 1080 height, which are the centres of
        // the upper and lower screen halves. Depths run from 5 for the backing through 4 and 3 to
        // -2 for the "VS" sprite, so keep that order when adding layers.
        panel.backingTopSprite = SpriteOn(Child(o, "BackingTop", new Vector3(0f, 270f, 4f)), "VQZ_white");
        panel.backingBottomSprite = SpriteOn(Child(o, "BackingBottom", new Vector3(0f, -270f, 4f)), "VQZ_white");
        panel.stripSprite = SlicedOn(Child(o, "Strip", new Vector3(0f, 120f, 3f)), "VQZ_white", new Vector2(1920f, 40f));
        panel.stripSprite2 = SlicedOn(Child(o, "Strip2", new Vector3(0f, -120f, 3f)), "VQZ_white", new Vector2(1920f, 40f));
        panel.playerPortraitSprite = SpriteOn(Child(o, "PlayerPortrait", new Vector3(-500f, 0f, 0f)), "VQZ_white");
        panel.enemyPortraitSprite = SpriteOn(Child(o, "EnemyPortrait", new Vector3(500f, 0f, 0f)), "VQZ_white");
        panel.playerNameText = Label(o, "PlayerName", TextFont, 48f, new Vector2(600f, 80f));
        panel.playerNameText.Transform.LocalPosition = new Vector3(-500f, -300f, -1f);
        panel.enemyNameText = Label(o, "EnemyName", TextFont, 48f, new Vector2(600f, 80f));
        panel.enemyNameText.Transform.LocalPosition = new Vector3(500f, -300f, -1f);
        panel.vsSprite = SpriteOn(Child(o, "VS", new Vector3(0f, 0f, -2f)), "VQZ_white");
        return panel;
    }
}
