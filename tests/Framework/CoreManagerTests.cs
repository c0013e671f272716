/*
 * Tests the singleton base AManager through two managers: PlainManager, which dies with its scene,
 * and KeptManager, which outlives scene loads. Both count their Init calls in static fields that
 * carry over between tests, so the test constructor zeroes them and registers a scene whose
 * builder makes one of each. Tests reach a manager through I, which makes a missing one, or ask
 * through Exist, which does not.
 */
using Engine;
using Tests.Engine;
using TovrinPlugin;
using Xunit;

namespace Tests.Framework.Core;

public class PlainManager : AManager<PlainManager>
{
    public static int Inits;
    /// <summary>
    /// Expected to stay false: Exist turns true only after Init has finished, so Init code cannot
    /// rely on it.
    /// </summary>
    public static bool SawItselfInInit;
    /// <summary>
    /// Counts per object, which tells one manager initialised twice from two managers initialised
    /// once each; the static count is 2 in both cases.
    /// </summary>
    public int InitsOfThisOne;

    /// <summary>What the base holds, dead or alive.</summary>
    public static PlainManager? Registered => Instance;

    protected override void Init()
    {
        Inits++;
        InitsOfThisOne++;
        SawItselfInInit |= Exist;
    }
}

public class KeptManager : AManager<KeptManager>
{
    public static int Inits;
    public int State;

    /// <summary>
    /// Makes the base move the manager's object into the DontDestroyOnLoad scene.
    /// </summary>
    protected override bool DontDOnLoad => true;

    protected override void Init() => Inits++;
}

public class CoreManagerTests : EngineTestBase
{
    private const string SceneName = "ManagersTestScene";

    public CoreManagerTests()
    {
        PlainManager.Inits = KeptManager.Inits = 0;
        PlainManager.SawItselfInInit = false;
        SceneManager.Register(SceneName, _ =>
        {
            new GameObject("Scene Kept", typeof(KeptManager), typeof(Recorder));
            new GameObject("Scene Plain", typeof(PlainManager));
        });
    }

    public override void Dispose()
    {
        // The builder table is static, so an entry left here would still be there for later tests.
        SceneManager.Builders.Remove(SceneName);
        base.Dispose();
    }

    [Fact]
    public void AskingForAMissingManagerMakesOneObjectNamedAfterItsClass()
    {
        Assert.False(PlainManager.Exist);
        Assert.Null(EngineObject.FindObjectOfType<PlainManager>(true));

        var first = PlainManager.I;

        Assert.Equal("PlainManager", first.gameObject.name);
        Assert.Equal(2, first.gameObject.Components.Count); // its transform and the manager
        Assert.Same(first, PlainManager.I);
        Assert.True(PlainManager.Exist);
        Assert.Equal(1, PlainManager.Inits);
        Assert.False(PlainManager.SawItselfInInit);
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void SecondManagerDestroysItsWholeObjectAndReports()
    {
        // This one has to be registered first, because the manager that comes second is the one
        // rejected.
        var registered = PlainManager.I;
        var dup = new GameObject("Dup");
        dup.AddComponent<Recorder>();
        var copy = dup.AddComponent<PlainManager>();

        var error = Assert.Single(Log.Entries, e => e.Level == LogLevel.Error);
        Assert.Equal("Two singletons at a time!", error.Message);
        // The error points at the registered manager's object, not at the duplicate that is about
        // to go.
        Assert.Same(registered.gameObject, error.Context);
        Assert.Equal(0, copy.InitsOfThisOne);

        Frames(1);
        Assert.False(EngineObject.Exists(dup));
        Assert.Same(registered, PlainManager.I);
        Assert.Equal(1, PlainManager.Inits);
    }

    [Fact]
    public void DestroyClearsTheInstanceAtOnceAndTheObjectGoesAtTheEndOfTheFrame()
    {
        var first = PlainManager.I;
        // With false only the reference goes at once; with true, further down, the object is gone
        // before the call returns.
        PlainManager.Destroy(false);

        Assert.False(PlainManager.Exist);
        Assert.True(EngineObject.Exists(first.gameObject));
        Frames(1);
        Assert.False(EngineObject.Exists(first.gameObject));

        var second = PlainManager.I;
        Assert.NotSame(first, second);
        Assert.Equal(1, second.InitsOfThisOne);

        PlainManager.Destroy(true);
        Assert.False(EngineObject.Exists(second.gameObject));
        PlainManager.Destroy(true); // nothing registered: harmless
        Assert.Equal(0, Errors());
    }

    [Fact]
    public void ManagerWhoseObjectWasDestroyedCountsAsAbsent()
    {
        var first = PlainManager.I;
        EngineObject.Destroy(first.gameObject);
        Assert.True(PlainManager.Exist); // still alive until the end of the frame
        Frames(1);

        Assert.False(PlainManager.Exist);
        // Let go of, so the manager does not keep its destroyed scene alive.
        Assert.Null(PlainManager.Registered);
        Assert.NotSame(first, PlainManager.I);
    }

    [Fact]
    public void KeptManagerSurvivesSceneLoadsWhileTheSceneCopyDestroysItself()
    {
        SceneManager.LoadSceneNow(SceneName);
        var kept = KeptManager.I;
        var plain = PlainManager.I;
        Assert.Equal("Scene Kept", kept.gameObject.name);
        Assert.Equal("DontDestroyOnLoad", kept.gameObject.scene.name);
        kept.State = 5;

        // This load builds a second KeptManager, which finds the survivor registered and takes its
        // whole object down, Recorder included. That leaves one Recorder and one logged error.
        SceneManager.LoadSceneNow(SceneName);
        Frames(1);

        Assert.Same(kept, KeptManager.I);
        Assert.Equal(5, kept.State);
        Assert.Equal(1, KeptManager.Inits);
        Assert.Single(EngineObject.FindObjectsOfType<KeptManager>(true));
        Assert.Single(EngineObject.FindObjectsOfType<Recorder>(true)); // the copy's other component went with it
        Assert.Equal(1, Log.Count(LogLevel.Error, "Two singletons at a time!"));

        // A manager that is not kept dies with its scene and the next scene's one starts afresh.
        Assert.False(EngineObject.Exists(plain));
        Assert.NotSame(plain, PlainManager.I);
        Assert.Equal(1, PlainManager.I.InitsOfThisOne);
        Assert.Equal(2, PlainManager.Inits);
    }

    [Fact]
    public void ManagerAskedForWhileASceneIsBuiltIsReadyInsideTheCall()
    {
        PlainManager? during = null;
        // Replaces the builder that the constructor registered under the same name.
        SceneManager.Register(SceneName, _ => during = PlainManager.I);

        SceneManager.LoadSceneNow(SceneName);

        Assert.NotNull(during);
        Assert.Equal(1, during!.InitsOfThisOne);
        Assert.Same(during, PlainManager.I);
        Assert.Equal(1, PlainManager.Inits);
    }

    [Fact]
    public void InitCompleteIsRaisedForEveryInitialisationOfItsKind()
    {
        int raised = 0;
        void OnInit() => raised++;
        KeptManager.EventInitComplete += OnInit;
        try
        {
            // The event belongs to each closed generic type, so this Init does not reach a handler
            // on KeptManager. The count of 2 comes from the two KeptManager objects made below.
            _ = PlainManager.I;
            _ = KeptManager.I;
            KeptManager.Destroy(true);
            _ = KeptManager.I;
            Assert.Equal(2, raised);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive the test.
            KeptManager.EventInitComplete -= OnInit;
        }
        KeptManager.Destroy(true);
        _ = KeptManager.I;
        Assert.Equal(2, raised);
    }
}
