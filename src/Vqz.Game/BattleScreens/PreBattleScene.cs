/*
 * Sets up the pre-battle scene in code and hands over the references its parts share. Register
 * ties Build to the scene name, and the scene manager then has Build to make the objects. Build
 * first makes sure a battle is pending in the static PreBattleController.battleDefinition, then
 * creates the team selection, the bonus badges and the controller. The controller's fields are
 * filled step by step, and the later builders (stage, challenge mode, lessons) receive that same
 * controller, so the order of the assignments matters.
 */
using System.Numerics;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Modes;
using Vqz.Game.Tutorials;
using static Vqz.Game.Battle.BattleContent;

namespace Vqz.Game.BattleScreens;

/// <summary>Builds the scene "PreBattle": the controller, the console's three slots, the team bonus badges and the buttons.</summary>
public static class PreBattleScene
{
    public static void Register()
    {
        SceneManager.Register(PreBattleController.SceneName, Build);
        PreBattleStage.RegisterTemplates();
    }

    public static void Build()
    {
        // The pool is created before the battle check, so it exists even when Build returns early
        // and makes no "PreBattle" root.
        var poolObject = new SceneObject("ObjectPool");
        poolObject.AddComponent<ObjectPool>();
        if (!EnsureSampleBattle())
            return;

        var root = new SceneObject("PreBattle");
        var selection = TeamSelectContent.Build(root);
        var console = selection.console;
        var consoleObject = console.SceneObject;

        var bonus = Child(root, "TeamBonus", new Vector3(0f, 300f, 0f)).AddComponent<TeamBonusManager>();
        bonus.leftArrow = console.leftArrow;
        bonus.centerArrow = console.centerArrow;
        bonus.rightArrow = console.rightArrow;
        // Each badge stands over its console slot as the console camera shows it.
        var slotX = TeamSelectContent.InterfaceXOf(TeamSelectContent.SlotSpacing);
        // Left and right use the same distance with opposite signs, which keeps the badges
        // symmetric around the centre one at 0.
        bonus.characterLeftBonusGrp = Child(bonus.SceneObject, "LeftBonus", new Vector3(-slotX, 0f, 0f));
        bonus.characterCenterBonusGrp = Child(bonus.SceneObject, "CenterBonus", Vector3.Zero);
        bonus.characterRightBonusGrp = Child(bonus.SceneObject, "RightBonus", new Vector3(slotX, 0f, 0f));
        bonus.characterLeftBonusText = Label(bonus.characterLeftBonusGrp, "Amount", NumberFont, 30f, new Vector2(80f, 40f));
        bonus.characterCenterBonusText = Label(bonus.characterCenterBonusGrp, "Amount", NumberFont, 30f, new Vector2(80f, 40f));
        bonus.characterRightBonusText = Label(bonus.characterRightBonusGrp, "Amount", NumberFont, 30f, new Vector2(80f, 40f));
        bonus.teamBonusNameGroup = Child(bonus.SceneObject, "TeamName", new Vector3(0f, 80f, 0f));
        bonus.teamBonusNameText = Label(bonus.teamBonusNameGroup, "Name", TextFont, 40f, new Vector2(500f, 60f));

        var controllerObject = Child(root, "PreBattleController", Vector3.Zero);
        var controller = controllerObject.AddComponent<PreBattleController>();
        // One Animator serves both the controller and the console. It has no animation controller
        // yet; PreBattleStage.Build loads that through controller.handheld.
        controller.handheld = consoleObject.AddComponent<Vqz.Engine.Animation.Animator>();
        console.animator = controller.handheld;
        controller.handheldConsole = console;
        controller.teamBonusManager = bonus;
        controller.teamSelectScreen = selection.screen;
        controller.preBattleParty = selection.party;
        controller.characterInfoBox = selection.infoBox;
        controller.exitButton = selection.screen.exitButton;
        // Must follow the assignments above: the stage reads handheld, preBattleParty and
        // exitButton from the controller, and its null checks would silently skip the cameras, the
        // handheld animation and the exit sprite.
        PreBattleStage.Build(root, controller);
        controller.challengeModePreBattle = ChallengePreBattleContent.Build(root, controller);
        BattleLessonContent.AddPreBattleLessons(root, controller);
        Ui(root);
    }

    /// <summary>
    /// Started without a pending battle (the host's scene option), the scene fights the sample squads; false (and the
    /// scene stays empty) when they name figure kinds the content lacks.
    /// </summary>
    private static bool EnsureSampleBattle()
    {
        if (PreBattleController.battleDefinition is not null)
            return true;
        var party = Player.instance.activeParty;
        var kinds = BattleScene.TestEnemySquad.Select(static f => f.kind);
        // The sample player squad is needed only for an empty party, so its kinds are checked only
        // then; a party with figures keeps them.
        if (party.Count == 0)
            kinds = kinds.Concat(BattleScene.TestPlayerSquad.Select(static f => f.kind));
        // Checked before anything is stored, so a failure leaves both the pending battle and the
        // player's party as they were.
        if (!BattleSquads.KindsExist(kinds))
            return false;
        var definition = new BattleDefinition(BattleType.Normal) { enemyCharacterName = CharacterName.Brindlepup, enemyName = "Brindlepup", enemyDefeatedMsg = "Brindlepup" };
        foreach (var (kind, level) in BattleScene.TestEnemySquad)
            definition.enemyTeam.Add(new Character(BattleScene.TestFigure(kind, level)));
        PreBattleController.battleDefinition = definition;
        if (party.Count == 0)
            BattleScene.AddSampleSquad(Player.instance);
        return true;
    }
}
