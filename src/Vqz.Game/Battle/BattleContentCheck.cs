using Vqz.Engine.Animation;
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Game.Abilities.Scripts;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Battle;

/// <summary>
/// Checks the battle's animation content when the battle scene is first built: every body has the states the battle
/// plays and the events it waits for, every figure's abilities have their states on the bodies that cast them, and
/// every camera clip ends with its completion event (a camera clip without one would hold the battle forever).
/// Each fault is logged naming the file and the state. Content kept across world resets is checked once: the check
/// runs again when the content folder changes, an asset is registered in memory or dropped, or a file has been read
/// anew since (a file rewritten while the game runs is seen when it is next loaded).
/// </summary>
public static class BattleContentCheck
{
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    private static readonly string[] bodyStates = ["idle", "hit", "hit small", "death", "swap in", "swap out"];

    /// <summary>The state this type keeps in a world.</summary>
    internal sealed class WorldState
    {
        [KeptAcrossResets]
        internal (string? root, long version)? checkedContent;
        internal readonly List<string> faults = [];
    }

    private static WorldState S => GameWorld.Current.battleContentCheck;

    private static (string? root, long version)? checkedContent { get => S.checkedContent; set => S.checkedContent = value; }

    /// <summary>The faults found by the last check.</summary>
    public static List<string> faults => S.faults;

    public static void Run()
    {
        if (checkedContent == (Resources.ContentRoot, Resources.ContentVersion))
            return;
        faults.Clear();
        foreach (var body in BattleContent.Bodies.Keys)
        {
            var bodyPath = BattleContent.BodyControllers + body;
            if (Resources.Load<AnimatorController>(bodyPath) is { } controller)
                CheckBody(bodyPath, controller);
            else
                Fault(bodyPath, "$", "the body's animator controller is missing");
            var cameraPath = BattleContent.CameraControllers + body + "_Camera";
            if (Resources.Load<AnimatorController>(cameraPath) is { } camera)
                CheckCamera(cameraPath, camera);
            else
                Fault(cameraPath, "$", "the body's camera animator controller is missing");
        }
        if (Resources.Load<AnimatorController>(BattleContent.CameraControllers + "BattleSpawn") is { } spawn)
            CheckIntro(BattleContent.CameraControllers + "BattleSpawn", spawn);
        CheckAbilities();
        // Taken after the check, whose own loads may have parsed files.
        checkedContent = (Resources.ContentRoot, Resources.ContentVersion);
    }

    /// <summary>The body states and the events the battle waits for.</summary>
    public static void CheckBody(string path, AnimatorController controller)
    {
        var layer = controller.Layers[0];
        foreach (var name in bodyStates)
        {
            if (layer.Find(name) is null)
                Fault(path, $"layers[0].states[\"{name}\"]", "the state is missing");
        }
        RequireEvent(path, layer.Find("death"), "deathComplete");
        RequireEvent(path, layer.Find("swap in"), "complete");
        RequireEvent(path, layer.Find("swap out"), "complete");
        foreach (var name in new[] { "Dizzy", "Dancing", "Straight Look", "Cute" })
        {
            if (controller.GetLayerIndex(name) < 0)
                Fault(path, "layers", $"the layer \"{name}\" is missing");
        }
    }

    /// <summary>Every clip of a camera rig that is not looping must end with its completion event.</summary>
    public static void CheckCamera(string path, AnimatorController controller)
    {
        foreach (var state in controller.Layers[0].States)
        {
            if (state.Loop)
                continue;
            var ends = false;
            foreach (var e in state.Clip.Events)
            {
                if (e.FunctionName == nameof(BattleCamera.Complete) && e.Time >= state.Length)
                    ends = true;
            }
            if (!ends)
                Fault(path, $"layers[0].states[\"{state.Name}\"].events", "the camera clip does not end with its \"Complete\" event");
        }
    }

    private static void CheckIntro(string path, AnimatorController controller)
    {
        var state = controller.Layers[0].DefaultState;
        foreach (var name in new[] { "split", "countdown", "go", "complete" })
        {
            var found = false;
            foreach (var e in state.Clip.Events)
                found |= e.StringParameter == name;
            if (!found)
                Fault(path, $"layers[0].states[\"{state.Name}\"].events", $"the intro sends no \"{name}\" event");
        }
    }

