/*
 * Tests TheObjectPool, which builds a GOPool for each tag from templates, hands objects out and
 * takes them back. Get moves an object from the queue AvailableObjects to the slot of ObjectsInUse
 * that its PoolID names, and PutBack reverses that. When the queue is empty, the pool's policy
 * decides whether the caller gets nothing, an object already in use or a new one. PoolTestBase
 * sets the window and a simple camera, and MakePool fills in the definitions before the manager
 * wakes, since that is when pools are built. The extension methods PoolDestroy and CustomDestroy
 * return pooled objects and destroy others.
 */
using Engine;
using Microsoft.Xna.Framework;
using Tests.Engine;
using TovrinPlugin;
using Xunit;
using Policy = TovrinPlugin.TheObjectPool.Pool.ResizePolicy;

namespace Tests.Framework.Core;

/// <summary>Counts the pool's hooks.</summary>
public class PoolHooks : Behaviour, TheObjectPool.IPoolObject
{
    public int Begins, Ends;
    public void PoolBeginPlay() => Begins++;
    public void PoolEndPlay() => Ends++;
}

/// <summary>An effect that plays for one second at double speed.</summary>
public class FakeBurst : Behaviour, IEffectPlayback
{
    /// <summary>
    /// One second at speed 2 takes 0.5 s of game time, the figure that the DisableAfterPlay test
    /// starts from.
    /// </summary>
    public float duration => 1f;
    public float simulationSpeed => 2f;
}

/// <summary>World units map to window pixels: 100 pixels a unit, the origin at the centre of 1280 × 720.</summary>
public sealed class FlatCamera : ICameraView
{
    /// <summary>
    /// Window and viewport positions come from the same formula and must agree: x = 3.2 gives pixel
    /// 960, which is 0.75 of the width.
    /// </summary>
    public Vector3 WorldToScreenPoint(Vector3 w) => new(w.X * 100f + 640f, w.Y * 100f + 360f, 10f);
    public Vector3 WorldToViewportPoint(Vector3 w) => new((w.X * 100f + 640f) / 1280f, (w.Y * 100f + 360f) / 720f, 10f);
}

public abstract class PoolTestBase : EngineTestBase
{
    protected PoolTestBase()
    {
        // Has to match the 1280 by 720 written into FlatCamera, or the edge cases for PlayVFX
        // would shift.
        Screen.width = 1280;
        Screen.height = 720;
        // Set before a manager wakes, because a manager that finds no camera at that point logs an
        // error.
        CameraView.MainProvider = () => new FlatCamera();
    }

    /// <summary>A template kept out of the scene, like a loaded prefab.</summary>
    protected static GameObject Template(string name, bool pooled = true, Action<GameObject>? setup = null)
    {
        // Objects made inside this scope stay out of the scene. The setup callback runs inside it
        // too, so what it adds belongs to the template and is carried into the copies.
        using (Runtime.World.BuildingAssets())
        {
            var go = new GameObject(name);
            if (pooled) go.AddComponent<PoolObject>();
            setup?.Invoke(go);
            return go;
        }
    }

    protected static TheObjectPool.Pool Def(string tag, int size, Policy policy, params GameObject[] templates) =>
        new() { Tag = tag, Size = size, Resize = policy, Prefabs = templates.ToList<GameObject?>() };

    /// <summary>A pool manager whose definitions are in place before it wakes, as in a loaded scene.</summary>
    protected static TheObjectPool MakePool(params TheObjectPool.Pool[] definitions)
    {
        var go = new GameObject("Pools");
        // Adding the component to an active object would wake it at once, with no definitions to
        // build from. The object is therefore switched off, filled in and switched on again.
        go.SetActive(false);
        var pool = go.AddComponent<TheObjectPool>();
        pool.Pools.AddRange(definitions);
        go.SetActive(true);
        return pool;
    }

    protected static TheObjectPool.GOPool Built(string tag) => TheObjectPool.I.PoolDict![tag];

    protected static PoolObject Pooled(GameObject? go) => go!.GetComponent<PoolObject>()!;
}

