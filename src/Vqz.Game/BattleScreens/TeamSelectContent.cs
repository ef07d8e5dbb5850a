using System.Numerics;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Collection;
using Vqz.Game.Core;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.BattleScreens;

/// <summary>
/// The selection half of the "PreBattle" scene: the interface cameras, the squad bar, the team selection screen
/// with Go, the enemy portraits and the info pop-up (on the interface plane), and the handheld console in front of
/// its perspective camera, whose three slots carry tagged colliders for taps and drops.
/// </summary>
public static class TeamSelectContent
{
    public const int SquadSlots = 6;
    public const int EnemyPortraits = 3;

    /// <summary>Where the console's slots stand, in world units along x.</summary>
    public const float SlotSpacing = 2.2f;

    /// <summary>How far the console camera stands in front of the console, in world units.</summary>
    public const float ConsoleCameraDistance = 10f;

    /// <summary>The console camera's vertical field of view, in degrees.</summary>
    public const float ConsoleFieldOfView = 40f;

    /// <summary>The interface's height in its own units (the interface cameras fit it to the screen's height).</summary>
    public const float InterfaceHeight = 1080f;

    /// <summary>
    /// Where a point of the console's plane at world x shows on the interface plane, in interface units along x:
    /// what sits over a console slot on the interface stands at this x.
    /// </summary>
    public static float InterfaceXOf(float consoleX) =>
        consoleX / (ConsoleCameraDistance * MathF.Tan(ConsoleFieldOfView * MathF.PI / 360f)) * (InterfaceHeight * 0.5f);

    /// <summary>The pieces the scene's controller is wired to.</summary>
    public sealed record Pieces(HandheldConsole console, TeamSelectScreen screen, PreBattleParty party, CharacterInfoBox infoBox);

    /// <summary>Builds the console (its own root, in the world) and the interface parts under the interface root.</summary>
    public static Pieces Build(SceneObject interfaceRoot)
    {
        var lower = InterfaceCameraObject("GUICamera", GameLayers.UI, 10f);
        var upper = InterfaceCameraObject("GUICamera2", GameLayers.UI2, 12f);
        var perspective = ConsoleCamera();

        var console = Console();

        var screen = Child(interfaceRoot, "TeamSelectScreen", Vector3.Zero).AddComponent<TeamSelectScreen>();
        screen.handheldConsole = console;
        screen.exitButton = Button(interfaceRoot, "ExitButton", new Vector3(-850f, 450f, -10f));
        var scaleGroup = Child(interfaceRoot, "GoButtonScaleGroup", new Vector3(750f, -430f, -10f));
        screen.goButtonScaleGroup = scaleGroup.Transform;
        screen.goButton = Button(scaleGroup, "GoButton", Vector3.Zero);
        screen.goButtonSprite = screen.goButton.GetComponent<Sprite>();
        screen.goButtonBackingSprite = SpriteOn(Child(scaleGroup, "GoBacking", new Vector3(0f, 0f, 1f)), "VQZ_white");
        screen.goButtonGoSprite = SpriteOn(Child(scaleGroup, "GoText", new Vector3(0f, 0f, -1f)), "VQZ_white");
        screen.choosePartyText = Label(interfaceRoot, "ChoosePartyText", TextFont, 40f, new Vector2(600f, 60f));
        screen.choosePartyText.Transform.LocalPosition = new Vector3(0f, -320f, 0f);
        screen.playerBar = Child(interfaceRoot, "PlayerBar", new Vector3(-600f, 420f, 0f)).Transform;
        screen.enemyBar = Child(interfaceRoot, "EnemyBar", new Vector3(600f, 420f, 0f)).Transform;
        for (var i = 0; i < EnemyPortraits; i++)
            screen.enemyPortraits.Add(EnemyPortraitObject(screen.enemyBar.SceneObject, i));

        var infoBox = CollectionContent.InfoBox(GameLayers.UI2, upper);

        var bar = Child(interfaceRoot, "PreBattleParty", new Vector3(0f, -430f, 0f));
        var party = bar.AddComponent<PreBattleParty>();
        party.backingSprite = SlicedOn(Child(bar, "Backing", new Vector3(0f, 0f, 5f)), "VQZ_white", new Vector2(960f, 170f));
        for (var i = 0; i < SquadSlots; i++)
            party.slots.Add(SquadSlot(bar, i));
        party.characterInfoBox = infoBox;
        party.lowerCamera = lower;
        party.upperCamera = upper;
        party.upperPerspectiveCamera = perspective;
        party.handheldConsole = console;
        party.sfxInfoPane = Resources.Load<AudioClip>("Audio/SFX/sfx_menus_tooltips");
        party.sfxOnDrag = Resources.Load<AudioClip>("Audio/SFX/sfx_gui_characterselector_open");
        party.sfxOnPlace = Resources.Load<AudioClip>("Audio/SFX/sfx_gui_button_press");
        party.sfxOnRemove = Resources.Load<AudioClip>("Audio/SFX/sfx_gui_characterselector_switchchars");
        screen.preBattleParty = party;
        return new Pieces(console, screen, party, infoBox);
    }

