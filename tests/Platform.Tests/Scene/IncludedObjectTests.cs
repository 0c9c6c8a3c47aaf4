/*
 * Checks that SceneLoader.LoadIncluded builds an object with one component from a settings file,
 * or from JSON the caller has already parsed. The file and the parsed JSON hold different values,
 * so the result shows which was used.
 */
using System.Text.Json;
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>An object read outside any scene from a settings file, or from that file's JSON parsed already.</summary>
public sealed class IncludedObjectTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test, so every test gets its own folder, created by the
    /// constructor and deleted by Dispose.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "picquiz-included-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs once, before the first instance, so that the loader can find this assembly's component
    /// types by name.
    /// </summary>
    static IncludedObjectTests() => SceneLoader.RegisterComponents(typeof(IncludedObjectTests).Assembly);

    public IncludedObjectTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Settings_come_from_the_file_or_from_the_parsed_json_without_reading_the_file_again()
    {
        File.WriteAllText(Path.Combine(_root, "recorder.json"), """{ "label": "from the file", "counter": 3 }""");
        var loader = new SceneLoader(new AssetStore(_root));

        var read = loader.LoadIncluded("R", nameof(Recorder), "recorder.json");

        // The caller's own parse of what it checked: the file on disk says something else by now.
        using var checkedDoc = JsonDocument.Parse("""{ "label": "as checked", "counter": 5 }""");
        var given = loader.LoadIncluded("G", nameof(Recorder), "recorder.json", checkedDoc.RootElement);
        // With the file gone, a load can only succeed from the parsed JSON; the same call without
        // it must throw, as the last assertion checks.
        File.Delete(Path.Combine(_root, "recorder.json"));
        var givenAfterDelete = loader.LoadIncluded("D", nameof(Recorder), "recorder.json", checkedDoc.RootElement);

        Assert.Equal(("from the file", 3), (read.GetComponent<Recorder>()!.label, read.GetComponent<Recorder>()!.counter));
        Assert.Equal(("as checked", 5), (given.GetComponent<Recorder>()!.label, given.GetComponent<Recorder>()!.counter));
        Assert.Equal("as checked", givenAfterDelete.GetComponent<Recorder>()!.label);
        Assert.Throws<SceneLoadException>(() => loader.LoadIncluded("M", nameof(Recorder), "recorder.json"));
    }
}
