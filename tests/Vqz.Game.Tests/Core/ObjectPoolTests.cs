/*
 * Exercises ObjectPool, which hands out copies of a template by object, name or resource path and
 * takes them back for reuse. A return is handled at once when asked to be instant, and otherwise
 * at the end of a frame, so the tests call Step before looking at the outcome. Two small poolable
 * components make the reset hook visible, one by counting its calls and the other by returning a
 * further object from inside it. The constructor registers the resource template and loads an
 * empty scene, and the pool comes into being when it is first used.
 */
using Vqz.Engine.Assets;
using Vqz.Engine.Diagnostics;
using Vqz.Engine.Scene;
using Vqz.Game.Core;

namespace Vqz.Game.Tests.Core;

public class ObjectPoolTests : WorldTest
{
    /// <summary>
    /// The count separates copies that came back through a return from copies that were merely made
    /// ahead.
    /// </summary>
    private sealed class Resettable : Component, IPoolable
    {
        public int resets;
        public int value;

        public void ResetObject()
        {
            resets++;
            value = 0;
        }
    }

    // Hands its attachment back to the pool when it comes back itself.
    private sealed class Carrier : Component, IPoolable
    {
        public SceneObject? attachment;

        public void ResetObject()
        {
            ObjectPool.PoolObject(attachment);
            // Dropped after the return, so a later reset of the same carrier does not hand the
            // object back a second time.
            attachment = null;
        }
    }

    public ObjectPoolTests()
    {
        // The object's name equals the last segment of the path, which is what lets a lookup by
        // path and one by name meet in the same pool.
        Resources.RegisterTemplate("Prefabs/GUI/LoadingScreenCover", static () =>
        {
            var o = new SceneObject("LoadingScreenCover");
            o.AddComponent<Resettable>();
            return o;
        });
        SceneManager.Register("A", static () => { });
        SceneManager.Register("B", static () => { });
        SceneManager.LoadSceneNow("A");
    }

    [Fact]
    public void Copies_carry_the_template_name_and_come_back_first_returned_first()
    {
        var template = new SceneObject("Spark");
        var first = ObjectPool.GetObject(template)!;
        var second = ObjectPool.GetObject(template)!;
        Assert.NotSame(first, second);
        Assert.Equal("Spark", first.Name);
        Assert.Equal("Spark", second.Name);
        Assert.True(first.ActiveSelf);
        Assert.Null(first.Transform.Parent);

        // Returned in the opposite order to their creation, so the check can tell a queue from a
        // stack: second went in first and must come out first.
        ObjectPool.PoolObject(second, instant: true);
        ObjectPool.PoolObject(first, instant: true);
        Assert.False(second.ActiveSelf);
        Assert.Same(ObjectPool.instance!.Transform, second.Transform.Parent);
        Assert.Same(second, ObjectPool.GetObject("Spark"));
        // With isActive false the copy leaves the pool still switched off, for a caller that wants
        // to set it up before it appears.
        Assert.Same(first, ObjectPool.GetObject("Spark", isActive: false));
        Assert.False(first.ActiveSelf);
        Assert.Null(ObjectPool.GetObject("Unknown"));
    }

    [Fact]
    public void An_object_with_no_pool_becomes_its_template_and_is_pooled_at_the_end_of_the_frame()
    {
        var stray = new SceneObject("Stray");
        // The instant flag does not take effect here. The name has no pool yet, so the object is
        // first registered as the template, and the count stays 0 until the frame ends.
        ObjectPool.PoolObject(stray, instant: true);
        var pool = ObjectPool.instance!;
        Assert.True(pool.HasType("Stray"));
        Assert.Equal(0, pool.PooledCount("Stray"));
        Assert.True(stray.ActiveSelf);
        Step();
        Assert.Equal(1, pool.PooledCount("Stray"));
        Assert.False(stray.ActiveSelf);
    }

    [Fact]
    public void Returning_twice_in_a_frame_pools_once_and_warns()
    {
        var o = ObjectPool.GetObjectFromResource("Prefabs/GUI/LoadingScreenCover")!;
        ObjectPool.PoolObject(o);
        ObjectPool.PoolObject(o);
        // Both returns are still waiting at this point; the end of the frame handles the first and
        // drops the repeat, so the reset hook runs once.
        Assert.True(o.ActiveSelf);
        Step();
        Assert.Equal(1, ObjectPool.instance!.PooledCount("LoadingScreenCover"));
        Assert.Equal(1, Log.Count("Object has already been pooled", LogLevel.Warning));
        Assert.Equal(1, o.GetComponent<Resettable>()!.resets);
    }

    [Fact]
    public void A_resource_path_and_its_name_reach_the_same_pool()
    {
        var a = ObjectPool.GetObjectFromResource("Prefabs/GUI/LoadingScreenCover")!;
        ObjectPool.PoolObject(a, instant: true);
        Assert.Same(a, ObjectPool.GetObject("LoadingScreenCover"));
        // The object must be back in the pool before the second lookup, which would otherwise make
        // a new copy and fail the identity check.
        ObjectPool.PoolObject(a, instant: true);
        Assert.Same(a, ObjectPool.GetObjectFromResource<Resettable>("Prefabs/GUI/LoadingScreenCover")!.SceneObject);
    }

