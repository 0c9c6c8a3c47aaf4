namespace PicQuiz.Platform.Scene;

/// <summary>
/// Marks the field behind a component's setting that is a property (its setter tells the scene it changed): the
/// scene files set it, and the scene dump lists it, under the property's name, as when the setting was the field.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SceneNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
