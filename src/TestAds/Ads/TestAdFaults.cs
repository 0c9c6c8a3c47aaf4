using System.Globalization;
using PicQuiz.Platform.Core;
using PicQuiz.Platform.Graphics;
using PicQuiz.Platform.Scene;

namespace PicQuiz.Platform.Ads;

/// <summary>Faults a test can switch on to see how the game copes with a misbehaving network.</summary>
public sealed class TestAdFaults
{
    /// <summary>A rewarded ad hands out its reward twice.</summary>
    public bool RewardTwice { get; set; }

    /// <summary>Full-screen ads report no opening; their close still comes.</summary>
    public bool CloseWithoutOpen { get; set; }

    /// <summary>When above 1, notifications are held back and handed out together every this many network steps.</summary>
    public int BurstSteps { get; set; }
}
