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

    /// <summary>
    /// The same scene with <paramref name="children"/> added, in order, after the children of its top-level
    /// object <paramref name="rootName"/>. This description is left as it is; the children become prototypes
    /// of the new one.
    /// </summary>
    public SceneDescription WithChildrenAdded(string rootName, IReadOnlyList<SceneObject> children)
    {
        ArgumentNullException.ThrowIfNull(children);
        var roots = new List<SceneObject>(Roots.Count);
        foreach (var root in Roots)
        {
            if (root.Name != rootName)
            {
                roots.Add(root);
                continue;
            }

            var copy = SceneObjectCloner.ClonePrototype(root);
            foreach (var child in children)
            {
                copy.AttachChild(child);
            }

            roots.Add(copy);
        }

        return new SceneDescription(Name, roots, Templates);
    }

    /// <summary>Number of objects of one load of the scene.</summary>
    public int ObjectCount => Roots.Sum(Count);

    private static int Count(SceneObject o) => 1 + o.Children.Sum(Count);
}
