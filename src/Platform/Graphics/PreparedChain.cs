using System.Buffers;
namespace PicQuiz.Platform.Graphics;

/// <summary>The levels of a mip chain below the picture, and the pixel version they were built from.</summary>
internal sealed record PreparedChain(byte[] Chain, int Version);
