/*
 * Measures what the engine spends calling component callbacks each frame. Setup fills the world
 * that Runtime holds statically, and the benchmark advances that same world by a sixtieth of a
 * second per call, so component state carries over between calls.
 */
using BenchmarkDotNet.Attributes;
using Engine;

namespace Bench;

/// <summary>One frame of 2,000 live objects with 3 updating components each.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private sealed class Spinner : Behaviour
    {
        public float Angle;
        public override void Update() => Angle += Time.deltaTime * 90f;
    }

    private sealed class Bobber : Behaviour
    {
        public float Phase;
        public override void Update() => Phase += Time.deltaTime;
        public override void LateUpdate() => Phase *= 0.999f;
    }

    private sealed class Ticker : Behaviour
    {
        public int Ticks;
        public override void FixedUpdate() => Ticks++;
        /// <summary>
        /// Adds nothing, so the count moves only in FixedUpdate, while the per-frame callback still
        /// has an override to reach.
        /// </summary>
        public override void Update() => Ticks += 0;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.ConsoleEnabled = false;
        Runtime.Reset();
        for (int i = 0; i < 2000; i++)
        {
            var go = new GameObject("O" + i);
            go.AddComponent<Spinner>();
            go.AddComponent<Bobber>();
            go.AddComponent<Ticker>();
        }
        for (int i = 0; i < 10; i++) Runtime.Frame(1f / 60f);
    }

    [Benchmark]
    public void Frame() => Runtime.Frame(1f / 60f);
}
