using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.City.Movement;
using Vqz.Game.CityObjects;
using Vqz.Game.Story;
using Vqz.Game.Tutorials;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.City.Controller;

public static partial class CityScene
{
    public const string TutorialGlint = "TutorialGlint";

    /// <summary>The city's triggered lessons: a figure at the enhancement level, the first mod chip and a full squad.</summary>
    private static void Lessons()
    {
        var root = new SceneObject("Lessons");
        TutorialBase.Place<Tutorial_City_EnhancementUnlocked>(root, LessonTriggers.EnhancementUnlocked, LessonTriggers.RunEnhancementUnlocked);
        TutorialBase.Place<Tutorial_City_FirstModChip>(root, LessonTriggers.FirstModChipFound, LessonTriggers.RunFirstModChipFound);
        TutorialBase.Place<Tutorial_City_SquadFull>(root, LessonTriggers.SquadFull, LessonTriggers.RunSquadFull);
    }

    /// <summary>The city's walkthrough with its authored places: the fence of its area, the park, its characters' spots and the glint.</summary>
    private static void Walkthrough(CityLayout? layout, List<PathNode> nodes)
    {
        var root = new SceneObject("Tutorial");
        root.SetActive(false);
        var tutorial = root.AddComponent<Tutorial>();
        tutorial.cityScene = true;
        tutorial.cityNpcHolder = Child(root, "TutorialNPCs", Vector3.Zero).Transform;
        if (layout?.walkthrough is { } w)
        {
            tutorial.disablePathNodes1.AddRange(w.closedNodes.Select(n => NodeNamed(nodes, n)).OfType<PathNode>());
            tutorial.enterParkPathNodes.AddRange(w.parkNodes.Select(n => NodeNamed(nodes, n)).OfType<PathNode>());
            tutorial.tutorialGlintMoveToNode = NodeNamed(nodes, w.glintMoveToNode);
            if (w.duskelleSpot is { } duskelle)
            {
                tutorial.tutorialDuskelleBattle1 = Child(root, "TutorialDuskelleBattle1", duskelle);
                tutorial.tutorialDuskelleBattle1.AddComponent<SpawnPoint>().flipCharacter = w.duskelleFlipped;
            }
            if (w.missionNpcSpot is { } missionNpc)
                tutorial.tutorialMissionNPC = Child(root, "TutorialMissionNPC", missionNpc);
            if (w.brindlepupSpot is { } brindlepup)
                tutorial.tutorialBrindlepup = Child(root, "TutorialBrindlepup", brindlepup);
            if (w.glintSpot is { } glint)
            {
                // The park's glint shows while the park's mission is under way; its tap opens the conversation the lesson waits for.
                var conversation = string.IsNullOrEmpty(w.glintConversation) ? null : Conversation.Load(w.glintConversation);
                tutorial.tutorialGlintObject = Glint(root, TutorialGlint, glint, g =>
                {
                    g.type = GlintType.Conversation;
                    g.onlyOnce = true;
                    g.activatedByMission = true;
                    g.activatedByMissionUID = Tutorial.ParkMission;
                    g.conversation = conversation;
                });
            }
        }
        root.SetActive(true);
    }
}
