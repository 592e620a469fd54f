/*
 * Exercises the pooling calls of Zandrel.UtilityKit, made as extension methods on a template
 * object or on one of its components. A test opens a KitTestWorld, builds a template, gives it a
 * pool with CreatePool, then moves copies between idle and spawned with Spawn and Recycle. The two
 * counts, CountPooled and CountSpawned, are the main evidence, backed by identity checks on the
 * copies. The order matters: a template spawned without CreatePool gets copies the pool does not
 * track.
 */
using System.Numerics;
using KalveroLens.Engine;
using Zandrel.UtilityKit;

namespace KalveroLens.App.Tests.Core.Kits;

/// <summary>
/// Probe component: its counter shows whether a copy has run its creation step, and it gives the
/// component forms of the pool calls something to return.
/// </summary>
public class PoolPage : Behaviour
{
    // Not copied by instantiation, so it counts only this object's own wake-ups.
    private int _awakes;

    public int Awakes => _awakes;

    protected override void Awake() => _awakes++;
}

public class ObjectPoolTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Create_pool_keeps_the_template_state_and_makes_inactive_copies(bool templateActive)
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Page");
        template.AddComponent<PoolPage>();
        template.SetActive(templateActive);

        template.CreatePool(5);
        // A second call for the same template is ignored: the count below stays 5, not 9 or 14.
        template.CreatePool(9);

        Assert.Equal(templateActive, template.ActiveSelf);
        Assert.Equal(5, template.CountPooled());
        var pool = ObjectPool.instance;
        Assert.All(template.GetPooled(), c =>
        {
            Assert.Same(pool.Transform, c.Transform.Parent);
            Assert.False(c.ActiveSelf);
            // Zero even when the template is active, so a pooled copy must be made without ever
            // being awake; its Awake is left for the first real use.
            Assert.Equal(0, c.GetComponent<PoolPage>()!.Awakes);
        });
    }

    [Fact]
    public void Spawns_reuse_idle_copies_then_grow_and_recycling_returns_all()
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Page");
        template.CreatePool(5);
        // Taken before spawning, so the hand-out order can be compared with it afterwards.
        var idle = template.GetPooled();
        var parent = new SceneObject("Popup").Transform;

        // Six spawns against five idle copies force one new copy. ToList runs the query once;
        // enumerating it again would spawn six more.
        var spawned = Enumerable.Range(0, 6).Select(i => template.Spawn(parent, new Vector3(i, 0, 0))).ToList();

        Assert.Equal(idle, spawned.Take(5));
        Assert.DoesNotContain(spawned[5], idle);
        Assert.All(spawned, s => Assert.True(s.ActiveSelf && s.Transform.Parent == parent && ObjectPool.IsSpawned(s)));
        Assert.Equal(new Vector3(5, 0, 0), spawned[5].Transform.LocalPosition);
        Assert.Equal((0, 6), (template.CountPooled(), template.CountSpawned()));

        template.RecycleAll();
        // The copy made beyond the initial size is kept as well, so the pool now holds 6 instead
        // of 5.
        Assert.Equal((6, 0), (template.CountPooled(), template.CountSpawned()));
        Assert.All(spawned, s => Assert.False(s.ActiveSelf));
        Assert.Equal(6, ObjectPool.CountAllPooled());
    }

    [Fact]
    public void Earliest_returned_copy_is_reused_first_and_destroyed_idle_copies_are_skipped()
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Page");
        template.CreatePool();
        var a = template.Spawn();
        var b = template.Spawn();
        var c = template.Spawn();
        b.Recycle();
        a.Recycle();
        c.Recycle();
        // The return order was b, a, c. With b gone the queue reads a, c; a last-in-first-out pool
        // would hand out c first.
        EngineObject.DestroyImmediate(b);

        Assert.Same(a, template.Spawn());
        Assert.Same(c, template.Spawn());
    }

    [Fact]
    public void A_copy_destroyed_from_outside_is_no_longer_counted_listed_or_recycled()
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Page");
        template.CreatePool();
        var kept = template.Spawn();
        var lost = template.Spawn();

        // Destroyed without Recycle, so the pool is not told and has to notice the dead entry
        // itself.
        EngineObject.DestroyImmediate(lost);

        Assert.Equal(1, template.CountSpawned());
        Assert.Equal([kept], ObjectPool.GetSpawned(template, null, false));

        // Recycling them all returns only the live copy; the lost one is neither counted nor handed out again.
        template.RecycleAll();
        Assert.Equal((1, 0), (template.CountPooled(), template.CountSpawned()));
        Assert.Equal([kept], template.GetPooled());
        Assert.Same(kept, template.Spawn());
        Assert.Equal(0, template.CountPooled());

        // An idle copy destroyed from outside is not counted either.
        kept.Recycle();
        EngineObject.DestroyImmediate(kept);
        Assert.Equal(0, template.CountPooled());
    }

    [Fact]
    public void Fresh_copy_from_an_empty_pool_takes_the_template_active_state()
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Hidden");
        template.SetActive(false);
        template.CreatePool();
        var copy = template.Spawn();
        // Being spawned does not depend on being active: the copy is tracked although it stays
        // switched off like its template.
        Assert.False(copy.ActiveSelf);
        Assert.True(ObjectPool.IsSpawned(copy));
    }

    [Fact]
    public void Copy_of_a_template_without_pool_is_destroyed_on_recycle()
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Loose");
        var copy = template.Spawn();
        // Spawn works without a pool, but the copy is untracked, so Recycle has nowhere to return
        // it and destroys it.
        Assert.False(ObjectPool.IsSpawned(copy));
        copy.Recycle();
        t.Step();
        Assert.True(copy.IsDestroyed);
        Assert.Equal(0, template.CountPooled());
    }

    [Fact]
    public void Get_spawned_lists_only_this_template_and_component_forms_return_the_component()
    {
        using var t = new KitTestWorld();
        var pages = new SceneObject("Page").AddComponent<PoolPage>();
        var dots = new SceneObject("Dot").AddComponent<PoolPage>();
        pages.CreatePool(1);
        dots.CreatePool(1);
        var page = pages.Spawn();
        dots.Spawn();

        // Starts with a foreign entry. Passing false drops the old content, so only the page is
        // left in the result.
        var list = new List<SceneObject> { dots.SceneObject };
        Assert.Equal([page.SceneObject], pages.SceneObject.GetSpawned(list, false));
        Assert.Equal([page], pages.GetSpawned());

        // Removes idle and spawned copies of this template alone; the other template keeps its
        // spawned one.
        pages.DestroyAll();
        t.Step();
        Assert.True(page.IsDestroyed);
        Assert.Equal((0, 0), (pages.CountPooled(), pages.CountSpawned()));
        Assert.Equal(1, dots.CountSpawned());
    }

    /// <summary>
    /// Columns after the mode: idle copies right after the scene load, then after one frame.
    /// </summary>
    [Theory]
    [InlineData(ObjectPool.StartupPoolMode.AtCreation, 3, 3)]
    [InlineData(ObjectPool.StartupPoolMode.BeforeFirstFrame, 0, 3)]
    [InlineData(ObjectPool.StartupPoolMode.CallManually, 0, 0)]
    public void Startup_pools_follow_their_mode(ObjectPool.StartupPoolMode mode, int atCreation, int afterFrame)
    {
        using var t = new KitTestWorld();
        var template = new SceneObject("Page");
        t.World.Scenes.AddSource(new SceneBuilderSource().Add("pool", _ =>
        {
            var pool = new SceneObject("Pool").AddComponent<ObjectPool>();
            // Set while the scene is being built, before the creation step that reads them in the
            // AtCreation case.
            pool.startupPoolMode = mode;
            pool.startupPools = [new ObjectPool.StartupPool { size = 3, template = template }];
        }));
        t.World.Scenes.Load("pool", LoadSceneMode.Additive);
        Assert.Equal(atCreation, template.CountPooled());
        t.Step();
        Assert.Equal(afterFrame, template.CountPooled());
        // Fills the pool in the manual case. The second call, and both calls in the other modes,
        // must add nothing, so the total is 3 throughout.
        ObjectPool.CreateStartupPools();
        ObjectPool.CreateStartupPools();
        Assert.Equal(3, template.CountPooled());
    }
}
