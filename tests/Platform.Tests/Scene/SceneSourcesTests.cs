/*
 * Checks the record that SceneLoader keeps, on request, of the file each scene object was read
 * from and of the settings its own entry wrote for its components. The constructor writes a scene,
 * a further object file and an include to a fresh temporary folder, which Dispose deletes. Both
 * tests load from that folder with broken includes skipped, since the scene names an include that
 * is not there. One test reads the record object by object, the other checks when it is filled and
 * what a second load leaves in it.
 */
using PicQuiz.Platform.Assets;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Tests.Scene;

/// <summary>Where the loader says each object of a scene and each component's settings were read.</summary>
public sealed class SceneSourcesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "picquiz-sources-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The scene's "Recorder" and "KeepOne" components are declared in this assembly, so it has to
    /// be registered before a loader meets those names.
    /// </summary>
    static SceneSourcesTests() => SceneLoader.RegisterComponents(typeof(SceneSourcesTests).Assembly);

    public SceneSourcesTests()
    {
        Directory.CreateDirectory(_root);
        File.WriteAllText(Path.Combine(_root, "scene.json"), """
            {
              "name": "S",
              "templates": [ { "name": "T", "components": [ { "type": "Recorder", "label": "from the template" } ] } ],
              "objects": [
                { "name": "A",
                  "components": [ { "type": "Recorder", "$include": "a.json", "counter": 2 } ],
                  "children": [ { "name": "B", "template": "T", "components": [ { "type": "KeepOne", "value": 1 } ] } ] },
                { "name": "Broken", "components": [ { "type": "Recorder", "$include": "missing.json" } ] }
              ],
              "objectFiles": [ "more.json" ]
            }
            """);
        File.WriteAllText(Path.Combine(_root, "more.json"), """{ "objects": [ { "name": "C" } ] }""");
        File.WriteAllText(Path.Combine(_root, "a.json"), """{ "label": "from a", "counter": 1 }""");
    }

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Each_object_of_the_scene_has_its_file_and_the_settings_its_own_entry_gave_its_components()
    {
        var loader = new SceneLoader(new AssetStore(_root)) { SkipBrokenIncludes = true, KeepSources = true };

        var scene = loader.Load("scene.json");

        var a = scene.Roots.Single(r => r.Name == "A");
        var b = a.Children.Single();
        var c = scene.Roots.Single(r => r.Name == "C");
        // A, B and C make three. Broken has no entry, as its only component includes a file that
        // does not exist.
        Assert.Equal(3, loader.Sources.Count);

        var aSource = loader.Sources[a];
        var recorder = Assert.Single(aSource.Components);
        Assert.Equal("scene.json", aSource.File);
        Assert.Same(a.GetComponent<Recorder>(), recorder.Component);
        // Included and own settings are kept apart, though both set the counter: a.json says 1,
        // A's entry says 2, and the component ends up with 2 because the entry's own value wins.
        Assert.Equal("a.json", recorder.IncludeFile);
        Assert.Equal("from a", recorder.Included!.Value.GetProperty("label").GetString());
        Assert.Equal(2, recorder.Own.GetProperty("counter").GetInt32());
        Assert.Equal(2, a.GetComponent<Recorder>()!.counter);

        // The template's component is the template's: only what B's own entry writes is listed.
        var bSource = loader.Sources[b];
        Assert.Equal("scene.json", bSource.File);
        Assert.Same(b.GetComponent<KeepOne>(), Assert.Single(bSource.Components).Component);
        Assert.Null(bSource.Components[0].IncludeFile);

        Assert.Equal("more.json", loader.Sources[c].File);
        Assert.Empty(loader.Sources[c].Components);
    }

    [Fact]
    public void Sources_are_kept_only_when_asked_for_and_only_for_the_last_scene_read()
    {
        var plain = new SceneLoader(new AssetStore(_root)) { SkipBrokenIncludes = true };
        plain.Load("scene.json");
        Assert.Empty(plain.Sources);

        File.WriteAllText(Path.Combine(_root, "other.json"), """{ "objects": [ { "name": "D" } ] }""");
        var keeping = new SceneLoader(new AssetStore(_root)) { SkipBrokenIncludes = true, KeepSources = true };
        keeping.Load("scene.json");
        var other = keeping.Load("other.json");

        // D alone is left: the entries for A, B and C from the first load are gone, not added to.
        Assert.Equal(other.Roots[0], Assert.Single(keeping.Sources).Key);
    }
}
