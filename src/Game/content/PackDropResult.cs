namespace PicQuiz.Game.content;

/// <summary>What dropping a folder or a zip on the window made: a pack added, or why none was.</summary>
/// <param name="Name">The name of the pack added; null when none was.</param>
/// <param name="Words">Its words.</param>
/// <param name="Skipped">The pictures of the folder that were skipped.</param>
/// <param name="Refused">Why no pack was added, or null.</param>
public sealed record PackDropResult(string? Name, int Words, int Skipped, string? Refused)
{
    public static PackDropResult Refusal(string why) => new(null, 0, 0, why);
}
