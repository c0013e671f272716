/*
 * Runs an asset load through the engine's frame loop. The constructor points
 * Assets.PostToNextFrame at the dispatcher, so completions arrive as Frames advances and
 * PumpForTests is not needed.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Tests.Engine;

/// <summary>Asset loads driven by the real frame loop instead of the test queue.</summary>
public class AssetsFrameLoopTests : EngineTestBase
{
    /// <summary>
    /// An empty component, there to give the coroutine an object to run on.
    /// </summary>
    private class Host : Behaviour { }

    public AssetsFrameLoopTests()
    {
        Assets.Reset();
        Catalog.Reset();
        Catalog.Load(Path.Combine(Catalog.FindContentRoot(AppContext.BaseDirectory)!, "test"));
        // Set after Assets.Reset, so that the reset cannot undo it.
        Assets.PostToNextFrame = Dispatcher.PostNextFrame;
    }

    public override void Dispose()
    {
        Assets.Reset();
        Catalog.Reset();
        base.Dispose();
    }

    [Fact]
    public void ARoutineWaitsForTheLoadOverLaterFrames()
    {
        var host = new GameObject("H").AddComponent<Host>();
        int doneFrame = -1;
        string? result = null;
        IEnumerator Load()
        {
            var h = Assets.LoadSpriteAsync("Sheet[Left]");
            yield return h;
            doneFrame = Time.frameCount;
            // Read before Release, because a released handle has no Result.
            result = $"{h.Status} {h.Result?.name}";
            h.Release();
        }

        Frames(1);
        int startFrame = Time.frameCount;
        host.StartCoroutine(Load());
        // StartCoroutine has run Load up to its yield, and the load is still open.
        Assert.Equal(-1, doneFrame);
        Frames(3);
        Assert.Equal("Succeeded Left", result);
        Assert.True(doneFrame > startFrame);
        Assert.Equal(0, Assets.ReferenceCount<Sprite>("Sheet[Left]"));
    }
}
