/*
 * Registers the pre-battle scene with the scene manager and assembles its object tree in code.
 * Build first makes sure a battle is pending, then creates the console, the bonus manager and the
 * controller in that order, because each later one holds references to the earlier ones. The
 * pending battle and the player's party are shared state that lives outside the scene's objects,
 * so what is filled in here remains after the build.
 */
using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using static Vqz.Game.BattleContent;

namespace Vqz.Game;

/// <summary>Builds the scene "PreBattle": the controller, the console's three slots, the team bonus badges and the buttons.</summary>
public static class PreBattleScene
{
    /// <summary>
    /// Build is only handed over as a delegate here; nothing of the scene exists until it is
    /// invoked.
    /// </summary>
    public static void Register()
    {
        SceneManager.Register(PreBattleController.SceneName, Build);
        PreBattleStage.RegisterTemplates();
    }

    public static void Build()
    {
        // The pool is an object of its own outside the "PreBattle" root, so the closing Ui(root)
        // call is not given it.
        var poolObject = new SceneObject("ObjectPool");
        poolObject.AddComponent<ObjectPool>();
        EnsureSampleBattle();

        var root = new SceneObject("PreBattle");
        var consoleObject = Child(root, "Handheld", Vector3.Zero);
        var console = consoleObject.AddComponent<HandheldConsole>();
        console.leftArrow = Arrow(consoleObject, "LeftArrow", -200f);
        console.centerArrow = Arrow(consoleObject, "CenterArrow", 0f);
        console.rightArrow = Arrow(consoleObject, "RightArrow", 200f);

        var bonus = Child(root, "TeamBonus", new Vector3(0f, 300f, 0f)).AddComponent<TeamBonusManager>();
        // The bonus manager gets the same three arrow instances as the console, so replacing an
        // arrow means updating both components.
        bonus.leftArrow = console.leftArrow;
        bonus.centerArrow = console.centerArrow;
        bonus.rightArrow = console.rightArrow;
        bonus.characterLeftBonusGrp = Child(bonus.SceneObject, "LeftBonus", new Vector3(-200f, 0f, 0f));
        bonus.characterCenterBonusGrp = Child(bonus.SceneObject, "CenterBonus", Vector3.Zero);
        bonus.characterRightBonusGrp = Child(bonus.SceneObject, "RightBonus", new Vector3(200f, 0f, 0f));
        bonus.characterLeftBonusText = Label(bonus.characterLeftBonusGrp, "Amount", NumberFont, 30f, new Vector2(80f, 40f));
        bonus.characterCenterBonusText = Label(bonus.characterCenterBonusGrp, "Amount", NumberFont, 30f, new Vector2(80f, 40f));
        bonus.characterRightBonusText = Label(bonus.characterRightBonusGrp, "Amount", NumberFont, 30f, new Vector2(80f, 40f));
        bonus.teamBonusNameGroup = Child(bonus.SceneObject, "TeamName", new Vector3(0f, 80f, 0f));
        bonus.teamBonusNameText = Label(bonus.teamBonusNameGroup, "Name", TextFont, 40f, new Vector2(500f, 60f));

        var controllerObject = Child(root, "PreBattleController", Vector3.Zero);
        var controller = controllerObject.AddComponent<PreBattleController>();
        // The animator is added to the console's object, not to the controller's own.
        controller.handheld = consoleObject.AddComponent<Vqz.Engine.Animation.Animator>();
        controller.handheldConsole = console;
        controller.teamBonusManager = bonus;
        controller.goButton = Button(root, "GoButton", new Vector3(0f, -400f, -10f));
        controller.exitButton = Button(root, "ExitButton", new Vector3(-850f, 450f, -10f));
        // Runs once the controller's console, bonus and button fields are set, so the stage
        // receives a wired controller.
        PreBattleStage.Build(root, controller);
        Ui(root);
    }

    /// <summary>Started without a pending battle (the host's scene option), the scene fights the sample squads.</summary>
    private static void EnsureSampleBattle()
    {
        // A battle that is already pending ends the method before the party is looked at, so the
        // sample party only ever accompanies the sample battle.
        if (PreBattleController.battleDefinition is not null)
            return;
        var definition = new BattleDefinition(BattleType.Normal) { enemyCharacterName = CharacterName.Brindlepup, enemyName = "Brindlepup" };
        foreach (var (kind, level) in BattleScene.TestEnemySquad)
            definition.enemyTeam.Add(new Character(BattleScene.TestFigure(kind, level)));
        PreBattleController.battleDefinition = definition;
        // Only an empty party is filled; a party of one figure stays at one and is not topped up.
        var party = Player.instance.activeParty;
        if (party.Count > 0)
            return;
        foreach (var (kind, level) in BattleScene.TestPlayerSquad)
            party.Add(new Character(BattleScene.TestFigure(kind, level)));
    }

    private static PreBattleArrow Arrow(SceneObject parent, string name, float x)
    {
        var o = Child(parent, name, new Vector3(x, 0f, 0f));
        o.Tag = PreBattleArrow.Tag;
        var arrow = o.AddComponent<PreBattleArrow>();
        // The arrows stand 200 apart and the boxes are 160 wide, so neighbours leave a gap of 40:
        // the left box spans -280 to -120, the centre one -80 to 80.
        o.AddComponent<BoxCollider2D>().Size = new Vector2(160f, 160f);
        arrow.button = o.AddComponent<UiButton>();
        arrow.glow = Child(o, "Glow", Vector3.Zero);
        arrow.figurePositionTransform = Child(o, "FigurePosition", new Vector3(0f, 20f, 0f)).Transform;
        return arrow;
    }

    private static UiButton Button(SceneObject parent, string name, Vector3 position)
    {
        var o = Child(parent, name, position);
        SpriteOn(o, "VQZ_white");
        o.AddComponent<BoxCollider2D>().Size = new Vector2(200f, 100f);
        return o.AddComponent<UiButton>();
    }
}
