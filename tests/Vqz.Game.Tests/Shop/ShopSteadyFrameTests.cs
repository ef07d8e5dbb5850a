/*
 * Opens a sample shop, lets it run for five seconds, then measures the bytes this thread allocates
 * in each of sixty single frames and requires zero.
 */
using Vqz.Engine.Testing;

namespace Vqz.Game.Tests.Shop;

[Collection(AllocationCounts.Name)]
public sealed class ShopSteadyFrameTests : ShopSceneTest
{
    [Fact]
    public void A_steady_shop_frame_with_the_boxes_hanging_on_their_racks_allocates_nothing()
    {
        var shop = Open(0);
        Harness.RunFor(5f);
        Assert.NotEmpty(shop.allFigures);

        // Created before measuring starts, so the array's own memory stays out of the counts.
        var frames = new long[60];
        Harness.CollectFully();
        for (var i = 0; i < frames.Length; i++)
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            Harness.Step();
            frames[i] = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.True(frames.All(b => b == 0), "bytes by frame: " + string.Join(", ", frames.Select((b, i) => (b, i)).Where(f => f.b != 0).Select(f => $"{f.i}: {f.b}")));
    }
}
