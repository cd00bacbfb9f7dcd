/*
 * Measures what a frame costs per component once the scene has settled. Setup builds the host,
 * fills the scene with spinners and starts the waiting routines on the first one, then steps three
 * frames so that start-up work stays out of the timing. The benchmark steps that same host once
 * per invocation.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Engine.Platform;
using Engine.Routines;
using Engine.Scenes;

namespace Bench.Engine;

/// <summary>A steady frame: 10,000 updating components and 1,000 routines that wait.</summary>
[MemoryDiagnoser]
public class FrameBenchmark : IDisposable
{
    public const int ComponentCount = 10_000;
    public const int RoutineCount = 1_000;

    private TestHost? _host;

    public sealed class Spinner : Component
    {
        public float Angle { get; private set; }

        protected override void OnUpdate() => Angle += Clock.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        Log.SetSinks();
        _host = new TestHost();
        Spinner? first = null;
        for (int i = 0; i < ComponentCount; i++)
        {
            Spinner s = new SceneObject("s" + i).AddComponent<Spinner>();
            first ??= s;
        }

        for (int i = 0; i < RoutineCount; i++)
        {
            first!.StartRoutine(Waiting());
        }

        _host.StepFrames(3);
    }

    private static IEnumerator Waiting()
    {
        // One billion seconds is over 31 years of waiting, so no routine finishes while frames are
        // timed.
        yield return new WaitForSeconds(1e9f);
    }

    [GlobalCleanup]
    public void Dispose()
    {
        _host?.Dispose();
        _host = null;
        GC.SuppressFinalize(this);
    }

    [Benchmark(OperationsPerInvoke = ComponentCount)]
    public void SteadyFramePerComponent() => _host!.Step();
}
