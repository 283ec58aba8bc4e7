using BenchmarkDotNet.Attributes;
using Corvane.Engine.Tweening;

namespace Corvane.Bench;

/// Starting 1,000 tweens and running them to their end, in steady state: the pools must make it allocation-free.
[MemoryDiagnoser]
public class TweensBenchmarks
{
    sealed class Target
    {
        public float Value;
        public System.Numerics.Vector3 Position;
    }

    const int Count = 1000;
    readonly TweenRunner _runner = new();
    readonly Target[] _targets = Enumerable.Range(0, Count).Select(_ => new Target()).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        _runner.PrewarmValue<float>(Count);
        _runner.PrewarmValue<System.Numerics.Vector3>(Count);
        StartAndRun();
        StartAndRun();
    }

    /// 500 float and 500 vector tweens of 0.25 s, then 20 frames at 60 fps until every one has ended.
    [Benchmark]
    public int StartAndRun()
    {
        for (int i = 0; i < Count; i += 2)
        {
            _runner.To(_targets[i], static o => ((Target)o).Value, static (o, v) => ((Target)o).Value = v, 1f, 0.25f)
                   .SetEase(Ease.OutBack);
            _runner.To(_targets[i + 1], static o => ((Target)o).Position, static (o, v) => ((Target)o).Position = v,
                       new System.Numerics.Vector3(1, 2, 3), 0.25f).SetLoops(2, LoopType.Yoyo);
        }
        for (int f = 0; f < 32; f++) _runner.Update(1f / 60f, 1f / 60f);
        return _runner.ActiveCount;
    }

    /// One frame of 1,000 running tweens (they loop forever so the count stays put).
    [Benchmark]
    public void Frame() => _looping.Update(1f / 60f, 1f / 60f);

    readonly TweenRunner _looping = CreateLooping();

    static TweenRunner CreateLooping()
    {
        var r = new TweenRunner();
        for (int i = 0; i < Count; i++)
        {
            var t = new Target();
            r.To(t, static o => ((Target)o).Value, static (o, v) => ((Target)o).Value = v, 1f, 1f)
             .SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutSine);
        }
        return r;
    }
}