public class CorePoolBuildTests : PoolTestBase
{
    [Fact]
    public void TemplatesAreUsedInTurnAndGrowBuildsTheNextOne()
    {
        MakePool(Def("Fx", 5, Policy.GROW, Template("A"), Template("B")));
        var pool = Built("Fx");

        Assert.Equal("Fx", pool.Container.name);
        Assert.Same(TheObjectPool.GetTransform(), pool.Container.parent);
        var built = Enumerable.Range(0, pool.Container.childCount).Select(i => pool.Container.GetChild(i).gameObject).ToList();
        // Object i comes from template i mod 2, which gives A, B, A, B, A for five objects. The
        // one grown later has index 5 and so comes from B.
        Assert.Equal(new[] { "A", "B", "A", "B", "A" }, built.Select(g => g.name));
        Assert.Equal(new[] { 0, 1, 2, 3, 4 }, built.Select(g => Pooled(g).PoolID));
        Assert.All(built, g => Assert.False(g.activeSelf));
        Assert.All(built, g => Assert.Equal("Fx", Pooled(g).PoolTag));

        // Empties the queue, so the sixth call has to grow the pool.
        for (int i = 0; i < 5; i++) TheObjectPool.Get("Fx", false);
        var grown = TheObjectPool.Get("Fx", false)!;

        Assert.Equal(("B", 5), (grown.name, Pooled(grown).PoolID));
        // The array of slots grows with the pool, leaving a slot for PoolID 5.
        Assert.Equal(6, pool.ObjectsInUse.Length);
        Assert.Equal(6, pool.Count());
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void FirstDefinitionOfATagWinsAndFaultyOnesAreSkipped()
    {
        // A faulty definition is skipped on its own and does not stop the others; even the null at
        // the end does no harm.
        MakePool(
            Def("Fx", 1, Policy.LIMIT, Template("First")),
            Def("Fx", 3, Policy.GROW, Template("Second")),
            Def("NoPoolObject", 2, Policy.LIMIT, Template("Plain", pooled: false)),
            Def("NoTemplates", 2, Policy.LIMIT),
            Def("", 2, Policy.LIMIT, Template("Untagged")),
            null!);

        Assert.Equal("First", TheObjectPool.Get("Fx", false)!.name);
        // Nothing is left after one object, so the size of 3 and the GROW policy of the second
        // definition were ignored.
        Assert.Null(TheObjectPool.Get("Fx", false));
        Assert.Single(Built("Fx").ObjectsInUse);
        Assert.False(TheObjectPool.Has("NoPoolObject") || TheObjectPool.Has("NoTemplates") || TheObjectPool.Has(""));
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] Missing PoolObject component! NoPoolObject"));
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] Missing PoolObject component! NoTemplates"));
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] A pool without a tag was skipped"));
    }

    [Fact]
    public void LaterTemplateWithoutPoolObjectIsLeftOutOfThePool()
    {
        MakePool(Def("Mixed", 3, Policy.LIMIT, Template("A"), Template("Bare", pooled: false)));
        var pool = Built("Mixed");

        Assert.Equal(2, pool.AvailableObjects.Count);
        // The skipped template still uses up its number: slots 0 and 2 hold copies of A, and slot
        // 1 would have been Bare. PoolID is therefore a slot number that can have gaps, not a
        // running count.
        Assert.Equal(new[] { 0, 2 }, pool.AvailableObjects.Select(p => p.PoolID));
        Assert.NotNull(GameObject.Find("Bare")); // stays where it was made
    }

    [Fact]
    public void AddDefinesForStartUpAndRuntimeAddBuildsAtOnce()
    {
        // The manager is already awake here, so Add only notes a definition and no pool appears.
        // RuntimeAdd is the call that builds one.
        var manager = MakePool();
        var template = Template("Spark");

        manager.Add(template, 2, Policy.LIMIT);
        manager.Add(template, 9, Policy.GROW);
        Assert.Single(manager.Pools);
        Assert.False(TheObjectPool.Has("Spark"));

        manager.RuntimeAdd(template, 2, Policy.LIMIT);
        manager.RuntimeAdd(template, 9, Policy.GROW);
        Assert.True(TheObjectPool.Has("Spark"));
        // Still 2, not 9 or 11: a second RuntimeAdd for an existing tag changes nothing.
        Assert.Equal(2, Built("Spark").Count());
        // A missing template is ignored by both methods; the test would fail here if either threw.
        manager.Add(null, 1, Policy.LIMIT);
        manager.RuntimeAdd(null, 1, Policy.LIMIT);
    }

    [Fact]
    public void SceneObjectsAreFoundByNameTheFirstOneWinning()
    {
        var first = new GameObject("Marker");
        var second = new GameObject("Marker");
        var go = new GameObject("Pools");
        // Switched off for the same reason as in MakePool: the lists must be in place when the
        // manager wakes.
        go.SetActive(false);
        var manager = go.AddComponent<TheObjectPool>();
        manager.SceneObjects = new() { first, null, second };
        var material = new GameObject("Stand-in material");
        manager.Materials = new() { material };
        go.SetActive(true);

        Assert.Same(first, TheObjectPool.GetSceneObject("Marker"));
        Assert.Null(TheObjectPool.GetSceneObject("Nope"));
        Assert.Same(material, TheObjectPool.GetMaterial(0));
        // The list holds one entry, so 1 is just past its end; an index outside the list gives
        // null instead of throwing.
        Assert.Null(TheObjectPool.GetMaterial(1));
        Assert.Null(TheObjectPool.GetMaterial(-1));
    }

    [Fact]
    public void PoolsDefinedInSceneDataAreBuiltWhenTheSceneLoads()
    {
        EngineSetup.InstallContent(typeof(TheObjectPool).Assembly);
        Catalog.RegisterBuilder("Fx/Spark.prefab", () => Template("Spark"));
        // Resize is stored as a number, and the 2 has to read back as GROW.
        const string scene = "{ \"objects\": [ { \"name\": \"Pools\", \"components\": [ { \"type\": \"TovrinPlugin.TheObjectPool\", " +
                             "\"Pools\": [ { \"Tag\": \"VFX_Hit\", \"Prefabs\": [ { \"asset\": \"Fx/Spark.prefab\" } ], \"Size\": 2, \"Resize\": 2 } ] } ] } ] }";
        SceneManager.Register("PoolScene", _ => PrefabJson.BuildScene(scene, "PoolScene"));
        try
        {
            SceneManager.LoadSceneNow("PoolScene");

            Assert.True(TheObjectPool.Has("VFX_Hit"));
            Assert.Equal((2, Policy.GROW), (Built("VFX_Hit").Count(), Built("VFX_Hit").Resize));
            Assert.Equal("Spark", TheObjectPool.Get("VFX_Hit", false)!.name);
            Assert.Equal(0, Errors());
        }
        finally
        {
            // Scene builders and the catalog are static, so they are undone even when an assertion
            // fails.
            SceneManager.Builders.Remove("PoolScene");
            Catalog.Reset();
            Assets.Reset();
        }
    }

    [Fact]
    public void MissingCameraIsReportedAndPlayVFXThenGivesNothing()
    {
        // Replaces the base class's camera before MakePool, because the manager looks for the
        // camera as it wakes.
        CameraView.MainProvider = () => null;
        var manager = MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));

        var error = Assert.Single(Log.Entries, e => e.Message == "Unable to find main Camera on the scene!");
        Assert.Same(manager.gameObject, error.Context);
        Assert.Null(TheObjectPool.PlayVFX("Fx", Vector3.Zero, Quaternion.Identity));
        // The refused effect was not taken out of its pool.
        Assert.True(Built("Fx").HasAvailableObjects());
    }
}