    internal static Camera InterfaceCameraObject(string name, string layer, float depth)
    {
        // Interface cameras look down +z at the interface plane around the origin.
        var o = new SceneObject(name);
        o.Transform.Position = new Vector3(0f, 0f, -1000f);
        var cam = o.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 3000f;
        cam.Depth = depth;
        cam.CullingMask = Layers.GetMask(layer);
        cam.ClearFlags = CameraClearFlags.Depth;
        o.AddComponent<InterfaceCamera>();
        return cam;
    }

    /// <summary>
    /// The scene's main camera: it shows the console and the backdrop behind it, and the transition dives it in. A
    /// second view from the same place draws the lifted figure ("Character") over the squad bar, under the pop-ups.
    /// </summary>
    private static Camera ConsoleCamera()
    {
        var o = new SceneObject("ConsoleCamera") { Tag = Camera.MainCameraTag };
        o.Transform.Position = new Vector3(0f, 0f, -ConsoleCameraDistance);
        var cam = PerspectiveView(o, 5f, GameLayers.Default, CameraClearFlags.SolidColor);
        o.AddComponent<ZoomCamera>();
        var lifted = new SceneObject("LiftedFigureCamera");
        lifted.Transform.SetParent(o.Transform, worldPositionStays: false);
        PerspectiveView(lifted, 11f, GameLayers.Character, CameraClearFlags.Depth);
        return cam;
    }

    private static Camera PerspectiveView(SceneObject o, float depth, string layer, CameraClearFlags clear)
    {
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = ConsoleFieldOfView;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 100f;
        cam.Depth = depth;
        cam.CullingMask = Layers.GetMask(layer);
        cam.ClearFlags = clear;
        return cam;
    }

    private static HandheldConsole Console()
    {
        var root = new SceneObject("Handheld");
        var console = root.AddComponent<HandheldConsole>();
        console.joystick = Child(root, "Joystick", new Vector3(-5f, -1f, 0.5f)).Transform;
        console.aButton = Child(root, "AButton", new Vector3(5f, -0.6f, 0.5f)).Transform;
        console.bButton = Child(root, "BButton", new Vector3(4.4f, -1.2f, 0.5f)).Transform;
        console.startButton = Child(root, "StartButton", new Vector3(0f, -2f, 0.5f)).Transform;
        console.classCircle = Child(root, "ClassCircle", new Vector3(0f, -1.5f, 0f));
        console.classCircle.AddComponent<MeshRenderer>();
        console.leftArrow = Slot(root, "LeftArrow", -SlotSpacing, out console.leftEffect, out console.leftCircle);
        console.centerArrow = Slot(root, "CenterArrow", 0f, out console.centerEffect, out console.centerCircle);
        console.rightArrow = Slot(root, "RightArrow", SlotSpacing, out console.rightEffect, out console.rightCircle);
        return console;
    }

    private static PreBattleArrow Slot(SceneObject parent, string name, float x, out Renderer glow, out Renderer circle)
    {
        var o = Child(parent, name, new Vector3(x, 0f, 0f));
        o.Tag = PreBattleArrow.Tag;
        var collider = o.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1.8f, 2.4f, 1f);
        collider.Center = new Vector3(0f, 0.9f, 0f);
        var arrow = o.AddComponent<PreBattleArrow>();
        arrow.uiItem = o.AddComponent<UiButton>();
        arrow.figurePositionTransform = Child(o, "FigurePosition", new Vector3(0f, -0.3f, 0f)).Transform;
        glow = Child(o, "Glow", new Vector3(0f, -0.3f, 0.1f)).AddComponent<MeshRenderer>();
        circle = Child(o, "Circle", new Vector3(0f, -0.3f, 0.2f)).AddComponent<MeshRenderer>();
        arrow.effect = glow;
        var highlight = Child(o, "Arrow", new Vector3(0f, 2.4f, 0f));
        arrow.sprite = SpriteOn(highlight, "VQZ_white");
        highlight.SetActive(false);
        return arrow;
    }

    private static MySquadSlot SquadSlot(SceneObject bar, int index) =>
        CollectionContent.SquadSlot(bar, "SquadSlot" + index, new Vector3(-375f + (150f * index), 0f, -1f));

    private static EnemyPortrait EnemyPortraitObject(SceneObject bar, int index)
    {
        var o = Child(bar, "EnemyPortrait" + index, new Vector3(-120f * index, -130f, 0f));
        var portrait = o.AddComponent<EnemyPortrait>();
        portrait.portraitSprite = SpriteOn(Child(o, "Portrait", Vector3.Zero), "VQZ_white");
        portrait.levelText = Label(o, "LevelText", NumberFont, 26f, new Vector2(120f, 36f));
        portrait.levelText.Transform.LocalPosition = new Vector3(0f, -60f, -1f);
        return portrait;
    }

    private static UiButton Button(SceneObject parent, string name, Vector3 position)
    {
        var o = Child(parent, name, position);
        SpriteOn(o, "VQZ_white");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 100f);
        return o.AddComponent<UiButton>();
    }
}
