using PicQuiz.Platform.Components;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Game.game;

/// <summary>The windows the puzzle screen opens over the board, and how Esc closes them.</summary>
public sealed partial class Game_Controller
{
    /// <summary>
    /// Closes the topmost open window the way its own button does, and says whether there was one: the help
    /// confirm window as its NO, the rate window as its Later (both through the very action their tap runs),
    /// the short-of-coins window as its OK closes it, and the information card and the all-done card by
    /// removing them. Topmost is nearest the camera; of two at the same depth, the one drawn last.
    /// </summary>
    /// <remarks>
    /// Esc means "no" or "close" on a desktop, never "buy" or "go on": the short-of-coins window's OK runs the
    /// help, which buys nothing while the coins are short but would buy once a video has paid enough, so Esc
    /// only closes that window and its video offer; the information card's one button goes on to the next
    /// word, so Esc only takes the card away and leaves the solved word, whose next button and Enter still go on.
    /// </remarks>
    public bool CloseTopWindow()
    {
        var top = TopWindow();
        if (top == null)
        {
            return false;
        }

        if (AreYouSureWindow != null && top.Name == CloneName(AreYouSureWindow))
        {
            var no = top.Find("ButtonNo");
            if (no != null)
            {
                RunReleaseAction(no);
            }
            else
            {
                World.Destroy(top);
                World.Destroy(World.Find("WatchVideoButton2"));
            }
        }
        else if (rateGameWindow != null && top.Name == CloneName(rateGameWindow))
        {
            var later = top.Find("Window")?.Find("ButtonLater")?.GetComponent<Button>();
            if (later != null && later.CanPress)
            {
                later.Press();
            }
            else
            {
                World.Destroy(top);
            }
        }
        else
        {
            World.Destroy(top);
        }

        return true;
    }

    /// <summary>
    /// The open window nearest the camera: a help confirm, rate, all-done or information window. The card
    /// shown for a solved word without information text has no button and goes by itself; it does not count.
    /// </summary>
    private SceneObject? TopWindow()
    {
        var confirm = AreYouSureWindow != null ? CloneName(AreYouSureWindow) : null;
        var rate = rateGameWindow != null ? CloneName(rateGameWindow) : null;
        var allDone = congratsAllLevelsDone != null ? CloneName(congratsAllLevelsDone) : null;
        var info = congratulations != null ? CloneName(congratulations) : null;
        SceneObject? top = null;
        foreach (var o in World.Engine.Roots)
        {
            if (o.IsDestroyed || !o.ActiveInHierarchy)
            {
                continue;
            }

            var name = o.Name;
            var isWindow = name == confirm || name == rate || name == allDone
                || (name == info && o.Find("Canvas") is { ActiveInHierarchy: true });
            if (isWindow && (top == null || o.Position.Z <= top.Position.Z))
            {
                top = o;
            }
        }

        return top;
    }

    private static string CloneName(ObjectTemplate template) => template.Root.Name + "(Clone)";
}
