using System.Globalization;
using System.Text;

namespace PicQuiz.Platform.Ads;

/// <summary>Where the test network delivers its completions, events and rewards.</summary>
public enum DeliveryThread
{
    /// <summary>On the main loop, during the network's step at the start of a frame.</summary>
    Main,

    /// <summary>From thread-pool threads, after small random delays, as a real network may.</summary>
    Other,
}
