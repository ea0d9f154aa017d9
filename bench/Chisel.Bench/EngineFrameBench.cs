/*
 * Times EngineRuntime.Step over a flat scene of root objects that Setup creates and steps past
 * their start, so the measured frames hold only the recurring work.
 */
using BenchmarkDotNet.Attributes;
using Chisel.Engine;
using Chisel.Engine.Testing;

namespace Chisel.Bench;

/// <summary>One engine frame with 5,000 objects, each with one updating component.</summary>
[MemoryDiagnoser]
public class EngineFrameBench
{
    private HeadlessEngine? _engine;

    public sealed class Spinner : Behaviour
    {
        public float angle;
        /// <summary>
        /// A small write that depends on the frame time: a delta of 1/30 s adds 3 to the angle.
        /// </summary>
        protected internal override void Update() => angle += Time.deltaTime * 90f;
    }

    [GlobalSetup]
    public void Setup()
    {
        _engine = new HeadlessEngine();
        for (int i = 0; i < 5000; i++) new GameObject("o" + i).AddComponent<Spinner>();
        _engine.Step(3); // past Start
    }

    [Benchmark]
    public void Frame() => EngineRuntime.Step(1f / 30f);

    [GlobalCleanup]
    public void Cleanup() => _engine?.Dispose();
}
