namespace PicQuiz.Platform.Assets;

/// <summary>
/// Levels of a mip chain built ahead, from <see cref="FromLevel"/> (1: the first halving, right below the
/// picture) down to 1×1, and the pixel version they were built from.
/// </summary>
internal sealed record PreparedChain(byte[] Chain, int FromLevel, int Version);
