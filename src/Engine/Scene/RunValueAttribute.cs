namespace PicQuiz.Platform.Scene;

/// <summary>
/// Marks a property of a component that shows a value of the run rather than of the component: one value per
/// engine, shared by every component of the class and kept through reloads. The scene dump lists these
/// properties with the class's static fields.
/// </summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class RunValueAttribute : Attribute
{
}
