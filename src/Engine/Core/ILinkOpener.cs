namespace PicQuiz.Platform.Core;

/// <summary>Opens external links for the game.</summary>
public interface ILinkOpener
{
    void Open(string url);
}
