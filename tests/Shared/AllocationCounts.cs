namespace Vqz.Tests;

/// <summary>
/// Tests that count what a thread allocates run apart from the others: a collection that another test's thread sets
/// off in the middle of a window can empty what the runtime keeps only weakly (a type's name), and the window would
/// then make it again. The game itself runs one world on one thread, where nothing collects during a still window.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class AllocationCounts
{
    public const string Name = "Allocation counts";
}
