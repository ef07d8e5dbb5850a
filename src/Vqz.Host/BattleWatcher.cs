using System.Globalization;
using System.Numerics;
using System.Text;
using Vqz.Engine.Input;
using Vqz.Engine.Scene;
using Vqz.Game.Battle;
using Vqz.Game.BattleScreens;
using Vqz.Game.Core;
using Vqz.Game.Data;
using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>
/// Follows a battle in the host's output: each cast, swap, knock-out, status effect and pickup, the interface lines
/// whenever they change and a closing line with the result. While it plays (without an input script, or when the
/// script hands over) the player's side is played by the opponent's own decision making, attached to the player's
/// meter, and the watcher does what a lesson asks and taps the player's pickups and tofu roulette as a player would;
/// after a victory it taps the screen to collect the coins and takes the first reward each level-up screen offers,
/// and after a defeat it taps the defeat screen's home button.
/// </summary>
internal sealed class BattleWatcher(Action<string> print, bool autoplay)
{
    /// <summary>Whether the watcher plays the player's side.</summary>
    public bool autoplay { get; private set; } = autoplay;

    /// <summary>Hands the player's side to the watcher, or takes it back; says so in the output.</summary>
    public void SetAutoplay(bool on)
    {
        autoplay = on;
        print(on ? "[host] the host plays the player's side from here" : "[host] the script plays the player's side from here");
    }

    private BattleController? watched;
    private bool reported;
    private int tapFrames;
    private PlayerAI? playerSide;
    private Vector2 tapPoint;
    private string? standingAtEnd;

    /// <summary>How long something a tap left open (the descriptions, the select mode) has been looked at before the host closes it.</summary>
    private int openFrames;

    /// <summary>The look before closing: a lesson that opened it takes it over within a frame or two.</summary>
    private const int LookFrames = GameHost.FramesPerSecond / 2;

    // The interface in parts, each printed only when it changes; built in one scratch buffer so that an unchanged
    // frame allocates nothing.
    private readonly StringBuilder scratch = new();
    private readonly string[] lastParts = new string[BattleInterfaceState.PartCount];

    // The pickups seen listed, as last seen.
    private readonly Dictionary<SceneObject, PickupLines> pickups = [];
    private readonly List<SceneObject> gone = [];

    /// <summary>Frames since the closing line was printed, or -1 before it.</summary>
    public int framesSinceResult { get; private set; } = -1;

    /// <summary>
    /// The battle needs nothing more to move on: there is none, it has gone, the game is paused, or its result is two
    /// seconds old and (while the watcher plays) its victory, level-up and defeat screens are behind it.
    /// </summary>
    public bool isAtRest
    {
        get
        {
            var bc = watched;
            if (bc is null || bc.IsDestroyed || PauseManager.isGamePaused)
                return true;
            if (framesSinceResult <= 2 * GameHost.FramesPerSecond)
                return false;
            return !autoplay || !(Shows(bc.victoryScreen) || Shows(bc.levelUpScreen) || Shows(bc.defeatScreen));
        }
    }

    private static bool Shows(Component? screen) => screen is { IsDestroyed: false } && screen.SceneObject.ActiveInHierarchy;

