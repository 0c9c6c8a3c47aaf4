using System.Text.Json;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// The settings the loader gave one component of a scene object, as the files write them: those of its
/// <c>$include</c> file (null without one), applied first, then the component's own entry, which wins where both
/// set a field. The JSON values are copies that outlive the load.
/// </summary>
public sealed record ComponentSource(Component Component, string? IncludeFile, JsonElement? Included, JsonElement Own);
