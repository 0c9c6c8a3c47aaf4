using BenchmarkDotNet.Attributes;
using PicQuiz.Platform.Automation;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Benchmarks;

/// <summary>
/// A replay that presses a great many keys in one frame: the frame that presses them and the one that releases
/// them. Its cost grows with the number of keys, not with its square.
/// </summary>
[MemoryDiagnoser]
public class ReplayBenchmarks : IDisposable
{
    private readonly HeadlessBackend _backend = new();
    private readonly MemoryPreferenceStore _store = new();
    private Engine _engine = null!;
    private List<ReplayEvent> _events = null!;
    private Replay _replay = null!;

    [Params(10_000, 100_000)]
    public int Keys { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        Log.ToStandardError = false;
        _engine = new Engine(_backend, _store, 1);
        _events = Replay.Parse(Enumerable.Range(0, Keys).Select(i => "0 key " + (char)('A' + (i % 26))));
    }

    [GlobalCleanup]
    public void Cleanup() => Dispose();

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing)
    {
        if (disposing)
        {
            _engine?.Dispose();
            _store.Dispose();
            _backend.Dispose();
        }
    }

    [IterationSetup]
    public void Fresh() => _replay = new Replay(_events);

    /// <summary>Presses every key in frame 0 and releases them all in frame 1.</summary>
    [Benchmark]
    public void PressAndRelease()
    {
        _replay.BeforeSteps(_engine, 0);
        _replay.BeforeSteps(_engine, 1);
    }
}
