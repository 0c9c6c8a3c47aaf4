namespace PicQuiz.Platform.Scene;

/// <summary>
/// Where the loader read an object of a scene (see <see cref="SceneLoader.KeepSources"/>): the file the object is
/// written in, and each component its own entry writes, in order. Components that came with a template are the
/// template's and are not listed.
/// </summary>
public sealed record ObjectSource(string File, IReadOnlyList<ComponentSource> Components);