public class CorePoolUseTests : PoolTestBase
{
    /// <summary>
    /// The pool starts with slots 0 to 2, all handed out. LIMIT gives nothing, written here as -1,
    /// and GROW adds slot 3. REUSE takes the greatest ActivationTime and, among equals, the first
    /// slot: times 1, 4 and 4 give slot 1.
    /// </summary>
    [Theory]
    [InlineData(Policy.LIMIT, -1)]
    [InlineData(Policy.REUSE, 1)]
    [InlineData(Policy.GROW, 3)]
    public void ExhaustedPoolFollowsItsPolicy(Policy policy, int expectedId)
    {
        MakePool(Def("Fx", 3, policy, Template("A")));
        var inUse = Enumerable.Range(0, 3).Select(_ => Pooled(TheObjectPool.Get("Fx", false))).ToList();
        inUse[0].ActivationTime = 1f;
        inUse[1].ActivationTime = 4f;
        inUse[2].ActivationTime = 4f;
        Log.ClearCapture();

        var next = TheObjectPool.Get("Fx", false);

        Assert.Equal(expectedId, next == null ? -1 : Pooled(next).PoolID);
        Assert.Equal(0, Errors());
        if (policy == Policy.REUSE)
        {
            Assert.Same(inUse[1].gameObject, next);
            Assert.True(next!.activeSelf);
            // The reused object is registered again in the slot it had, so its PoolID still
            // matches.
            Assert.Same(inUse[1], Built("Fx").ObjectsInUse[1]);
        }
    }

