using System.Collections;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Routines;

/// <summary>
/// A routine body that runs again and again without allocating: its iterator loops for ever, takes what a run needs
/// from fields of its owner and yields <see cref="End"/> where a run ends (as a plain routine would end there).
/// Starting it, or yielding it from another routine, runs a parked iterator from the top of its loop. A run that is
/// stopped midway leaves no iterator to park, and a start while every iterator is in a run needs one more: then a
/// fresh iterator is made (and parked too once its run ends, so runs that overlap soon allocate nothing either).
/// </summary>
public sealed class ReusableRoutine
{
    /// <summary>Yielded by the body where one run ends.</summary>
    public static readonly object End = new();

    private readonly Func<IEnumerator> make;
    private readonly Stack<IEnumerator> parked = new(2);

    /// <summary>
    /// The first iterator is made here (an iterator method runs nothing until it is first moved), so that the first
    /// run, often in the middle of a scene, allocates nothing either.
    /// </summary>
    public ReusableRoutine(Func<IEnumerator> make)
    {
        this.make = make;
        parked.Push(make());
    }

    /// <summary>How many runs are going on now (started, neither ended nor stopped).</summary>
    public int Running { get; internal set; }

    /// <summary>Runs the body on the component, at once up to its first wait.</summary>
    public void Start(Component owner, string? name = null) => RoutineScheduler.StartReusable(owner, this, name);

    /// <summary>
    /// Makes an iterator now when none is parked (one was lost to a stopped run), so that the next start allocates
    /// nothing: for an owner that knows it is being put away, not in the middle of a scene.
    /// </summary>
    public void Prime()
    {
        if (parked.Count == 0)
            parked.Push(make());
    }

    internal IEnumerator Take() => parked.Count > 0 ? parked.Pop() : make();

    internal void Park(IEnumerator body) => parked.Push(body);
}
