/*
 * Pins down when hooks, scene loads, destroys and frame phases happen. Recorder components and the
 * private FrameProbe write entries to the static list Recorder.Journal; the tests build objects,
 * step time by hand with Runtime.Frame and compare the list with the exact order expected.
 * Clearing the journal between steps limits a comparison to the step just made, and a check made
 * before the next frame shows what ran inside the call itself. Spawner and Killer act from inside
 * their own Update, because that is where the timing rules show.
 */
using System.Collections;
using Engine;
using Xunit;

namespace Tests.Engine;

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, but the journal is static: without a
    /// new list, entries of an earlier test would stand in front of this one's.
    /// </summary>
    public LifecycleTests() { Recorder.Journal = new(); }

    [Fact]
    public void SceneLoadWakesEverythingBeforeSceneLoadedThenStartsOnFirstFrame()
    {
        SceneManager.Register("S", _ =>
        {
            new GameObject("A").AddComponent<Recorder>();
            var b = new GameObject("B");
            b.AddComponent<Recorder>();
            var child = new GameObject("C");
            child.transform.SetParent(b.transform, false);
            child.AddComponent<Recorder>();
            // Nothing wakes while the scene is being built.
            Assert.Empty(Recorder.Journal);
        });
        SceneManager.sceneLoaded += (s, _) => Recorder.Journal.Add("sceneLoaded:" + s.name);
        Assert.True(SceneManager.LoadSceneNow("S"));
        // Waking goes object by object, Awake and OnEnable together, with parent B before child C.
        // The frame below goes hook by hook instead: every Start before the first Update.
        Assert.Equal(new[] { "A.Awake", "A.OnEnable", "B.Awake", "B.OnEnable", "C.Awake", "C.OnEnable", "sceneLoaded:S" }, Recorder.Journal);
        Assert.Equal("S", SceneManager.GetActiveScene().name);

        Recorder.Journal.Clear();
        Runtime.Frame(0.016f);
        Assert.Equal(new[] { "A.Start", "B.Start", "C.Start", "A.Update", "B.Update", "C.Update", "A.LateUpdate", "B.LateUpdate", "C.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void InstantiateWakesInsideTheCallAndStartsOnTheNextFrame()
    {
        var template = new GameObject("T");
        template.SetActive(false);
        template.AddComponent<Recorder>().Label = "X";
        Assert.Empty(Recorder.Journal); // inactive: no Awake yet
        // Wakes the template once, so the clone's own Awake further down shows that having woken
        // is not copied with the object.
        template.SetActive(true);
        template.SetActive(false);
        Recorder.Journal.Clear();

        var clone = EngineObject.Instantiate(template);
        Assert.Empty(Recorder.Journal); // the clone is inactive like its template
        Assert.Equal("T", clone.name);
        Assert.Equal("X", clone.GetComponent<Recorder>()!.Label);
        clone.SetActive(true);
        Assert.Equal(new[] { "X.Awake", "X.OnEnable" }, Recorder.Journal);

        Recorder.Journal.Clear();
        var live = new GameObject("Live");
        live.AddComponent<Recorder>();
        var copy = EngineObject.Instantiate(live);
        Assert.Equal(new[] { "Live.Awake", "Live.OnEnable", "Live.Awake", "Live.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        Runtime.Frame(0.016f);
        // The inactive template takes no part: it was active only between frames, so it never
        // reached a Start. The three that run are the first clone, Live and its copy, in the order
        // they were made.
        Assert.Equal(new[] { "X.Start", "Live.Start", "Live.Start", "X.Update", "Live.Update", "Live.Update", "X.LateUpdate", "Live.LateUpdate", "Live.LateUpdate" }, Recorder.Journal);
        Assert.NotSame(live.GetComponent<Recorder>(), copy.GetComponent<Recorder>());
    }

    [Fact]
    public void ComponentAddedDuringUpdateStartsNextFrame()
    {
        var go = new GameObject("G");
        // It spawns from its Update, after this frame's Starts have run. The new component wakes
        // inside AddComponent but has to wait for the next frame's Starts.
        var spawner = go.AddComponent<Spawner>();
        Runtime.Frame(0.016f);
        Assert.Contains("Spawned.Awake", Recorder.Journal);
        Assert.DoesNotContain("Spawned.Start", Recorder.Journal);
        Runtime.Frame(0.016f);
        Assert.Contains("Spawned.Start", Recorder.Journal);
        Assert.NotNull(spawner);
    }

    private class Spawner : Behaviour
    {
        private bool _done;
        public override void Update()
        {
            if (_done) return;
            _done = true;
            new GameObject("Spawned").AddComponent<Recorder>();
        }
    }

    [Fact]
    public void DestroyedObjectStaysUsableUntilTheEndOfTheFrame()
    {
        var go = new GameObject("D");
        var rec = go.AddComponent<Recorder>();
        var killer = new GameObject("K").AddComponent<Killer>();
        killer.Target = go;
        Runtime.Frame(0.016f);
        Assert.True(killer.StillAliveAfterDestroy);
        Assert.False(EngineObject.Exists(go));
        Assert.False(EngineObject.Exists(rec));
        Assert.True(EngineObject.Exists(killer));
        Assert.False(EngineObject.Exists(null));
        Assert.Equal(new[] { "D.OnDisable", "D.OnDestroy" }, Recorder.Journal.Where(j => j.Contains("On") && j.StartsWith("D.")).TakeLast(2));
        Assert.Null(GameObject.Find("D"));
        EngineObject.Destroy(go); // twice is harmless
        Runtime.Frame(0.016f);
    }

    private class Killer : Behaviour
    {
        public GameObject? Target;
        public bool StillAliveAfterDestroy;
        public override void Update()
        {
            if (Target == null) return;
            Destroy(Target);
            // Runs right after Destroy in the same Update: the object and its components must
            // still answer, since the teardown waits for the end of the frame.
            StillAliveAfterDestroy = Exists(Target) && Target.GetComponent<Recorder>() != null;
            Target = null;
        }
    }

    [Fact]
    public void DestroyRunsAllDisablesThenAllDestroysOverTheSubtree()
    {
        var parent = new GameObject("P");
        parent.AddComponent<Recorder>();
        var child = new GameObject("C");
        child.transform.SetParent(parent.transform);
        child.AddComponent<Recorder>();
        Recorder.Journal.Clear();
        EngineObject.DestroyImmediate(parent);
        // Two passes over the subtree, parent first in both, so no OnDestroy runs while a part of
        // the subtree is still enabled.
        Assert.Equal(new[] { "P.OnDisable", "C.OnDisable", "P.OnDestroy", "C.OnDestroy" }, Recorder.Journal);
        Assert.False(EngineObject.Exists(child));
    }

    [Fact]
    public void DisabledBehaviourGetsNoUpdatesAndStartsWhenEnabled()
    {
        var go = new GameObject("E");
        var r = go.AddComponent<Recorder>();
        // Awake and OnEnable ran when the component was added, but its Start was still due.
        // Disabling holds that Start back until the first frame after enabling.
        r.enabled = false;
        Recorder.Journal.Clear();
        Frames(2);
        Assert.DoesNotContain("E.Update", Recorder.Journal);
        Assert.DoesNotContain("E.Start", Recorder.Journal);
        r.enabled = true;
        Frames(1);
        Assert.Equal(new[] { "E.OnEnable", "E.Start", "E.Update", "E.LateUpdate" }, Recorder.Journal);
    }

    [Fact]
    public void SurvivorKeepsItsStateAcrossTwoLoadsWhileOthersAreRebuilt()
    {
        int builds = 0;
        SceneManager.Register("Lvl", _ => { builds++; new GameObject("Local").AddComponent<Counter>(); });
        SceneManager.LoadSceneNow("Lvl");
        var keep = new GameObject("Keep").AddComponent<Counter>();
        EngineObject.DontDestroyOnLoad(keep.gameObject);
        keep.Value = 42;
        // Two Counters exist here; this has to find the scene's own, the one made first, as the
        // checks below expect it to be gone after a reload.
        var local1 = EngineObject.FindObjectOfType<Counter>();
        local1!.Value = 7;

        SceneManager.LoadScene("Lvl");
        Assert.Equal(1, builds); // applies at the end of the frame
        Runtime.Frame(0.016f);
        SceneManager.LoadScene("Lvl");
        Runtime.Frame(0.016f);
        Assert.Equal(3, builds);
        Assert.True(EngineObject.Exists(keep));
        Assert.Equal(42, keep.Value);
        Assert.False(EngineObject.Exists(local1));
        var counters = EngineObject.FindObjectsOfType<Counter>();
        // The survivor and the Local of the last build; the new Local starts at 0, not at the 7
        // given to the first.
        Assert.Equal(2, counters.Count);
        Assert.Equal(0, counters.Single(c => c != keep).Value);
    }

    private class Counter : Behaviour { public int Value; }

    /// <summary>
    /// A load spread over frames: the old scene runs on while the next one is built one object a frame and
    /// while its work (pictures) is still pending; then, in one frame, the old scene goes, the new one wakes
    /// and the scene-loaded event comes, and the frame after starts it.
    /// </summary>
    [Fact]
    public void A_scene_built_over_frames_takes_over_only_when_built_and_ready()
    {
        // These hooks are static and outlive the test, so they are saved here and put back in the
        // finally block even when an assertion fails.
        var (fallback, stepped) = (SceneManager.FallbackBuilder, SceneManager.StepBuilder);
        try
        {
            IEnumerable<bool> Steps()
            {
                for (int i = 1; i <= 3; i++)
                {
                    new GameObject("N" + i).AddComponent<Recorder>();
                    // Marks the end of one step. With a build budget of zero, each frame gets as
                    // far as the next of these.
                    yield return true;
                }
            }
            SceneManager.Register("Old", _ => new GameObject("O").AddComponent<Recorder>());
            SceneManager.FallbackBuilder = name => name == "BuiltOverFrames" ? _ => { foreach (var step in Steps()) { } } : null;
            SceneManager.StepBuilder = name => name == "BuiltOverFrames" ? Steps : null;
            // The lambda below captures the variable, not its value, so setting it to false later
            // is what lets the load go on.
            bool pending = true;
            SceneManager.LoadWorkPending = () => pending;
            SceneManager.BuildBudget = TimeSpan.Zero; // one step a frame
            SceneManager.sceneLoaded += (sc, _) => Recorder.Journal.Add("sceneLoaded:" + sc.name);
            SceneManager.LoadSceneNow("Old");
            Frames(1);

            SceneManager.LoadScene("BuiltOverFrames");
            Recorder.Journal.Clear();
            Frames(5); // three steps, the end of the build, one frame waiting
            Assert.Equal("Old", SceneManager.GetActiveScene().name);
            // Five frames of the old scene alone: N1 to N3 exist by now but have not woken.
            Assert.Equal(Enumerable.Repeat(new[] { "O.Update", "O.LateUpdate" }, 5).SelectMany(x => x), Recorder.Journal);
            Assert.Equal("O", EngineObject.FindObjectOfType<Recorder>()!.name); // the next scene's objects are not found yet

            pending = false;
            Recorder.Journal.Clear();
            Frames(1);
            // The old scene still gets its full Update and LateUpdate; the change comes at the end
            // of the frame, and teardown goes before waking, so the two scenes are not awake
            // together.
            Assert.Equal(new[]
            {
                "O.Update", "O.LateUpdate", "O.OnDisable", "O.OnDestroy",
                "N1.Awake", "N1.OnEnable", "N2.Awake", "N2.OnEnable", "N3.Awake", "N3.OnEnable", "sceneLoaded:BuiltOverFrames",
            }, Recorder.Journal);
            Assert.Equal("BuiltOverFrames", SceneManager.GetActiveScene().name);
            Assert.Equal(3, SceneManager.GetActiveScene().rootCount);
            Recorder.Journal.Clear();
            Frames(1);
            Assert.Equal(new[] { "N1.Start", "N2.Start", "N3.Start" }, Recorder.Journal.Take(3));
        }
        finally { (SceneManager.FallbackBuilder, SceneManager.StepBuilder) = (fallback, stepped); }
    }

    [Fact]
    public void UnknownSceneIsLoggedAndNothingChanges()
    {
        SceneManager.Register("A", _ => new GameObject("a"));
        SceneManager.LoadSceneNow("A");
        SceneManager.LoadScene("Nope");
        // A scene change applies at the end of a frame, so one must pass before the check can show
        // that A was kept.
        Runtime.Frame(0.016f);
        Assert.Equal("A", SceneManager.GetActiveScene().name);
        Assert.True(Log.Has(LogLevel.Error, "Scene 'Nope' couldn't be loaded"));
    }

    [Fact]
    public void InactiveObjectWakesOnFirstActivationAndDisablesOnDeactivation()
    {
        var go = new GameObject("I");
        go.SetActive(false);
        var child = new GameObject("J");
        child.transform.SetParent(go.transform);
        child.AddComponent<Recorder>();
        go.AddComponent<Recorder>();
        Assert.Empty(Recorder.Journal);
        go.SetActive(true);
        Assert.Equal(new[] { "I.Awake", "I.OnEnable", "J.Awake", "J.OnEnable" }, Recorder.Journal);
        Recorder.Journal.Clear();
        go.SetActive(false);
        Assert.Equal(new[] { "I.OnDisable", "J.OnDisable" }, Recorder.Journal);
        Assert.False(child.activeInHierarchy);
        Assert.True(child.activeSelf);
    }

    /// <summary>
    /// The order of one frame, hook by hook and phase by phase, as Behaviour's hooks and ARCHITECTURE.md give
    /// it. Frame 1 starts the probe and takes one fixed step; in its Update the probe asks for a routine, a
    /// delayed call, an async wait, posted work and its own destroy, which all come round in frame 2.
    /// </summary>
    [Fact]
    public void AFrameRunsItsHooksAndPhasesInOneOrder()
    {
        var journal = Recorder.Journal;
        // Each phase writes its own name. In the lists below Input, FixedStep, PostUpdate,
        // PostLateUpdate and EndOfFrame come from here, the rest from the probe.
        foreach (FramePhase phase in Enum.GetValues<FramePhase>()) Runtime.AddSystem(phase, () => journal.Add(phase.ToString()));
        new GameObject("P").AddComponent<FrameProbe>();
        journal.Clear();

        Runtime.Frame(Time.fixedDeltaTime);
        Assert.Equal(new[] { "Input", "Start", "FixedUpdate", "FixedStep", "Update", "PostUpdate", "LateUpdate", "PostLateUpdate", "EndOfFrame" }, journal);

        journal.Clear();
        Runtime.Frame(Time.fixedDeltaTime);
        Assert.Equal(new[]
        {
            "Input", "FixedUpdate", "FixedStep", "Update", "delayed call", "routine", "async wait", "posted work", "PostUpdate",
            "LateUpdate", "PostLateUpdate", "end-of-frame routine", "OnDisable", "OnDestroy", "EndOfFrame",
        }, journal);

        // Frames shorter than the fixed step take a step only once their time adds up to one.
        journal.Clear();
        new GameObject("Q").AddComponent<FrameProbe>().Quiet = true;
        // 0.6 of a step is not enough; the second frame brings the sum to 1.2, which pays for one
        // step and leaves 0.2.
        Runtime.Frame(Time.fixedDeltaTime * 0.6f);
        Assert.DoesNotContain("FixedStep", journal);
        Runtime.Frame(Time.fixedDeltaTime * 0.6f);
        Assert.Single(journal, "FixedStep");
    }

    private class FrameProbe : Behaviour
    {
        public bool Quiet;
        private int _updates;
        private void Add(string what) { if (!Quiet) Recorder.Journal.Add(what); }

        public override void Start() => Add("Start");
        public override void FixedUpdate() => Add("FixedUpdate");
        public override void LateUpdate()
        {
            Add("LateUpdate");
            // Asked for in the second frame's LateUpdate, the destroy still waits for the
            // end-of-frame routine: OnDisable and OnDestroy come after it and before the
            // EndOfFrame phase.
            if (_updates == 2) Destroy(gameObject);
        }
        public override void OnDisable() => Add("OnDisable");
        public override void OnDestroy() => Add("OnDestroy");

        public override void Update()
        {
            Add("Update");
            // The count goes up before either test, so a quiet probe counts its frames too but
            // asks for nothing.
            if (++_updates != 1 || Quiet) return;
            // The order of these requests is not the order in which they come round: the frame
            // runs the delayed call first, then the routine, the async wait and the posted work.
            StartCoroutine(Routine());
            Invoke(nameof(Delayed), 0.01f);
            Waiting().Forget();
            Dispatcher.PostNextFrame(() => Add("posted work"));
        }

        private void Delayed() => Add("delayed call");

        private IEnumerator Routine()
        {
            yield return null;
            Add("routine");
            yield return new WaitForEndOfFrame();
            Add("end-of-frame routine");
        }

        private async Task Waiting()
        {
            await Async.NextFrame();
            Add("async wait");
        }
    }

    private sealed class StepCounter : Behaviour
    {
        public int Steps;
        /// <summary>
        /// Below zero until the first step, so a scene that took none cannot pass for one that
        /// started at 0.
        /// </summary>
        public float FirstStepClock = -1;

        public override void FixedUpdate()
        {
            // Steps++ yields the old count, so the clock is noted at the first step only.
            if (Steps++ == 0) FirstStepClock = Time.timeSinceLevelLoad;
        }
    }

    /// <summary>
    /// However many frames ran before it, and whatever their lengths, a fresh scene's fixed steps fall on
    /// the same of its frames: a fight loaded late plays as one loaded first.
    /// </summary>
    [Theory]
    [InlineData(0, 1f / 60f)]
    [InlineData(1, 1f / 60f)]
    [InlineData(4, 1f / 60f)]
    [InlineData(5, 1f / 60f)]
    [InlineData(3, 0.013f)]
    public void AFreshScenesFixedStepsDoNotDependOnTheFramesBeforeIt(int framesBefore, float lengthBefore)
    {
        List<int> StepsPerFrame(int before, float length)
        {
            Runtime.Reset();
            SceneManager.Register("Steps", _ => new GameObject("counter").AddComponent<StepCounter>());
            // These frames leave part of a fixed step unspent: with steps of 0.02 s, one frame of
            // 1/60 s leaves about 0.0167 s, four leave 0.0067 s and three of 0.013 s leave 0.019
            // s. The load must not pass that on to the new scene.
            Frames(before, length);
            Assert.True(SceneManager.LoadSceneNow("Steps"));
            var counter = EngineObject.FindObjectOfType<StepCounter>()!;
            var perFrame = new List<int>();
            for (int i = 0; i < 12; i++)
            {
                int was = counter.Steps;
                Runtime.Frame(1f / 60f);
                perFrame.Add(counter.Steps - was);
            }
            // No whole number of 1/60 s frames makes 0.02 s, so inside a fixed step the clock has
            // to show the step's own time and not the frame's.
            Assert.Equal(0.02f, counter.FirstStepClock, 4);
            return perFrame;
        }

        Assert.Equal(StepsPerFrame(0, 1f / 60f), StepsPerFrame(framesBefore, lengthBefore));
    }
}