    [Fact]
    public void A_delayed_return_waits_game_time_and_goes_through_the_end_of_the_frame()
    {
        var o = ObjectPool.GetObjectFromResource("Prefabs/GUI/LoadingScreenCover")!;
        ObjectPool.PoolObject(o, 0.5f);
        // The numbers fit a frame of about 1/60 s: 0.5 s is then 30 frames, so after 29 the object
        // is still out, and after 31 both the delay and the end-of-frame pass are done.
        Step(29);
        Assert.True(o.ActiveSelf);
        Step(2);
        Assert.False(o.ActiveSelf);
        Assert.Equal(1, ObjectPool.instance!.PooledCount("LoadingScreenCover"));
    }

    [Fact]
    public void Start_entries_are_made_ahead_without_the_reset_hook()
    {
        var template = new SceneObject("Bubble");
        template.AddComponent<Resettable>();
        template.SetActive(false);
        var holder = new SceneObject("ObjectPool");
        // Kept off while the entries are filled in, because the pool sets itself up when its
        // object is switched on and would otherwise start with an empty list.
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        pool.entries.Add(new ObjectPool.ObjectPoolEntry { template = template, count = 3 });
        holder.SetActive(true);

        Assert.True(pool.isInitialized);
        Assert.Same(pool, ObjectPool.instance);
        Assert.Equal(3, pool.PooledCount("Bubble"));
        var taken = ObjectPool.GetObject("Bubble")!;
        // Copies made ahead enter the pool without a reset, so the count is 0 until the first real
        // return raises it to 1.
        Assert.Equal(0, taken.GetComponent<Resettable>()!.resets);
        ObjectPool.PoolObject(taken, instant: true);
        Assert.Equal(1, taken.GetComponent<Resettable>()!.resets);
    }

    [Fact]
    public void A_second_pool_refuses_itself_and_a_new_scene_starts_with_an_empty_pool()
    {
        // Reading instance is enough to create a pool when the scene has none; the last lines of
        // this test rely on that again in scene B.
        var first = ObjectPool.instance!;
        first.AddType(new SceneObject("Spark"));
        new SceneObject("Another").AddComponent<ObjectPool>();
        Assert.True(Log.Contains("An instance of ObjectPool already exists. Deleting this object", LogLevel.Error));

        SceneManager.LoadScene("B");
        // LoadScene does not switch at once as LoadSceneNow does; the change, and with it the end
        // of the old pool, comes with the next frame.
        Step();
        Assert.True(first.SceneObject.IsDestroyed);
        Assert.False(ObjectPool.instance!.HasType("Spark"));
        Assert.NotSame(first, ObjectPool.instance);
    }

    [Fact]
    public void An_object_returned_by_a_reset_hook_during_the_end_of_frame_pass_is_pooled_and_not_dropped()
    {
        var carrierTemplate = new SceneObject("Carrier");
        carrierTemplate.AddComponent<Carrier>();
        var carrier = ObjectPool.GetObject(carrierTemplate)!;
        var spark = ObjectPool.GetObject(new SceneObject("Spark"))!;
        carrier.GetComponent<Carrier>()!.attachment = spark;

        // The carrier's reset hook returns the spark while the pool is working through its waiting
        // objects, so the list of returns grows during the pass itself.
        ObjectPool.PoolObject(carrier);
        Step();
        Assert.False(carrier.ActiveSelf);
        // The spark may have to wait for the following pass, hence a second frame before it is
        // checked.
        Step();

        Assert.False(spark.ActiveSelf);
        Assert.Equal(1, ObjectPool.instance!.PooledCount("Spark"));
        Assert.Same(spark, ObjectPool.GetObject("Spark"));
    }

    [Fact]
    public void A_pooled_copy_destroyed_while_waiting_is_skipped_and_a_live_copy_is_handed_out()
    {
        var template = new SceneObject("Spark");
        var gone = ObjectPool.GetObject(template)!;
        var kept = ObjectPool.GetObject(template)!;
        ObjectPool.PoolObject(gone, instant: true);
        ObjectPool.PoolObject(kept, instant: true);
        // Leaves a dead entry at the front of the queue, ahead of the live copy, so the next
        // lookup has to step over it.
        SceneObject.Destroy(gone);
        Step();

        Assert.Same(kept, ObjectPool.GetObject("Spark"));
        // The queue is empty by now, so this copy is made from the template remembered under the
        // name.
        var fresh = ObjectPool.GetObject("Spark")!;
        Assert.False(fresh.IsDestroyed);
        Assert.True(fresh.ActiveSelf);
        Assert.Equal(0, ObjectPool.instance!.PooledCount("Spark"));
    }

    [Fact]
    public void A_pool_found_on_a_switched_off_object_still_takes_returns_at_the_end_of_the_frame()
    {
        var holder = new SceneObject("ObjectPool");
        // Switched off before the component is added, so the pool is looked up, and given a return
        // to handle, without its object having been active.
        holder.SetActive(false);
        var pool = holder.AddComponent<ObjectPool>();
        Assert.Same(pool, ObjectPool.instance);

        var spark = ObjectPool.GetObject(new SceneObject("Spark"))!;
        ObjectPool.PoolObject(spark);
        Step();
        Assert.Equal(1, pool.PooledCount("Spark"));

        // Switching the object on later must not make returns be handled twice: the spark is taken
        // out and returned once, so the count goes from 1 to 0 and back to 1 with no warning.
        holder.SetActive(true);
        ObjectPool.PoolObject(ObjectPool.GetObject("Spark"));
        Step();
        Assert.Equal(1, pool.PooledCount("Spark"));
        Assert.Equal(0, Log.Count("Object has already been pooled", LogLevel.Warning));
    }
}