    [Fact]
    public void ReuseWithNothingInUseReportsAndGivesNothing()
    {
        // A size of 0 leaves REUSE with nothing to take back, and the log shows -1 for the slot it
        // did not find.
        MakePool(Def("Empty", 0, Policy.REUSE, Template("A")));
        Assert.Null(TheObjectPool.Get("Empty", false));
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] RemoveObjectFromUse:( Empty -1"));
    }

    [Fact]
    public void HandingOutPlacesActivatesAndCallsTheHooks()
    {
        MakePool(Def("Fx", 2, Policy.LIMIT, Template("A", setup: g => g.AddComponent<PoolHooks>())));
        var position = new Vector3(1, 2, 3);
        var rotation = Transform.FromEuler(0, 0, 90);

        var go = new GameObject("Caller").PoolInstantiate("Fx", position, rotation)!;
        var hooks = go.GetComponent<PoolHooks>()!;

        Assert.True(go.activeInHierarchy);
        Assert.Equal(position, go.transform.position);
        Assert.Equal(90f, go.transform.eulerAngles.Z, 3);
        // The object hangs under its pool's container, not under the object that asked for it.
        Assert.Same(Built("Fx").Container, go.transform.parent);
        Assert.Equal((1, 0), (hooks.Begins, hooks.Ends));

        go.PoolDestroy();
        Assert.Equal((1, 1), (hooks.Begins, hooks.Ends));
    }