    private static void CheckAbilities()
    {
        var kinds = GameManager.instance.characterDatabase?.characters;
        var abilities = GameManager.instance.abilityDatabase;
        if (kinds is null || abilities is null)
            return;
        foreach (var kind in kinds)
        {
            var bodies = new List<string> { kind.battleCharacterPath, kind.battleCharacterPathP2 };
            var slots = new List<AbilitySlot>(kind.abilitySlots);
            foreach (var form in kind.transformations)
            {
                bodies.Add(form.battleCharacterPath);
                bodies.Add(form.battleCharacterPathP2);
                slots.AddRange(form.abilitySlots);
            }
            foreach (var bodyPath in bodies)
            {
                if (bodyPath.Length == 0)
                    continue;
                var name = Resources.NameOf(bodyPath);
                if (!BattleContent.Bodies.ContainsKey(name))
                {
                    Fault("Data/Characters/AllCharacters", kind.characterName, $"the battle body \"{bodyPath}\" has no template");
                    continue;
                }
                var path = BattleContent.BodyControllers + name;
                var controller = Resources.Load<AnimatorController>(path);
                if (controller is null)
                    continue;
                // The rig plays the same state as the body: without its clip the ability ends before its events.
                var cameraPath = BattleContent.CameraControllers + name + "_Camera";
                var camera = Resources.Load<AnimatorController>(cameraPath);
                void RequireBoth(string state, string? scriptName = null)
                {
                    Require(path, controller, state);
                    if (camera is not null)
                        Require(cameraPath, camera, state);
                    if (ActingEvent(scriptName) is { Length: > 0 } acting)
                        RequireActingEvent(path, controller.Layers[0].Find(state), acting);
                }
                foreach (var slot in slots)
                {
                    if (abilities.GetAbility(slot.abilityId) is not { } a || a.scriptName == "AbilityScript_Waffles")
                        continue;
                    if (a.scriptName == "AbilityScript_Transformation")
                    {
                        RequireBoth(AbilityScript_Transformation.OutState, a.scriptName);
                        Require(path, controller, AbilityScript_Transformation.InState);
                        continue;
                    }
                    if (FixedStates(a.scriptName) is { } states)
                    {
                        foreach (var state in states)
                            RequireBoth(state, a.scriptName);
                        continue;
                    }
                    if (a.animName.Length == 0)
                    {
                        if (ScriptState(a.scriptName) is { Length: > 0 } own)
                            RequireBoth(own, a.scriptName);
                        continue;
                    }
                    RequireBoth(a.animName, a.scriptName);
                    if (a.castTime > 0f)
                        Require(path, controller, a.animName + " cast intro");
                    if (a.numChargesRequired > 0)
                        RequireBoth(a.animName + " charge");
                }
            }
        }
    }

    /// <summary>The state a script plays for an ability without an animation name (none for most scripts).</summary>
    private static string ScriptState(string? scriptName) => scriptName switch
    {
        "AbilityScript_Kiss" => AbilityScript_Kiss.DefaultState,
        "AbilityScript_Nuhuh" => AbilityScript_Nuhuh.DefaultState,
        "AbilityScript_MindControl" => AbilityScript_MindControl.DefaultState,
        "AbilityScript_Tofu" => AbilityScript_Tofu.DefaultState,
        "AbilityScript_VozudPortal" => AbilityScript_VozudPortal.DefaultState,
        "AbilityScript_BatteryDrain" => AbilityScript_BatteryDrain.DefaultState,
        "AbilityScript_BurpSurprise" => AbilityScript_BurpSurprise.DefaultState,
        _ => "",
    };

    /// <summary>The states a script plays whatever the ability's animation name (none for most scripts).</summary>
    private static IReadOnlyList<string>? FixedStates(string? scriptName) => scriptName switch
    {
        "AbilityScript_Rockets" => AbilityScript_Rockets.States,
        "AbilityScript_Missiles" => [AbilityScript_Missiles.State],
        _ => null,
    };

    /// <summary>The event a special script acts on (its name before any colon); none for the default scripts.</summary>
    private static string ActingEvent(string? scriptName) => scriptName switch
    {
        "AbilityScript_Transformation" => "transform",
        "AbilityScript_MultiHit" or "AbilityScript_VozudPortal" or "AbilityScript_Missiles" or "AbilityScript_Rockets" or
            "AbilityScript_ThreeArrows" or "AbilityScript_BatteryDrain" or "AbilityScript_BurpSurprise" or "AbilityScript_Kiss" or
            "AbilityScript_Nuhuh" or "AbilityScript_MindControl" or "AbilityScript_Tofu" => "hit",
        _ => "",
    };

    /// <summary>A special script does its work on one event; a state without it plays and does nothing.</summary>
    private static void RequireActingEvent(string path, AnimatorState? state, string name)
    {
        if (state is null)
            return;
        foreach (var e in state.Clip.Events)
        {
            var text = e.StringParameter;
            var colon = text.IndexOf(':');
            if ((colon < 0 ? text : text[..colon]) == name)
                return;
        }
        Fault(path, $"layers[0].states[\"{state.Name}\"].events", $"the state sends no \"{name}\" event, which its ability acts on");
    }

    private static void Require(string path, AnimatorController controller, string state)
    {
        if (controller.Layers[0].Find(state) is null)
            Fault(path, $"layers[0].states[\"{state}\"]", "an ability of the figure plays this state, which is missing");
    }

    private static void RequireEvent(string path, AnimatorState? state, string name)
    {
        if (state is null)
            return;
        foreach (var e in state.Clip.Events)
        {
            if (e.StringParameter == name)
                return;
        }
        Fault(path, $"layers[0].states[\"{state.Name}\"].events", $"the state sends no \"{name}\" event");
    }

    private static void Fault(string path, string field, string problem)
    {
        var message = new ContentException(path, field, problem).Message;
        faults.Add(message);
        Log.Error(message);
    }
}
