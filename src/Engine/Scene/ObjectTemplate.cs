namespace PicQuiz.Platform.Scene;

/// <summary>
/// A designer-made object tree that can be instantiated. The template's own tree is never live;
/// changes made to it (for example captions written into it) show in every instance made afterwards.
/// </summary>
public sealed class ObjectTemplate
{
    public ObjectTemplate(string name, SceneObject root)
    {
        Name = name;
        Root = root;
    }

    public string Name { get; }

    public SceneObject Root { get; }

    public override string ToString() => Name;
}