    [Fact]
    public void ReturnedObjectGoesUnderItsContainerKeepingItsLocalValues()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));
        var holder = new GameObject("Holder");
        holder.transform.position = new Vector3(100, 0, 0);
        var go = TheObjectPool.Get("Fx", false)!;
        // Under a holder at x = 100, the local position (5, 6, 0) is world x = 105. The return
        // keeps the local numbers, not the place in the world.
        go.transform.SetParent(holder.transform, false);
        go.transform.localPosition = new Vector3(5, 6, 0);

        TheObjectPool.PutBack(Pooled(go));

        Assert.Same(Built("Fx").Container, go.transform.parent);
        Assert.Equal(new Vector3(5, 6, 0), go.transform.localPosition);
        Assert.False(go.activeSelf);
        Assert.Same(go, TheObjectPool.Get("Fx", false));
    }

    [Fact]
    public void SecondReturnOfTheSameObjectChangesNothing()
    {
        MakePool(Def("Fx", 2, Policy.LIMIT, Template("A")));
        var pool = Built("Fx");
        var go = TheObjectPool.Get("Fx", false)!;

        go.PoolDestroy();
        // Copied into a list because the queue itself is live and the second return could change
        // it.
        var queued = pool.AvailableObjects.ToList();
        go.PoolDestroy();

        Assert.Equal(queued, pool.AvailableObjects);
        // An object queued twice would be handed to two callers at once.
        Assert.Equal(2, pool.AvailableObjects.Distinct().Count());
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void CopyOfAnObjectInUseDoesNotTakeItsPlace()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));
        var original = TheObjectPool.Get("Fx", false)!;
        var copy = EngineObject.Instantiate(original);

        // The copy carries a PoolObject, but returning it must not free slot 0, which still
        // belongs to the original.
        copy.CustomDestroy();
        Frames(1);

        Assert.False(EngineObject.Exists(copy)); // a copy starts with no pool: destroyed
        Assert.Same(Pooled(original), Built("Fx").ObjectsInUse[0]);
        Assert.Empty(Built("Fx").AvailableObjects);
    }

    [Fact]
    public void ReturnsThatCannotBeTakenAreReported()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));
        var stray = new GameObject("Stray").AddComponent<PoolObject>();
        // Init gives the stray a tag and a slot by hand, so each reason for refusing a return can
        // be met in turn.
        stray.Init("Unknown", 0);
        TheObjectPool.PutBack(stray);
        Assert.True(Log.Has(LogLevel.Error, "Pools [ERROR] Unable to Find Pool with TAG: Unknown"));

        // The tag exists now, but slot 7 lies outside the one-slot array.
        stray.Init("Fx", 7);
        TheObjectPool.PutBack(stray);
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] ObjectsInUse Capacity is nit proper! PoolID: 7 Capacity: 1"));

        // A destroyed object and a plain null are treated alike, which makes two messages.
        EngineObject.DestroyImmediate(stray.gameObject);
        TheObjectPool.PutBack(stray);
        TheObjectPool.PutBack(null);
        Assert.Equal(2, Log.Count(LogLevel.Error, "[ERROR] Trying to return NULL Object to the pool!"));
    }

    [Fact]
    public void LookupsByTag()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));

        // An empty tag is a quiet way to ask for nothing, while an unknown tag is logged as an
        // error.
        Assert.Null(TheObjectPool.Get("", false));
        Assert.Equal(0, Errors());
        Assert.Null(TheObjectPool.Get("Nope", false));
        Assert.Equal(1, Log.Count(LogLevel.Error, "Pools [ERROR] Unable to Find Pool with TAG: Nope"));
        Assert.True(TheObjectPool.Has("Fx"));
        Assert.False(TheObjectPool.Has("Nope") || TheObjectPool.Has(null));
    }

    [Fact]
    public void WithoutAPoolManagerGetGivesNothingQuietlyAndPutBackReports()
    {
        Assert.Null(TheObjectPool.Get("Fx", true));
        Assert.Null(TheObjectPool.PlayVFX("Fx", Vector3.Zero, Quaternion.Identity));
        Assert.False(TheObjectPool.Has("Fx"));
        Assert.Null(TheObjectPool.GetTransform());
        Assert.Equal(0, Errors());

        var stray = new GameObject("Stray").AddComponent<PoolObject>();
        stray.Init("Fx", 0);
        TheObjectPool.PutBack(stray);
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] Trying to Put Back object to Pool -> But there is no TheObjectPool exists."));
        Assert.False(TheObjectPool.Exist); // asking did not make one
    }

    /// <summary>
    /// At 100 pixels a unit, (6.3, 3.5) lands on pixel (1270, 710), inside the window. x = 6.4
    /// gives 1280 and y = -3.6 gives 0, and both edges count as outside; x = -7 gives -60.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, true)]
    [InlineData(6.3f, 3.5f, true)]
    [InlineData(6.4f, 0f, false)]
    [InlineData(0f, -3.6f, false)]
    [InlineData(-7f, 0f, false)]
    public void PlayVFXOnlyForPositionsOnScreen(float x, float y, bool shown)
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));
        var go = TheObjectPool.PlayVFX("Fx", new Vector3(x, y, 0), Quaternion.Identity);

        Assert.Equal(shown, go != null);
        // A position off screen is refused before an object leaves the queue.
        Assert.Equal(!shown, Built("Fx").HasAvailableObjects());
        if (shown) Assert.Equal(new Vector3(x, y, 0), go!.transform.position);
    }

    [Fact]
    public void SetActiveSwitchesOnlyAnObjectInUse()
    {
        MakePool(Def("Fx", 2, Policy.LIMIT, Template("A")));
        var pool = Built("Fx");
        // Get takes from the front of the queue, so with two objects the last one stays idle.
        var idle = pool.AvailableObjects.Last();
        var go = TheObjectPool.Get("Fx", false)!;

        go.PoolSetActive(false);
        Assert.False(go.activeSelf);
        go.PoolSetActive(true);
        Assert.True(go.activeSelf);

        idle.gameObject.PoolSetActive(true); // idle: not in use, nothing happens
        Assert.False(idle.gameObject.activeSelf);

        var plain = new GameObject("Plain");
        // An object without a PoolObject is switched directly, with no pool involved.
        plain.PoolSetActive(false);
        Assert.False(plain.activeSelf);

        EngineObject.DestroyImmediate(plain);
        plain.PoolSetActive(true);
        Assert.True(Log.Has(LogLevel.Error, "[ERROR] Custom Destroy on Destroed Game Object"));
    }

    [Fact]
    public void ClearDestroysEveryObjectAndForgetsThem()
    {
        MakePool(Def("Fx", 3, Policy.LIMIT, Template("A")));
        var pool = Built("Fx");
        var inUse = TheObjectPool.Get("Fx", false)!;

        pool.Clear();
        Frames(1);

        Assert.False(EngineObject.Exists(inUse));
        Assert.Equal(0, pool.Count());
        Assert.False(pool.HasAvailableObjects());
        Assert.Empty(pool.ObjectsInUse);
        // The tag is still known after Clear, so this finds an empty LIMIT pool and gives null
        // without an error.
        Assert.Null(TheObjectPool.Get("Fx", false));
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void IdleObjectDestroyedBehindThePoolsBackIsPassedOver()
    {
        MakePool(Def("Fx", 2, Policy.LIMIT, Template("A")));
        // Peek shows the object that the next Get would hand out. Destroying it leaves a dead
        // entry at the front, which Get has to step over to reach slot 1.
        var front = Built("Fx").AvailableObjects.Peek();
        EngineObject.DestroyImmediate(front.gameObject);

        var go = TheObjectPool.Get("Fx", false);

        Assert.NotNull(go);
        Assert.Equal(1, Pooled(go).PoolID);
    }
}

