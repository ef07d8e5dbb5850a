using System.Globalization;
using System.Numerics;
using Vqz.Engine.Input;
using Vqz.Game;

namespace Vqz.Host;

/// <summary>
/// Follows a battle in the host's output: each cast, swap and knock-out, the interface line whenever it changes and
/// a closing line with the result. While it plays (without an input script, or when the script hands over) the
/// player's side is played by the opponent's own decision making, attached to the player's meter; after a victory
/// the watcher taps the screen to collect the coins and takes the first reward each level-up screen offers.
/// </summary>
internal sealed class BattleWatcher(TextWriter output, bool autoplay)
{
    /// <summary>Whether the watcher plays the player's side.</summary>
    public bool autoplay { get; private set; } = autoplay;

    /// <summary>Hands the player's side to the watcher, or takes it back; says so in the output.</summary>
    public void SetAutoplay(bool on)
    {
        autoplay = on;
        output.WriteLine(on ? "[host] the host plays the player's side from here" : "[host] the script plays the player's side from here");
    }

    private BattleController? watched;
    private string lastInterface = "";
    private bool reported;
    private int tapFrames;
    private PlayerAI? playerSide;

    /// <summary>Frames since the closing line was printed, or -1 before it.</summary>
    public int framesSinceResult { get; private set; } = -1;

    /// <summary>Before a frame: attaches to a new battle and, when playing, hands the meter to the decision making and taps through the result screens.</summary>
    public void BeforeFrame()
    {
        var bc = BattleController.instance;
        if (bc is not null && !ReferenceEquals(bc, watched))
            Attach(bc);
        if (bc is null)
            return;
        if (playerSide is not null)
            playerSide.Enabled = autoplay;
        if (!autoplay)
            return;
        if (tapFrames > 0)
        {
            if (--tapFrames == 0)
                InputState.InjectTouchUp(0, tapPoint);
            return;
        }
        if (bc.victoryScreen is { waitForTap: true })
        {
            Press(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            return;
        }
        if (bc.levelUpScreen?.rewardButtons is [{ collider2D: { Enabled: true } reward }, ..] && reward.TryGetScreenRect(out var offer))
        {
            Press(new Vector2(offer.X + (offer.Z / 2f), offer.Y + (offer.W / 2f)));
            return;
        }
    }

    /// <summary>A touch down now, lifted before the next frame but one.</summary>
    private void Press(Vector2 point)
    {
        tapPoint = point;
        InputState.InjectTouchDown(0, tapPoint);
        tapFrames = 1;
    }

    private Vector2 tapPoint;
    private string? standingAtEnd;

    private static string Standing(BattleController bc) =>
        string.Join(", ", bc.playerParty.Concat(bc.enemyParty).Where(f => !f.isDead)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.characterDefinition.characterName} {f.hitPoints}/{f.maxHitPoints}")));

    /// <summary>After a frame: prints the interface line when it changed and the result once the battle ended.</summary>
    public void AfterFrame()
    {
        if (framesSinceResult >= 0)
            framesSinceResult++;
        var bc = watched;
        if (bc is null || bc.IsDestroyed || !bc.battleStarted)
            return;
        var line = BattleInterfaceState.Describe(bc);
        if (line != lastInterface)
        {
            lastInterface = line;
            output.WriteLine("[ui] " + line);
        }
        if (!reported && bc.outcome is { } victory)
        {
            reported = true;
            framesSinceResult = 0;
            var standing = standingAtEnd ?? Standing(bc);
            output.WriteLine($"[battle] result: {(victory ? "victory" : "defeat")}; standing: {(standing.Length == 0 ? "none" : standing)}");
        }
    }

    private void Attach(BattleController bc)
    {
        watched = bc;
        reported = false;
        framesSinceResult = -1;
        lastInterface = "";
        playerSide = bc.playerActionMeter is { } own ? own.GetComponent<PlayerAI>() ?? own.SceneObject.AddComponent<PlayerAI>() : null;
        if (playerSide is not null)
            playerSide.Enabled = autoplay;
        // The end restores the player's figures, so who stood is read as the battle ends.
        bc.BattleEnded += () => standingAtEnd = Standing(bc);
        bc.CharacterSwappedIn += f => output.WriteLine($"[battle] swap in: {Side(bc, f)} {f.characterDefinition.characterName}");
        bc.BattleStarted += () =>
        {
            output.WriteLine("[battle] started");
            foreach (var f in bc.playerParty.Concat(bc.enemyParty))
            {
                f.DeathCharacter += dead => output.WriteLine($"[battle] knock-out: {Side(bc, dead)} {dead.characterDefinition.characterName}");
                f.StatusEffectAdded += e =>
                {
                    if (e is KnockedOut)
                        output.WriteLine($"[battle] knocked out for a while: {Side(bc, f)} {f.characterDefinition.characterName}");
                };
            }
        };
        foreach (var meter in new[] { bc.playerActionMeter, bc.enemyActionMeter })
        {
            if (meter is null)
                continue;
            meter.AbilityUsed += (m, caster, ability) =>
                output.WriteLine($"[battle] cast: {(ReferenceEquals(m, bc.playerActionMeter) ? "player" : "enemy")} {caster?.characterDefinition.characterName} uses {ability.abilityName}");
        }
    }

    private static string Side(BattleController bc, Character f) => bc.playerParty.Contains(f) ? "player" : "enemy";
}
