/*
 * Works in two stages that do not call each other: RegisterCharacterTemplates puts factories under
 * resource paths, and Characters turns a layout into objects standing in the scene. NpcFigure is
 * the shared factory behind the figure paths, and it builds a figure from nothing but its name.
 * Characters builds no figure itself; it adds the components and fills them with layout data.
 * Inside it the markers have to come first, because hand-placed characters and spawn points both
 * refer to them by name.
 */
using System.Numerics;
using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Audio;
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.City.Landmarks;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Toolkit;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

// The city's characters: the figure templates of the sample characters (a cut-out animation with a tap reaction, a
// map mark, a mission marker and a flat placeholder), the smoke puff and the idle voice source; and, from the layout,
// the markers, the characters placed by hand and the spawn managers with their groups and points.
public static partial class CityScene
{
    /// <summary>
    /// A figure's name is appended to this folder to make its template path, so Speedy is
    /// registered as Prefabs/City/NPC/Speedy.
    /// </summary>
    public const string NpcFigureFolder = "Prefabs/City/NPC/";
    public const string CityNPCController = CityControllers + "CityNPC";
    public const string NpcIdleState = "NPC_City_idle";

    /// <summary>The sample figures, by the name their definitions give them under the figure folder.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] NpcFigures =
    [
        "Kestrix", "DogKestrix", "TheShroudrick", "Speedy", "SantaClaus", "OkumbaBeast", "Morgath", "Gatorvex", "StrayDog",
        "MrPompok", "Gearvolt", "Duskelle", "Glimmora", "Brindlepup", "EasyDoor", "IntenseDoor",
        "Kid1", "DogMan",
    ];

    /// <summary>
    /// The end-game reveal's clips beside the idle: the villain's unmasking, and the host's appearance followed by his
    /// standing loop. Each is read from its figure's folder under <c>AEAnimations/</c>.
    /// </summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly Dictionary<string, (string clip, bool looping)[]> NpcRevealClips = new(StringComparer.Ordinal)
    {
        ["TheShroudrick"] = [(FinalTournament.TransitionClip, false)],
        ["MrPompok"] = [(FinalTournament.TransitionClip, false), (FinalTournament.HostStandingClip, true)],
    };

    private static void RegisterCharacterTemplates()
    {
        // The loop variable is a fresh one in each pass, so the factory captured here keeps its
        // own figure name however late it runs.
        foreach (var figure in NpcFigures)
            Resources.RegisterTemplate(NpcFigureFolder + figure, () => NpcFigure(figure));
        // OldMan is not in NpcFigures and has no reveal clips, so it is registered under the
        // default path alone and carries at most the idle.
        Resources.RegisterTemplate(CityNPC.DefaultPrefabPath, () => NpcFigure("OldMan"));
        Resources.RegisterTemplate(CityNPC.SmokePoofPath, SmokePoof);
        Resources.RegisterTemplate(CityNPC.IdleAudioPath, IdleAudio);
    }

    /// <summary>
    /// Puts a figure together from its name, which decides only the root's name and the reveal
    /// clips. The sprite collection, the idle clip, the controller and the map mark are the same
    /// for all of them, so a change here shows on every figure.
    /// </summary>
    private static SceneObject NpcFigure(string figure)
    {
        var root = new SceneObject("NPC_" + figure);
        var animator = root.AddComponent<Animator>();
        animator.Controller = Resources.Load<AnimatorController>(CityNPCController);
        var art = Child(root, "Animation", Vector3.Zero);
        // The clips are read when the animation wakes.
        art.SetActive(false);
        art.AddComponent<AEAnimatorSprite>().spriteCollection = SpriteToolkit.LoadCollection(LeaderSpriteCollection);
        var animation = art.AddComponent<AEControllerSprite>();
        // SetUp runs before the first clip is added, and each clip reads nextID just before its
        // own AddClip.
        animation.SetUp();
        // If the idle asset cannot be loaded the figure is still built, only without that clip.
        if (Resources.Load<AEAnimation>(LeaderAnimations + CityCharacter.IdleClip) is { } idle)
            animation.AddClip(new AEClip { id = animation.nextID, animation = idle, name = CityCharacter.IdleClip, looping = true });
        // A figure without an entry yields null, which becomes an empty list and skips the loop.
        // MrPompok has two entries, so he gets the transition, played once, and then the looping
        // standing clip.
        foreach (var (clip, looping) in NpcRevealClips.GetValueOrDefault(figure) ?? [])
        {
            if (Resources.Load<AEAnimation>("AEAnimations/" + figure + "/" + clip) is { } asset)
                animation.AddClip(new AEClip { id = animation.nextID, animation = asset, name = clip, looping = looping });
        }
        // This must stay after the last AddClip: a clip added once the animation has woken would
        // miss the reading.
        art.SetActive(true);
        // The marker and the placeholder take their names from CityNPC and start switched off, so
        // a new figure shows neither.
        var marker = Child(root, CityNPC.MissionIndicatorName, new Vector3(0f, 0.6f, 0f));
        marker.SetActive(false);
        var placeholder = Child(root, CityNPC.PlaceholderName, new Vector3(0f, 0.2f, 0f));
        placeholder.AddComponent<MeshRenderer>();
        placeholder.AddComponent<Sprite>();
        placeholder.SetActive(false);
        var landmark = root.AddComponent<Landmark>();
        landmark.spriteName = CityNPC.PedestrianSprite;
        landmark.landmarkOffset = new Vector3(0f, 1f, 0f);
        // The two zoom levels differ on purpose-made settings: only the zoomed-in mark hides while
        // in view, and only the zoomed-out one is told to stay at minimum scale.
        landmark.zoomedInSettings.hideWhenInView = true;
        landmark.zoomedInSettings.showTail = true;
        landmark.zoomedOutSettings.showTail = true;
        landmark.zoomedOutSettings.hideAtMinScale = false;
        return root;
    }

