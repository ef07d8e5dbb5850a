using Vqz.Engine.Scene;

namespace Vqz.Game;

/// <summary>
/// The computer's side of a battle, added to the enemy meter's object at the start. So far it only takes the side
/// away from touch: the meter's buttons and the side's portrait switcher ignore touches while it is enabled. Its
/// decisions come with the opponent issue; until then the computer's side does not act.
/// </summary>
public class PlayerAI : Component
{
    public ActionMeter? actionMeter;
    public PortraitSwitcher? portraits;
    public bool isEnabled = true;

    protected override void Awake() => actionMeter = GetComponent<ActionMeter>();

    protected override void Start()
    {
        var bc = BattleController.instance;
        if (bc is not null)
            portraits = ReferenceEquals(actionMeter, bc.playerActionMeter) ? bc.playerPortraits : bc.enemyPortraits;
        SetTouch(false);
    }

    protected override void OnEnable()
    {
        if (portraits is not null)
            SetTouch(false);
    }

    protected override void OnDisable() => SetTouch(true);

    private void SetTouch(bool on)
    {
        actionMeter?.EnableAllButtons(on);
        if (portraits?.boxCollider2D is { } c)
            c.Enabled = on;
    }
}

/// <summary>The villain's variant of the computer's side.</summary>
public sealed class PlayerAI_Shroudrick : PlayerAI;
