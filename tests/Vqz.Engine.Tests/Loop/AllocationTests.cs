/*
 * Runs frames with ten thousand components that update and a hundred that wait in routines, then
 * asserts that the thread's allocated byte count has not moved. Set-up and warm-up come before the
 * first reading, so only steady frames are counted.
 */
using System.Collections;
using Vqz.Engine.Loop;
using Vqz.Engine.Routines;
using Vqz.Engine.Scene;

namespace Vqz.Engine.Tests.Loop;

[Collection(AllocationCounts.Name)]
public class AllocationTests : WorldTest
{
    private sealed class Spinner : Component
    {
        public float angle;

        protected override void Update() => angle += Time.DeltaTime;

        protected override void LateUpdate() => angle -= Time.DeltaTime * 0.5f;
    }

    private sealed class Waiter : Component
    {
        /// <summary>
        /// Built once and yielded again on each pass, since a new wait in the loop would itself
        /// allocate.
        /// </summary>
        private readonly WaitForSeconds second = new(1f);

        protected override void Start() => StartRoutine(Loop());

        private IEnumerator Loop()
        {
            while (true)
            {
                yield return null;
                yield return second;
            }
        }
    }

    [Fact]
    public void A_steady_frame_of_ten_thousand_updating_components_allocates_nothing()
    {
        for (var i = 0; i < 10_000; i++)
            new SceneObject("spinner").AddComponent<Spinner>();
        for (var i = 0; i < 100; i++)
            new SceneObject("waiter").AddComponent<Waiter>();
        // Starts the components and their routines before counting begins.
        Step(120);

        Vqz.Engine.Testing.Harness.CollectFully();
        var before = GC.GetAllocatedBytesForCurrentThread();
        Step(600);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
    }
}
