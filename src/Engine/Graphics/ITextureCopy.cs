namespace PicQuiz.Platform.Graphics;

/// <summary>A copy of a texture's pixels that a backend keeps (a window's, on the GPU), held in <see cref="Texture.BackendHandle"/>.</summary>
public interface ITextureCopy
{
    /// <summary>
    /// Called on whichever thread released the texture or let go of it for the asset cache: the copy is no longer
    /// needed, and a texture still drawn after it was let go of is copied again.
    /// </summary>
    void Dropped(Texture texture);
}
