using System.Globalization;
using Vqz.Game;

namespace Vqz.Host;

/// <summary>
/// Follows a battle in the host's output: each cast, swap and knock-out, the interface line whenever it changes and
/// a closing line with the result. Without an input script the player's side is played by the opponent's own
/// decision making, attached to the player's meter.
/// </summary>
internal sealed class BattleWatcher(TextWriter output, bool autoplay)
{
    private BattleController? watched;
    private string lastInterface = "";
    private bool reported;

    /// <summary>Frames since the closing line was printed, or -1 before it.</summary>
    public int framesSinceResult { get; private set; } = -1;

    /// <summary>Before a frame: attaches to a new battle.</summary>
    public void BeforeFrame()
    {
        var bc = BattleController.instance;
        if (bc is not null && !ReferenceEquals(bc, watched))
            Attach(bc);
    }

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
        if (autoplay && bc.playerActionMeter is { } own && own.GetComponent<PlayerAI>() is null)
            own.SceneObject.AddComponent<PlayerAI>();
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
