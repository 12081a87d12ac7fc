using BenchmarkDotNet.Attributes;
using Zelvo.Platform;
using Zelvo.Platform.Objects;

namespace Zelvo.Benchmarks;

/// <summary>
/// Cost of one engine frame over many behaviours, against a plain loop of virtual calls over the same
/// behaviour objects doing the same work. The engine frame also checks each behaviour's flags and runs
/// the (empty) physics, routine, delayed-call and destroy phases.
/// </summary>
[MemoryDiagnoser]
public class FrameDispatchBenchmarks
{
    private Engine engine = null!;
    private Spinner[] plain = null!;

    [Params(10_000)]
    public int Objects { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        engine = new Engine();
        for (var i = 0; i < Objects; i++)
        {
            engine.CreateObject("o" + i).AddComponent<Spinner>();
        }

        engine.Step(1f / 60f);
        plain = [.. engine.FindAll<Spinner>()];
    }

    [Benchmark(Baseline = true)]
    public void PlainVirtualLoop()
    {
        var objects = plain;
        for (var i = 0; i < objects.Length; i++)
        {
            objects[i].Tick();
        }
    }

    [Benchmark]
    public void EngineFrame() => engine.Step(1f / 60f);

    // Not sealed, so both calls stay virtual.
    public class Spinner : Behaviour
    {
        public int count;

        public virtual void Tick() => count++;

        protected override void OnFrame() => count++;
    }
}
