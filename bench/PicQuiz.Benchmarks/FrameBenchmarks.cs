using System.Numerics;
using BenchmarkDotNet.Attributes;
using PicQuiz.Benchmarks.Rig;

namespace PicQuiz.Benchmarks;

/// <summary>One steady frame of each region: with no input, and with a tap (press in one frame, release in the next).</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameRig _rig = null!;
    private Vector2 _neutral;

    [Params(Region.Puzzle, Region.LevelGrid, Region.CategoryList, Region.Menu)]
    public Region Region { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _rig = Rigs.Open(Region);
        _neutral = _rig.NeutralPoint();

        // Let every one-off of the first frames (timers, first layouts, ad loads) pass.
        _rig.Step(240);
    }

    [GlobalCleanup]
    public void Cleanup() => _rig.Dispose();

    [Benchmark]
    public void SteadyFrame() => _rig.Engine.RunFrame();

    /// <summary>A tap that the region looks at and ignores; per frame.</summary>
    [Benchmark(OperationsPerInvoke = 2)]
    public void FrameWithTap() => _rig.Tap(_neutral);
}
