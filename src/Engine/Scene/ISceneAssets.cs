using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Graphics;

namespace PicQuiz.Platform.Scene;

/// <summary>
/// The folder a game's scenes, pictures and sounds are read from, as the engine sees it: the engine names files
/// and draws pictures, and the folder decides how they are read, decoded and kept in memory.
/// </summary>
public interface ISceneAssets
{
    /// <summary>The folder's full path.</summary>
    string Root { get; }

    /// <summary>The full path of a file in the folder, or null with a reason when it may not or cannot be read.</summary>
    string? Resolve(string relative, out string? problem);

    /// <summary>Opens a file <see cref="Resolve"/> gave, refusing one over the content file cap.</summary>
    Stream OpenRead(string full, string relative);

    /// <summary>The sprite of a picture, or null (with an error line) when it is missing or not a picture.</summary>
    Sprite? GetSprite(string relative);

    /// <summary>The sound of a file, or null (with an error line) when it is missing or not a sound.</summary>
    AudioClip? GetClip(string relative);

    /// <summary>
    /// Decodes, side by side, pictures that come into view in the same frame. With <paramref name="mayDefer"/>
    /// the folder may leave some for later frames (those after the first it is given); false when it did, and
    /// those still undecoded are not drawn in this frame.
    /// </summary>
    bool DecodeTogether(IReadOnlyList<Sprite> sprites, bool mayDefer);

    /// <summary>
    /// Called once a frame's draw list is built (<paramref name="drawn"/>) and again, with null, once it is shown:
    /// what it draws counts as used, and pictures unused since may be let go of.
    /// </summary>
    void FrameDrawn(RenderList? drawn, long frame);
}
