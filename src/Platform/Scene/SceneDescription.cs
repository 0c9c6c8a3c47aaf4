namespace PicQuiz.Platform.Scene;

/// <summary>A loaded scene file: its name, the prototypes of its top-level objects and its templates.</summary>
/// <remarks>Prototypes are never live; every load of the scene makes fresh copies of them.</remarks>
public sealed class SceneDescription
{
    public SceneDescription(string name, IReadOnlyList<SceneObject> roots, IReadOnlyDictionary<string, ObjectTemplate> templates)
    {
        Name = name;
        Roots = roots;
        Templates = templates;
    }

    public string Name { get; }

    public IReadOnlyList<SceneObject> Roots { get; }

    public IReadOnlyDictionary<string, ObjectTemplate> Templates { get; }

    /// <summary>Number of objects of one load of the scene.</summary>
    public int ObjectCount => Roots.Sum(Count);

    private static int Count(SceneObject o) => 1 + o.Children.Sum(Count);
}
