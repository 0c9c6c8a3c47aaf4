/*
 * Gives the scene tests a throwaway scene on disk, an engine to run it, and components that leave
 * traces a test can assert on. TestScene writes the files and reads the scene when constructed,
 * but the engine gets that scene only when Load is called; Step then runs frames. Recorder writes
 * its steps to the static StepLog.Current, which is shared across the process, so a test that
 * reads it needs a fresh log and no other test writing at the same time. KeepOne and TapProbe keep
 * their results in the scene or in their own fields.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Scene;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>Records which step ran on which object, in order, for the step-order tests.</summary>
public sealed class StepLog
{
    public List<string> Entries { get; } = [];

    /// <summary>
    /// Recorders created from scene JSON are handed no log, so they look it up here at each step;
    /// assigning a new StepLog sends later steps to an empty list.
    /// </summary>
    public static StepLog Current { get; set; } = new();
}

/// <summary>A component that writes every step it gets into <see cref="StepLog.Current"/>.</summary>
public sealed class Recorder : Component
{
    /// <summary>
    /// Scene files set these fields by name, as in "label" or "counter", so renaming one means
    /// changing the JSON that uses it.
    /// </summary>
    public string label = "";
    public string spawnOnStart = "";
    public bool destroyOtherOnUpdate;
    public string other = "";
    public int counter;

    public override void Awake() => StepLog.Current.Entries.Add($"awake {Label}");

    public override void Start()
    {
        StepLog.Current.Entries.Add($"start {Label}");
        // A name that matches no template spawns nothing and logs nothing. The "spawned by" entry
        // follows the call, so whatever the new object logs during Instantiate comes before it.
        if (spawnOnStart.Length > 0 && Engine!.CurrentScene!.Templates.TryGetValue(spawnOnStart, out var t))
        {
            Engine.Instantiate(t);
            StepLog.Current.Entries.Add($"spawned by {Label}");
        }
    }

    public override void Update()
    {
        StepLog.Current.Entries.Add($"update {Label}");
        if (destroyOtherOnUpdate && Engine!.Find(other) is { } target)
        {
            Engine.Destroy(target);
            // Searches by name again straight after Destroy, so the log tells whether the object
            // can still be found within the same update.
            StepLog.Current.Entries.Add($"found after destroy: {Engine.Find(other) != null}");
        }
    }

    public override void OnDestroy() => StepLog.Current.Entries.Add($"destroy {Label}");

    private string Label => label.Length > 0 ? label : gameObject.Name;
}

/// <summary>Keeps one copy of its object through reloads, as the game's camera does.</summary>
public sealed class KeepOne : Component
{
    public int value;

    public override void Awake()
    {
        Engine!.DontDestroyOnLoad(gameObject);
        // The count takes in this component too: a lone copy sees 1 and stays, while a second one
        // sees 2 and destroys its own object, leaving the earlier copy in place.
        if (Engine.CountObjectsOfType<KeepOne>() >= 2)
        {
            Engine.Destroy(gameObject);
        }
    }
}

/// <summary>Counts the presses of a canvas button bound to <see cref="Hit"/> and the named releases it sees.</summary>
public sealed class TapProbe : Component
{
    public int presses;
    public string lastReleasedOn = "";

    public void Hit() => presses++;

    public override void Update()
    {
        var input = Engine!.Input;
        if (input.PrimaryWentUp)
        {
            // "(nothing)" marks a release over no object, as distinct from the initial empty
            // string, which means no release has been seen.
            lastReleasedOn = Engine.HitTestScreen(input.PointerX, input.PointerY)?.Name ?? "(nothing)";
        }
    }
}

/// <summary>A temporary assets folder with scene files written by the test, and an engine on the headless backend.</summary>
public sealed class TestScene : IDisposable
{
    static TestScene()
    {
        SceneLoader.RegisterComponents(typeof(TestScene).Assembly);
    }

    /// <summary>
    /// Extra file paths are relative to the folder and may contain subfolders. Content is either a
    /// byte array or a string; another type fails the cast. The files are written before the scene
    /// is read at the end, so the scene can refer to them.
    /// </summary>
    public TestScene(string sceneJson, params (string Path, object Content)[] extraFiles)
    {
        Log.ToStandardError = false;
        Root = Path.Combine(Path.GetTempPath(), "picquiz-scene-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        File.WriteAllText(Path.Combine(Root, "scene.jsonc"), sceneJson);
        foreach (var (p, content) in extraFiles)
        {
            var full = Path.Combine(Root, p);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (content is byte[] bytes)
            {
                File.WriteAllBytes(full, bytes);
            }
            else
            {
                File.WriteAllText(full, (string)content);
            }
        }

        Backend = new HeadlessBackend();
        Store = new MemoryPreferenceStore();
        Assets = new AssetStore(Root);
        Engine = new Engine(Backend, Store, 7) { Assets = Assets };
        Description = new SceneLoader(Assets).Load("scene.jsonc");
    }

    public string Root { get; }

    public AssetStore Assets { get; }

    public HeadlessBackend Backend { get; }

    public MemoryPreferenceStore Store { get; }

    public Engine Engine { get; }

    public SceneDescription Description { get; }

    public TestScene Load()
    {
        Engine.LoadSceneNow(Description);
        return this;
    }

    public void Step(int n = 1)
    {
        for (var i = 0; i < n; i++)
        {
            Engine.RunFrame();
        }
    }

    public void Dispose()
    {
        // The engine goes first, because it was built on the store and the backend.
        Engine.Dispose();
        Store.Dispose();
        Backend.Dispose();
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind, so that
            // cleanup does not fail a test that passed.
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
