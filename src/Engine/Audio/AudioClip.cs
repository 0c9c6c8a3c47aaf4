namespace PicQuiz.Platform.Audio;

/// <summary>A short sound held in memory as 16-bit mono samples.</summary>
public sealed class AudioClip
{
    public AudioClip(string name, short[] samples, int sampleRate)
    {
        this.name = name;
        Samples = samples;
        SampleRate = sampleRate;
    }

    public string name { get; }

    public short[] Samples { get; }

    public int SampleRate { get; }

    public float length => Samples.Length / (float)SampleRate;

    /// <summary>Slot for the backend's playable copy.</summary>
    public object? BackendHandle { get; set; }
}
