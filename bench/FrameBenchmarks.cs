/*
 * Benchmarks a whole engine frame over a scene filled once in setup, so the cost of many
 * components without a hook shows beside a few that tick.
 */
using BenchmarkDotNet.Attributes;
using Corvane.Engine;

namespace Corvane.Bench;

/// One frame of 1,000 components of which 100 override the per-frame hook: idle components must cost nothing.
[MemoryDiagnoser]
public class FrameBenchmarks
{
    EngineHost _host = null!;

    sealed class Idle : Component { }

    sealed class Ticking : Component
    {
        public float Sum;
        protected internal override void OnFrame() => Sum += Time.DeltaTime;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new EngineHost();
        _host.LoadScene(s =>
        {
            for (int i = 0; i < 1000; i++)
            {
                var o = s.Create($"O{i}");
                // Multiples of ten tick (0, 10, up to 990), giving 100 ticking components and 900
                // idle ones.
                if (i % 10 == 0) o.AddComponent<Ticking>(); else o.AddComponent<Idle>();
            }
        });
        // Keeps first-frame work out of the measurement.
        _host.RunFrames(10);
    }

    [Benchmark]
    public void Frame() => _host.RunFrame();

    [GlobalCleanup]
    public void Cleanup() => _host.Dispose();
}
