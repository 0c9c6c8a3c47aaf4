namespace PicQuiz.Platform.Scene;

/// <summary>
/// Marks an array field of a component that copies of it share instead of each getting its own: content read
/// from the scene that the component only reads (a category's word lists, its pictures, a text table). A scene
/// reload then copies none of it; anything written into such an array would show in every copy and in the
/// scene's prototype.
/// </summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class SharedOnCopyAttribute : Attribute
{
}
