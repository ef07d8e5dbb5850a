using System.Numerics;
using Vqz.Engine.Physics;
using Vqz.Engine.Scene;
using Vqz.Engine.Ui;
using Vqz.Game.Abilities;
using Vqz.Game.Abilities.Pickups;
using Vqz.Game.Battle;
using Vqz.Game.Tutorials;

namespace Vqz.Host;

/// <summary>What the watcher reads of a battle's listed objects: the pickups, and where a player would tap next.</summary>
internal static class BattleTaps
{
    /// <summary>The lines for a listed pickup or tofu roulette as it comes, is taken and goes untaken, and whether it is taken; null for anything else.</summary>
    public static PickupLines? Pickup(SceneObject obj)
    {
        if (obj.IsDestroyed)
            return null;
        if (obj.GetComponent<TofuPickup>() is { } tofu)
            return PickupLines.Of($"{Side(tofu.isPlayerTofu)} tofu", tofu.collected);
        if (obj.GetComponent<BattlePickup>() is { } pickup)
            return PickupLines.Of($"{Side(pickup.isPlayerPickup)} {pickup.GetType().Name.Replace("Pickup", "", StringComparison.Ordinal).ToLowerInvariant()}", pickup.isCollected);
        if (obj.GetComponent<TofuBubble>() is { } bubble)
            return new("tofu roulette: player", $"tofu used: player {(TofuType)bubble.currentIndex}", "tofu roulette gone unused: player", bubble.Used);
        return null;
    }

    private static string Side(bool isPlayer) => isPlayer ? "player" : "enemy";

    /// <summary>
    /// The screen point a player would tap now: the player's own pickup that can still be taken, else the tofu
    /// roulette once it has stopped and shows its kind; nothing while the battle waits.
    /// </summary>
    public static Vector2? Next(BattleController bc)
    {
        if (bc.waiting)
            return null;
        foreach (var obj in BattleObjectManager.instance.battleObjects)
        {
            if (obj.IsDestroyed || !obj.ActiveInHierarchy)
                continue;
            if (obj.GetComponent<TofuPickup>() is { isPlayerTofu: true, collected: false, uiItem: { Enabled: true } tofuButton }
                && tofuButton.TryGetScreenRect(out var r))
                return Centre(r);
            if (obj.GetComponent<BattlePickup>() is { isPlayerPickup: true, isCollected: false, uiItem: { Enabled: true } button }
                && button.TryGetScreenRect(out var p))
                return Centre(p);
            if (obj.GetComponent<TofuBubble>() is { Spinning: false, Paused: false, Used: false } bubble
                && bc.playerBattleCamera?.camera is { } cam)
            {
                var at = cam.WorldToScreenPoint(bubble.Transform.Position);
                return new Vector2(at.X, at.Y);
            }
        }
        return null;
    }

    /// <summary>Where a player would touch the control a lesson asks for, once it takes touches; null before.</summary>
    public static Vector2? Asked(LessonRequest? ask) =>
        ask?.target is { IsActiveAndEnabled: true } target && target.TryGetScreenRect(out var r) ? Centre(r) : null;

    /// <summary>
    /// Where a player would tap to close what a tap left open over the battle, its time standing still: the ability
    /// descriptions' dark backdrop where nothing lies over it, else the open select mode's own touch area or a portrait
    /// of the figure already chosen, which keeps the choice. Null when nothing is open, or when its close control takes
    /// no touch now (a lesson holds it).
    /// </summary>
    public static Vector2? Closing(BattleController bc)
    {
        if (bc.isViewingAbilityDescriptions)
            return bc.blackFade?.collider2D is { IsActiveAndEnabled: true } backdrop ? Uncovered(backdrop) : null;
        if (bc.playerPortraits is not { IsSelectMode: true } strip)
            return null;
        if (Meeting(strip.boxCollider2D) is { } own)
            return own;
        foreach (var portrait in strip.portraits)
        {
            if (ReferenceEquals(portrait.character, strip.selectedCharacter) && Meeting(portrait.uiItemCollider) is { } chosen)
                return chosen;
        }
        return null;
    }

    /// <summary>
    /// Where a player would tap to leave a lost battle's defeat screen: its home button, to the city (retry would fight
    /// the battle again, and again); null while the screen is not shown, has been left, or its button takes no touch.
    /// </summary>
    public static Vector2? Home(BattleController bc) =>
        bc.defeatScreen is { IsDestroyed: false, usedButton: false, homeButton: { Enabled: true } home } screen && screen.SceneObject.ActiveInHierarchy
            ? Meeting(home.SceneObject.GetComponent<BoxCollider2D>())
            : null;

    /// <summary>The collider's centre, when a touch there meets it; null when it is off, off screen or covered.</summary>
    private static Vector2? Meeting(Collider2D? collider)
    {
        if (collider is not { IsActiveAndEnabled: true } || !collider.TryGetScreenRect(out var r))
            return null;
        var centre = Centre(r);
        return Meets(collider, centre) ? centre : null;
    }

    /// <summary>A point of the collider's screen area that a touch meets it at (a full-screen backdrop lies behind everything else), tried from its centre out.</summary>
    private static Vector2? Uncovered(Collider2D collider)
    {
        const int Steps = 8;
        if (!collider.TryGetScreenRect(out var r))
            return null;
        var centre = Centre(r);
        if (Meets(collider, centre))
            return centre;
        for (var i = 0; i < Steps; i++)
        {
            for (var k = 0; k < Steps; k++)
            {
                var point = new Vector2(r.X + (r.Z * (i + 0.5f) / Steps), r.Y + (r.W * (k + 0.5f) / Steps));
                if (Meets(collider, point))
                    return point;
            }
        }
        return null;
    }

    private static bool Meets(Collider2D collider, Vector2 point) =>
        InterfaceInput.HitTestCanvas(point) is null && ReferenceEquals(InterfaceInput.HitTestObject(point), collider.SceneObject);

    private static Vector2 Centre(Vector4 r) => new(r.X + (r.Z / 2f), r.Y + (r.W / 2f));
}

/// <summary>What the host prints of one pickup, and whether it has been taken.</summary>
internal sealed record PickupLines(string Spawned, string Taken, string Expired, bool IsTaken)
{
    public static PickupLines Of(string what, bool taken) =>
        new("pickup spawned: " + what, "pickup collected: " + what, "pickup expired: " + what, taken);
}
