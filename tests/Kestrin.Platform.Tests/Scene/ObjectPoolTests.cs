/*
 * Checks a fixed-size pool that lends out copies of a template and takes them back. The Pool
 * helper makes a fresh runtime with one pool named "Rockets", and the tests lend, return or
 * destroy its copies. The counts of available and lent copies are the main evidence, together with
 * the refusal messages in the log.
 */
using System.Numerics;

namespace Kestrin.Platform.Tests.Scene;

public class ObjectPoolTests
{
    private static (SceneRuntime Rt, ObjectPool Pool) Pool(int size)
    {
        var rt = new SceneRuntime();
        var pool = rt.Pools.GetOrCreate("Rockets", new Template("Rocket", () => new SceneObject("Rocket")), size);
        return (rt, pool);
    }

    [Fact]
    public void Copies_are_lent_placed_and_active_until_the_pool_is_empty_and_come_back_inactive()
    {
        var (rt, pool) = Pool(2);
        Assert.Equal((2, 0), (pool.Available, pool.Lent));
        var a = pool.Lend(new Vector3(1, 2, 3), Quaternion.Identity)!;
        var b = pool.Lend(Vector3.Zero, Quaternion.Identity)!;
        Assert.True(a.ActiveInHierarchy);
        Assert.Equal(new Vector3(1, 2, 3), a.Transform.Position);
        Assert.NotSame(a, b);
        // Both copies are out, so the pool answers null instead of growing; callers must be ready
        // for that.
        Assert.Null(pool.Lend(Vector3.Zero, Quaternion.Identity));
        Assert.True(pool.Return(a));
        Assert.False(a.ActiveSelf);
        // With b still lent, a is the one copy available, so the same object must come back.
        Assert.Same(a, pool.Lend(Vector3.One, Quaternion.Identity));
        Assert.Same(pool, rt.Pools.PoolOf(a));
        // The name alone decides: for a known name the new template and the size 9 are ignored.
        Assert.Same(pool, rt.Pools.GetOrCreate("Rockets", new Template("Other", () => new SceneObject("x")), 9));
    }

    [Theory]
    [InlineData("twice", "already back")]
    [InlineData("stranger", "does not belong")]
    public void Returning_what_is_not_out_is_refused_with_a_log_line(string what, string said)
    {
        var (rt, pool) = Pool(1);
        var copy = pool.Lend(Vector3.Zero, Quaternion.Identity)!;
        SceneObject back = copy;
        if (what == "twice") pool.Return(copy);
        else back = rt.Add(new SceneObject("Stranger"));
        // Capture starts after the legitimate first return, so the line found belongs to the
        // refused one.
        using var log = Diagnostics.Log.BeginCapture();
        Assert.False(pool.Return(back));
        Assert.Contains(log.Lines, l => l.Contains(said));
        // The sum stays 1 either way: 1 + 0 after the double return, 0 + 1 while the copy is still
        // lent in the stranger case.
        Assert.Equal(1, pool.Available + pool.Lent);
    }

    [Fact]
    public void A_copy_destroyed_elsewhere_makes_the_pool_smaller_and_a_load_clears_the_pools()
    {
        var (rt, pool) = Pool(2);
        var a = pool.Lend(Vector3.Zero, Quaternion.Identity)!;
        rt.Destroy(a);
        // Returning a destroyed copy is accepted but doesn't put it back, so just the copy that
        // was never lent remains available.
        Assert.True(pool.Return(a));
        Assert.Equal(1, pool.Available);
        rt.Scenes.Register(0, "Empty", _ => { });
        rt.Scenes.LoadNow(0);
        Assert.Null(rt.Pools.Find("Rockets"));
    }
}