public class CorePoolDisposalTests : PoolTestBase
{
    [Fact]
    public void PoolDestroyReturnsPooledObjectsAndDestroysTheRest()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));
        var pooled = TheObjectPool.Get("Fx", false)!;
        var plain = new GameObject("Plain");
        var unpooled = new GameObject("Unpooled", typeof(PoolObject)); // carries a PoolObject but never came from a pool

        pooled.PoolDestroy();
        plain.PoolDestroy();
        unpooled.PoolDestroy();
        // Destroyed objects go only at the end of the frame, so the checks have to wait for one.
        Frames(1);

        Assert.True(EngineObject.Exists(pooled));
        Assert.False(pooled.activeSelf);
        Assert.False(EngineObject.Exists(plain));
        Assert.False(EngineObject.Exists(unpooled));
        Assert.Equal(0, Errors());

        plain.PoolDestroy();
        ((GameObject?)null).PoolDestroy();
        Assert.Equal(1, Log.Count(LogLevel.Error, "[ERROR] Custom Destroy on Destroed Game Object Plain"));
        // The text matches as a part of the message, so this counts the line for Plain and the one
        // for null.
        Assert.Equal(2, Log.Count(LogLevel.Error, "[ERROR] Custom Destroy on Destroed Game Object"));
    }

    [Fact]
    public void CustomDestroyPoolsWhatCameFromAPoolAndReleasesTheRest()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A")));
        var pooled = TheObjectPool.Get("Fx", false)!;
        var unpooled = new GameObject("Unpooled", typeof(PoolObject));
        var holder = new GameObject("Holder", typeof(Recorder));

        pooled.CustomDestroy();
        unpooled.CustomDestroy();
        // Called on a component, it disposes of the whole object that carries it.
        holder.GetComponent<Recorder>().CustomDestroy();
        Frames(1);

        Assert.True(Built("Fx").HasAvailableObjects());
        Assert.False(EngineObject.Exists(unpooled));
        Assert.False(EngineObject.Exists(holder));
        unpooled.CustomDestroy(); // dead: nothing, not even a log line
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void PoolObjectLifetimeReturnsItOnGameTimeAfterEveryActivation()
    {
        // Lifetime is set on the template, so the pooled copy starts with it. The K object keeps
        // the default and is expected to stay out through the whole test.
        MakePool(
            Def("Timed", 1, Policy.LIMIT, Template("T", setup: g => g.GetComponent<PoolObject>()!.Lifetime = 2f)),
            Def("Kept", 1, Policy.LIMIT, Template("K")));
        var timed = TheObjectPool.Get("Timed", false)!;
        var kept = TheObjectPool.Get("Kept", false)!;

        Frames(7, 0.25f);                     // 1.75 s
        Assert.True(timed.activeSelf);
        Frames(1, 0.25f);                     // 2 s
        Assert.False(timed.activeSelf);
        Assert.True(Built("Timed").HasAvailableObjects());

        // Paused game time holds the clock; the count starts again at the next activation.
        Assert.Same(timed, TheObjectPool.Get("Timed", false));
        Time.timeScale = 0f;
        // 20 frames of 0.25 s would be 5 s, well past the lifetime of 2 s, if paused time were
        // counted.
        Frames(20, 0.25f);
        Assert.True(timed.activeSelf);
        Time.timeScale = 1f;
        Frames(8, 0.25f);
        Assert.False(timed.activeSelf);

        Assert.True(kept.activeSelf);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void LifetimeComponentDisposesOfItsObjectWhetherPooledOrNot()
    {
        MakePool(Def("Fx", 1, Policy.LIMIT, Template("A", setup: g => g.AddComponent<Lifetime>().lifetime = 1f)));
        var pooled = TheObjectPool.Get("Fx", false)!;
        var loose = new GameObject("Loose");
        loose.AddComponent<Lifetime>().lifetime = 1f;

        // Three frames make 0.75 s, short of the 1 s lifetime; two more make 1.25 s and pass it.
        // The pooled object then goes back to its pool, while the loose one is destroyed.
        Frames(3, 0.25f);
        Assert.True(pooled.activeSelf && EngineObject.Exists(loose));
        Frames(2, 0.25f);

        Assert.False(pooled.activeSelf);
        Assert.True(Built("Fx").HasAvailableObjects());
        Assert.False(EngineObject.Exists(loose));
    }

    [Fact]
    public void DisableAfterPlayEndsTheObjectAfterThePlayTimeAndForgetsItWhenDeactivated()
    {
        static void Effect(GameObject g, bool destroy)
        {
            var burst = g.AddComponent<FakeBurst>();
            var after = g.AddComponent<DisableAfterPlay>();
            after.PS = burst;
            after.Delay = 0.25f;
            // True sends the object back to its pool when the time is up; false only switches it
            // off and leaves its slot taken.
            after.bDestroy = destroy;
        }
        MakePool(
            Def("Back", 1, Policy.LIMIT, Template("B", setup: g => Effect(g, true))),
            Def("Off", 1, Policy.LIMIT, Template("O", setup: g => Effect(g, false))));

        // 1 s at double speed plus 0.25 s: 0.75 s.
        var back = TheObjectPool.Get("Back", false)!;
        var off = TheObjectPool.Get("Off", false)!;
        // Two frames make 0.5 s, and the third reaches 0.75 s and ends both effects.
        Frames(2, 0.25f);
        Assert.True(back.activeSelf && off.activeSelf);
        Frames(1, 0.25f);
        Assert.False(back.activeSelf || off.activeSelf);
        Assert.True(Built("Back").HasAvailableObjects());
        Assert.False(Built("Off").HasAvailableObjects()); // only switched off, still counted in use

        // Returned early: the pending end must not cut the next use short.
        Assert.Same(back, TheObjectPool.Get("Back", false));
        // The object is returned with 0.25 s still to run. If that wait lived on, the next use
        // would end after one frame; instead it lasts the full three.
        Frames(2, 0.25f);
        back.PoolDestroy();
        Assert.Same(back, TheObjectPool.Get("Back", false));
        Frames(2, 0.25f);
        Assert.True(back.activeSelf);
        Frames(1, 0.25f);
        Assert.False(back.activeSelf);
    }
}
