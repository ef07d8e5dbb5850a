using Vqz.Game.Core;
using Vqz.Game.Data;

namespace Vqz.Game.Tutorials;

/// <summary>
/// The triggers of the city, shop and tower lessons. Each lesson's own trigger pairs with the same name prefixed "run",
/// which the gameplay or an earlier lesson sets when the lesson becomes due.
/// </summary>
public static class LessonTriggers
{
    public const string EnhancementUnlocked = "tutorialEnhancementUnlocked";
    public const string RunEnhancementUnlocked = Character.EnhancementUnlockedTrigger;
    public const string FirstModChipFound = "tutorialFirstModChipFound";
    public const string RunFirstModChipFound = Player.FirstModChipTrigger;
    public const string SquadFull = "tutorialSquadFull";
    public const string RunSquadFull = Player.SquadFullTrigger;
    public const string Enhancement = "tutorialEnhancement";
    public const string RunEnhancement = "runTutorialEnhancement";
    public const string FirstModChip = "tutorialFirstModChip";
    public const string RunFirstModChip = "runTutorialFirstModChip";

    /// <summary>Each lesson's own trigger with the one that makes it due.</summary>
    [ProcessWide("a constant table: filled by its initializer, only read after")]
    public static readonly (string done, string run)[] Pairs =
    [
        (Enhancement, RunEnhancement),
        (EnhancementUnlocked, RunEnhancementUnlocked),
        (FirstModChip, RunFirstModChip),
        (FirstModChipFound, RunFirstModChipFound),
        (SquadFull, RunSquadFull),
    ];
}