    /// <summary>Before a frame: attaches to a new battle and, when playing, hands the meter to the decision making and taps what a player would.</summary>
    public void BeforeFrame()
    {
        var bc = BattleController.instance;
        if (bc is not null && !ReferenceEquals(bc, watched))
            Attach(bc);
        if (bc is null)
            return;
        // While a lesson waits for the player's touch the side is the player's: the decision making steps aside, which
        // gives the side's controls back to touches.
        if (playerSide is not null)
            playerSide.Enabled = autoplay && BattleLesson.request is null;
        if (!autoplay)
            return;
        if (tapFrames > 0)
        {
            if (--tapFrames == 0)
                InputState.InjectTouchUp(0, tapPoint);
            return;
        }
        // The pause screen is the player's to close: the host presses nothing under it, not even what a lesson waits
        // for, so the one touch there is the script's (its Play resumes).
        if (PauseManager.isGamePaused)
            return;
        // A lesson that asks for a control gets it, tapped or held a second, as a player does what the lesson asks.
        if (BattleLesson.request is { } ask && BattleTaps.Asked(ask) is { } asked)
        {
            Press(asked, ask.hold ? GameHost.FramesPerSecond : 1);
            return;
        }
        // A lesson's text waits for a tap anywhere: the host reads it as a player would and taps on.
        if (BattleLesson.tapWaiter is not null)
        {
            Press(new Vector2(Screen.Width / 2f, Screen.Height / 2f));
            return;
        }
        // Whatever a tap left open over the battle holds its time still: after a look the host closes it by its own
        // control, as a player would, and plays on.
        if (!bc.battleEnded && BattleTaps.Closing(bc) is { } close)
        {
            if (++openFrames >= LookFrames)
            {
                openFrames = 0;
                Press(close);
            }
            return;
        }
        openFrames = 0;
        if (bc.isBattleRunning && BattleTaps.Next(bc) is { } point)
        {
            Press(point);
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
        // A defeat is left as the victory is, after a look at the result: home, to the city.
        if (framesSinceResult >= LookFrames && BattleTaps.Home(bc) is { } home)
        {
            Press(home);
            return;
        }
    }

    /// <summary>A touch down now, lifted after the given frames (one: before the next frame but one).</summary>
    private void Press(Vector2 point, int frames = 1)
    {
        tapPoint = point;
        InputState.InjectTouchDown(0, tapPoint);
        tapFrames = frames;
    }

    private static string Standing(BattleController bc) =>
        string.Join(", ", bc.playerParty.Concat(bc.enemyParty).Where(f => !f.isDead)
            .Select(f => string.Create(CultureInfo.InvariantCulture, $"{f.characterDefinition.characterName} {f.hitPoints}/{f.maxHitPoints}")));

    /// <summary>After a frame: prints the interface parts that changed, the pickups' comings and goings, and the result once the battle ended.</summary>
    public void AfterFrame()
    {
        if (framesSinceResult >= 0)
            framesSinceResult++;
        var bc = watched;
        if (bc is null || bc.IsDestroyed || !bc.battleStarted)
            return;
        for (var part = 0; part < lastParts.Length; part++)
        {
            scratch.Clear();
            BattleInterfaceState.Describe(scratch, bc, part);
            if (scratch.Equals(lastParts[part].AsSpan()))
                continue;
            lastParts[part] = scratch.ToString();
            print("[ui] " + lastParts[part]);
        }
        if (bc.isBattleRunning)
            WatchPickups(bc);
        if (!reported && bc.outcome is { } victory)
        {
            reported = true;
            framesSinceResult = 0;
            var standing = standingAtEnd ?? Standing(bc);
            print($"[battle] result: {(victory ? "victory" : "defeat")}; standing: {(standing.Length == 0 ? "none" : standing)}");
        }
    }

    private void WatchPickups(BattleController bc)
    {
        var listed = BattleObjectManager.instance.battleObjects;
        foreach (var obj in listed)
        {
            if (BattleTaps.Pickup(obj) is not { } now)
                continue;
            if (!pickups.TryGetValue(obj, out var seen))
                print("[battle] " + now.Spawned);
            if (now.IsTaken && seen is not { IsTaken: true })
                print("[battle] " + now.Taken);
            pickups[obj] = now;
        }
        gone.Clear();
        foreach (var (obj, seen) in pickups)
        {
            if (listed.Contains(obj))
                continue;
            gone.Add(obj);
            // Taken and put away within one frame (a used roulette) shows only on the object as it was left.
            if (seen.IsTaken)
                continue;
            var last = BattleTaps.Pickup(obj) ?? seen;
            print("[battle] " + (last.IsTaken ? last.Taken : seen.Expired));
        }
        foreach (var obj in gone)
            pickups.Remove(obj);
    }

    // The player's figures go on from battle to battle: each battle's handlers leave them with it, or every later
    // battle would print their knock-outs and effects once for each battle before it.
    private readonly List<Action> unfollow = [];

    private void Follow(BattleController bc, Character f)
    {
        Action<Character> death = dead => print($"[battle] knock-out: {Side(bc, dead)} {dead.characterDefinition.characterName}");
        Action<StatusEffect> on = e => print($"[battle] status effect on: {Side(bc, f)} {f.characterDefinition.characterName} {e.GetType().Name}");
        Action<StatusEffect> off = e => print($"[battle] status effect off: {Side(bc, f)} {f.characterDefinition.characterName} {e.GetType().Name}");
        f.DeathCharacter += death;
        f.StatusEffectAdded += on;
        f.StatusEffectRemoved += off;
        unfollow.Add(() =>
        {
            f.DeathCharacter -= death;
            f.StatusEffectAdded -= on;
            f.StatusEffectRemoved -= off;
        });
    }

    private void Attach(BattleController bc)
    {
        foreach (var leave in unfollow)
            leave();
        unfollow.Clear();
        watched = bc;
        reported = false;
        framesSinceResult = -1;
        Array.Fill(lastParts, "");
        pickups.Clear();
        playerSide = bc.playerActionMeter is { } own ? own.GetComponent<PlayerAI>() ?? own.SceneObject.AddComponent<PlayerAI>() : null;
        if (playerSide is not null)
            playerSide.Enabled = autoplay;
        // The end restores the player's figures, so who stood is read as the battle ends.
        bc.BattleEnded += () => standingAtEnd = Standing(bc);
        bc.CharacterSwappedIn += f => print($"[battle] swap in: {Side(bc, f)} {f.characterDefinition.characterName}");
        bc.BattleStarted += () =>
        {
            print("[battle] started");
            foreach (var f in bc.playerParty.Concat(bc.enemyParty))
                Follow(bc, f);
        };
        foreach (var meter in new[] { bc.playerActionMeter, bc.enemyActionMeter })
        {
            if (meter is null)
                continue;
            meter.AbilityUsed += (m, caster, ability) =>
                print($"[battle] cast: {(ReferenceEquals(m, bc.playerActionMeter) ? "player" : "enemy")} {caster?.characterDefinition.characterName} uses {ability.abilityName}");
        }
    }

    private static string Side(BattleController bc, Character f) => bc.playerParty.Contains(f) ? "player" : "enemy";
}
