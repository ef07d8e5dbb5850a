/*
 * Checks that the mission banner takes its portrait from the icon collection and sprite named by
 * the mission itself. The constructor builds a MissionFlag with only a group, a portrait sprite
 * and a versus object. Each row then raises one of three cards through the handler that normally
 * leads to it, and the sprite is read a few frames later.
 */
using Vqz.Engine.Rendering;
using Vqz.Engine.Scene;
using Vqz.Engine.Testing;
using Vqz.Engine.Ui;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Story;
using Vqz.Game.Tests.Data;

namespace Vqz.Game.Tests.Story;

public sealed class MissionFlagPortraitTests : WorldTest
{
    private readonly MissionFlag flag;

    public MissionFlagPortraitTests()
    {
        SaveUtility.LoadSaveFile();
        GameManager.instance.Init();
        flag = new SceneObject("MissionFlag").AddComponent<MissionFlag>();
        flag.missionFlagGroup = new SceneObject("Group");
        var portrait = new SceneObject("Portrait");
        portrait.AddComponent<MeshRenderer>();
        flag.portrait = portrait.AddComponent<Sprite>();
        flag.battle = new SceneObject("Versus");
        Harness.Step();
    }

    /// <summary>
    /// Selects the entry point: the update handler, the completion handler, or a figure offered to
    /// a Buy mission.
    /// </summary>
    public enum Card { Progress, Completion, Purchase }

    [Theory]
    // The sample's Battle mission 81, reshaped to Find for one row, and the class-bound Buy mission 48 all name their
    // portrait in the battle icons' collection.
    [InlineData(81, MissionSideType.Battle, Card.Progress)]
    [InlineData(81, MissionSideType.Find, Card.Progress)]
    [InlineData(81, MissionSideType.Battle, Card.Completion)]
    [InlineData(48, MissionSideType.Buy, Card.Purchase)]
    public void The_banner_portrait_comes_from_the_mission_s_own_icon_collection(int uid, MissionSideType kind, Card card)
    {
        var mission = GameManager.instance.communicatorDatabase!.GetMission(uid)!;
        // Set before the card is raised, because the handlers look the mission up again by its
        // uid.
        mission.sideType = kind;
        // Without a named collection, the comparison at the end could pass on two empty names.
        Assert.False(string.IsNullOrEmpty(mission.iconSpriteCollection));
        Player.instance.AddMission(uid);

        switch (card)
        {
            case Card.Progress:
                flag.HandleMissionUpdated(uid);
                break;
            case Card.Completion:
                flag.HandleMissionCompleted(uid);
                break;
            case Card.Purchase:
                flag.CheckCharacterAdded(Sample.Figure(1));
                break;
        }
        // The purchase row goes through the figure queue, so its card needs frames to appear.
        Harness.Step(3);

        var portrait = flag.portrait!;
        Assert.True(portrait.SceneObject.ActiveSelf);
        Assert.Equal((mission.iconSpriteCollection, mission.iconSpriteName), (portrait.Collection?.Name, portrait.SpriteName));
    }
}
