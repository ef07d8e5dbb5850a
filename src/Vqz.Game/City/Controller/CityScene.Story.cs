/*
 * Builds the objects that story scenes use: the travel covers, the tower pads, the villain's
 * encounter spots and the set pieces that react to story events. The covers are registered as
 * templates by path, so RegisterStoryTemplates has to run before one is loaded. The rest is built
 * directly, and Encounters and StoryListeners read their content from the city layout and accept a
 * missing one.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Physics;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Movement;
using Vqz.Game.Story;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    public const string TravelCoverController = GuiControllers + "TravelCover";
    public const string TeleporterPadController = CityControllers + "TeleporterPad";
    public const string StorySetPieceController = CityControllers + "StorySetPiece";

    /// <summary>
    /// Both paths use the same builder and differ only in the object's name.
    /// </summary>
    private static void RegisterStoryTemplates()
    {
        Resources.RegisterTemplate(CityController.WhaleCoverPath, static () => TravelCover("LoadingScreenWhale"));
        Resources.RegisterTemplate(CityController.InsideCoverPath, static () => TravelCover("LoadingScreenDummy"));
    }

    private static SceneObject TravelCover(string name)
    {
        var o = new SceneObject(name);
        // Opaque from the start, unlike the display's fade, and at depth -900 against the fade's
        // -500.
        var cover = SlicedOn(Child(o, "Cover", new Vector3(0f, 0f, -900f)), "VQZ_white", new Vector2(2200f, 1300f));
        cover.Color = new Color(0f, 0f, 0f, 1f);
        o.AddComponent<Animator>().Controller = Resources.Load<AnimatorController>(TravelCoverController);
        return Ui(o);
    }

    /// <summary>A tower pad at its node: tapped, it flashes and takes the leader across.</summary>
    private static SceneObject Pad(string name, PathNode? at)
    {
        var pad = new SceneObject(name);
        // The pad has no parent, so this is its place in the world. Without a node it lands at the
        // origin.
        pad.Transform.Position = at?.Transform.Position ?? Vector3.Zero;
        pad.AddComponent<Animator>().Controller = Resources.Load<AnimatorController>(TeleporterPadController);
        var collider = pad.AddComponent<BoxCollider>();
        collider.Size = new Vector3(1.2f, 0.2f, 1.2f);
        pad.AddComponent<UiButton>();
        return pad;
    }

    /// <summary>The villain's six encounter groups, each with its villain and leader spots.</summary>
    private static ShroudrickEncounters Encounters(CityLayout? layout)
    {
        var root = new SceneObject("ShroudrickEncounters");
        var encounters = root.AddComponent<ShroudrickEncounters>();
        // With no layout the component is still returned, but without groups, so callers get an
        // object and must expect its fields to be unset.
        if (layout is null)
            return encounters;
        foreach (var authored in layout.encounters)
        {
            // The group sits at the origin, so the villain and leader positions in the layout read
            // as city coordinates.
            var o = Child(root, authored.group, Vector3.Zero);
            var group = o.AddComponent<EncounterGroup>();
            group.Shroudrick = Child(o, "Shroudrick", authored.villain);
            group.Kestrix = Child(o, "Kestrix", authored.leader);
            // Only x is scaled, which lets the layout turn the leader round: -1 mirrors the figure
            // and 1 leaves it as it is.
            group.Kestrix.Transform.LocalScale = new Vector3(authored.leaderScaleX, 1f, 1f);
            // The name must match exactly, including case. A group with another name is built but
            // no field refers to it, and if a name occurs twice the later one takes the field.
            switch (authored.group)
            {
                case "petshopTournament": encounters.petshopTournament = group; break;
                case "shadyTournament": encounters.shadyTournament = group; break;
                case "beachTournament": encounters.beachTournament = group; break;
                case "uptownTournament": encounters.uptownTournament = group; break;
                case "jailTournament": encounters.jailTournament = group; break;
                case "finalTournament": encounters.finalTournament = group; break;
            }
        }
        return encounters;
    }

    /// <summary>The objects that answer story events: each plays its state once and, when it says so, shows its object.</summary>
    private static void StoryListeners(CityLayout? layout)
    {
        // With no layout not even the root is created.
        if (layout is null)
            return;
        var root = new SceneObject("StoryListeners");
        foreach (var authored in layout.storyListeners)
        {
            var o = Child(root, authored.name, authored.position);
            var listener = o.AddComponent<CommunicatorEventListener>();
            listener.listenForEventName = authored.eventName;
            listener.playAnimation = authored.playAnimation;
            listener.replayOnStart = authored.replayOnStart;
            listener.animator = o.AddComponent<Animator>();
            // All the set pieces share this controller, so the state named in playAnimation is
            // what tells them apart.
            listener.animator.Controller = Resources.Load<AnimatorController>(StorySetPieceController);
            // Otherwise enableObject stays unset and the listener has only its animation to play.
            if (authored.showsObject)
            {
                listener.enableObject = Child(o, authored.name + "_Shown", Vector3.Zero);
                listener.enableObject.AddComponent<MeshRenderer>();
            }
        }
    }
}
