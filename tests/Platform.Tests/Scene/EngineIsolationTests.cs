/*
 * Runs engines on headless backends with in-memory stores, and log runs on separate threads, and
 * checks what each side can see. Probe passes on what a component reaches through World and
 * PlayerPrefs, which the tests compare with the engines' own stores. Lines collects log text under
 * a lock, because threads other than the test's write to it.
 */
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>Two games in one process: each component reaches its own engine, store and log.</summary>
public sealed class EngineIsolationTests
{
    [Fact]
    public void A_component_finds_objects_and_preferences_of_its_own_engine_though_another_was_made_later()
    {
        // Using declarations are disposed in reverse order, so each engine goes before the store
        // and backend it was given.
        using var firstBackend = new HeadlessBackend();
        using var firstStore = new MemoryPreferenceStore();
        using var first = new Engine(firstBackend, firstStore, 1);
        var probe = first.CreateObject("Probe").AddComponent(new Probe());
        first.CreateObject("OnlyInFirst");
        first.Store.SetInt("which", 1);

        // Made after the probe, so a lookup that went to the newest engine would find
        // "OnlyInSecond" and read 2.
        using var secondBackend = new HeadlessBackend();
        using var secondStore = new MemoryPreferenceStore();
        using var second = new Engine(secondBackend, secondStore, 2);
        second.CreateObject("OnlyInSecond");
        second.Store.SetInt("which", 2);

        Assert.NotNull(probe.Find("OnlyInFirst"));
        Assert.Null(probe.Find("OnlyInSecond"));
        Assert.Equal(1, probe.Which());
        probe.Remember(7);
        Assert.Equal(7, first.Store.GetInt("remembered"));
        Assert.False(second.Store.HasKey("remembered"));
    }

    [Fact]
    public void A_component_destroyed_by_its_own_action_still_reaches_its_engine_for_the_rest_of_it()
    {
        using var backend = new HeadlessBackend();
        using var store = new MemoryPreferenceStore();
        using var engine = new Engine(backend, store, 1);
        var probe = engine.CreateObject("Probe").AddComponent(new Probe());
        engine.CreateObject("Other");

        // The probe is called only after its object is destroyed, as code is that destroys its own
        // object and then carries on.
        engine.Destroy(probe.gameObject);

        Assert.NotNull(probe.Find("Other"));
        probe.Remember(3);
        Assert.Equal(3, engine.Store.GetInt("remembered"));
    }

    [Fact]
    public void The_log_lines_of_a_run_and_of_the_work_it_starts_reach_its_sinks_and_no_other_runs()
    {
        var mine = new Lines();
        var theirs = new Lines();
        // The two events fix the order: the other run has its sink before this one begins, and
        // writes its line while this one is still open.
        using var ready = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();

        // Another game's run, begun on a thread of its own outside this test's run.
        var other = new Thread(() =>
        {
            using var otherRun = LogRun.Begin();
            Log.AddSink(theirs);
            ready.Set();
            go.Wait();
            Log.Info("theirs");
        });
        other.Start();
        ready.Wait();
        using (var run = LogRun.Begin())
        {
            Log.AddSink(mine);
            Log.Info("mine");
            // Started inside the run without beginning one of its own, this thread must still log
            // to the run's sink.
            var worker = new Thread(() => Log.Info("mine, from a worker"));
            worker.Start();
            worker.Join();
            // Has to come before the join, since the other thread waits for it and the join would
            // never return.
            go.Set();
            other.Join();
        }

        // Written once the run is disposed, so neither list may contain it.
        Log.Info("after the run");
        Assert.Equal(["mine", "mine, from a worker"], mine.All);
        Assert.Equal(["theirs"], theirs.All);
    }

    private sealed class Probe : Component
    {
        public SceneObject? Find(string name) => World.Find(name);

        public int Which() => PlayerPrefs.GetInt("which");

        public void Remember(int value) => PlayerPrefs.SetInt("remembered", value);
    }

    private sealed class Lines : ILogSink
    {
        private readonly List<string> _lines = [];

        public List<string> All
        {
            get
            {
                lock (_lines)
                {
                    // Returns a copy made under the lock, so a caller can go through it while
                    // another thread adds lines.
                    return [.. _lines];
                }
            }
        }

        public void Write(LogLevel level, string text)
        {
            lock (_lines)
            {
                _lines.Add(text);
            }
        }
    }
}