    private static SceneObject SmokePoof()
    {
        var poof = new SceneObject("CityNPCSmokePoof");
        poof.AddComponent<ParticleSystem>();
        poof.AddComponent<SelfDestruct>().time = 1f;
        // Handed back inactive, so whoever takes a puff has to switch it on before it shows.
        poof.SetActive(false);
        return poof;
    }

    private static SceneObject IdleAudio()
    {
        var o = new SceneObject("CityIdleAudioFX");
        var source = o.AddComponent<AudioSource>();
        source.MaxDistance = 3f;
        return o;
    }

    /// <summary>The layout's markers, hand-placed characters and spawn managers.</summary>
    private static void Characters(CityController controller, CityLayout layout)
    {
        // A name used twice keeps the later marker in this table, although both objects exist in
        // the scene. Markers that start inactive are entered too, so they can still be referred
        // to.
        var markers = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        var markerRoot = new SceneObject("CityMarkers");
        foreach (var m in layout.markers)
        {
            var o = Child(markerRoot, m.name, m.position);
            o.SetActive(m.active);
            markers[m.name] = o;
        }
        // Gives null both for a missing name and for one that matches no marker; a misspelt name
        // in the layout therefore raises no error and just leaves the reference empty. Case counts
        // in the match.
        SceneObject? Marker(string? name) => name is not null && markers.TryGetValue(name, out var o) ? o : null;

        var placed = new SceneObject("CityNPCs");
        foreach (var n in layout.npcs)
        {
            var o = Child(placed, n.name, n.position);
            var npc = o.AddComponent<CityNPC>();
            npc.character = n.character;
            npc.timeOfDay = n.timeOfDay;
            npc.flipCharacter = n.flipCharacter;
            foreach (var a in n.appearances)
            {
                // The references are written into the layout's own appearance data, and that data
                // then goes on the character's list, so building changes the layout it was given.
                a.npcData.disablesSceneObject = Marker(a.disablesSceneObject);
                a.npcData.moveToPosition = Marker(a.moveToPosition);
                npc.npcData.Add(a.npcData);
            }
        }

        // One holder serves all the spawn managers, so their characters share a parent whatever
        // the district.
        var holder = new SceneObject("SpawnedNPCs");
        foreach (var m in layout.spawnManagers)
        {
            var managerObject = new SceneObject(m.name);
            var manager = managerObject.AddComponent<SpawnGroupManager>();
            manager.district = m.district;
            manager.npcHolder = holder.Transform;
            foreach (var g in m.groups)
            {
                // Nothing here hands the manager a list of its groups or a group its points. The
                // nesting of manager, group and point is the only link made, so it must be kept.
                var group = Child(managerObject, g.name, Vector3.Zero);
                group.AddComponent<SpawnGroup>();
                foreach (var p in g.points)
                {
                    var point = Child(group, p.name, p.position).AddComponent<SpawnPoint>();
                    point.flipCharacter = p.flipCharacter;
                    foreach (var c in p.npcs)
                    {
                        // Unlike the appearances above, each entry becomes a new object and the
                        // layout's own record is left as it was.
                        point.npcs.Add(new SpawnPointNPC
                        {
                            id = c.id,
                            spawnSetupId = c.spawnSetupId,
                            disablesSceneObject = Marker(c.disablesSceneObject),
                            moveToPosition = Marker(c.moveToPosition),
                            flipCharacter = c.flipCharacter,
                        });
                    }
                }
            }
        }
    }
}
