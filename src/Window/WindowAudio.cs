using System.Runtime.InteropServices;
using PicQuiz.Platform.Audio;
using PicQuiz.Platform.Core;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace PicQuiz.Platform.Raylib;

/// <summary>
/// The audio device and the playable copies of the clips played through it. The device opens on a worker, once,
/// after the first frame is shown (so it does not compete with it) or on the first sound; it shares nothing with
/// the window. The first sound, or the close, waits for it.
/// </summary>
/// <remarks>Used on the window's thread, and only while the window is open.</remarks>
internal sealed unsafe class WindowAudio : IDisposable
{
    private readonly TaskCompletionSource<bool> _opening = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private int _started;
    private readonly List<AudioClip> _sounds = [];

    /// <summary>Whether sounds can play; waits for the audio device to have opened.</summary>
    private bool Ready
    {
        get
        {
            Start();
            return _opening.Task.GetAwaiter().GetResult();
        }
    }

    /// <summary>Opens the audio device on a worker, once.</summary>
    public void Start()
    {
        if (Interlocked.Exchange(ref _started, 1) != 0)
        {
            return;
        }

        _ = Task.Run(() => _opening.SetResult(Open()));
    }

    /// <summary>Plays a clip once, loading its playable copy the first time; nothing when there is no device.</summary>
    public void Play(AudioClip clip)
    {
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0 || !Ready)
        {
            return;
        }

        if (clip.BackendHandle is not GpuSound handle || handle.Owner != this)
        {
            handle = new GpuSound(this, Load(clip));
            clip.BackendHandle = handle;
            _sounds.Add(clip);
        }

        RL.PlaySound(handle.Sound);
    }

    /// <summary>Unloads the clips' copies and closes the device, once it has opened; called before the window closes.</summary>
    public void Dispose()
    {
        foreach (var clip in _sounds)
        {
            if (clip.BackendHandle is GpuSound handle && handle.Owner == this)
            {
                RL.UnloadSound(handle.Sound);
                clip.BackendHandle = null;
            }
        }

        _sounds.Clear();
        if (Volatile.Read(ref _started) != 0 && Ready)
        {
            RL.CloseAudioDevice();
        }
    }

    private static bool Open()
    {
        QuietenAlsa();

        // raylib's own warning that no device opened says what the game's one line below says. The level is raised
        // for this call only; a warning of the window's thread meanwhile would be kept back with it.
        RL.SetTraceLogLevel(TraceLogLevel.Error);
        RL.InitAudioDevice();
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        var ready = RL.IsAudioDeviceReady();
        StartupTrace.Mark("audio ready (worker)");
        if (!ready)
        {
            Log.Info("no audio device; sounds are off");
        }

        return ready;
    }

    /// <summary>
    /// On Linux, gives the ALSA library (which the audio device is opened through) a handler for its error
    /// messages that drops them: without one it writes some thirty lines to standard error on a machine with no
    /// sound card, while looking for one. The library is loaded once per process, so the audio device gets the
    /// same copy, with the handler. Nothing happens where there is no ALSA library.
    /// </summary>
    private static void QuietenAlsa()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var alsa))
        {
            return;
        }

        if (NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var setHandler))
        {
            _ = ((delegate* unmanaged<delegate* unmanaged<nint, int, nint, int, nint, void>, int>)setHandler)(&DropAlsaMessage);
        }
    }

    /// <summary>ALSA's error handler (file, line, function, error, format, then the format's arguments, which are not read).</summary>
    [UnmanagedCallersOnly]
    private static void DropAlsaMessage(nint file, int line, nint function, int error, nint format)
    {
    }

    private static Sound Load(AudioClip clip)
    {
        fixed (short* samples = clip.Samples)
        {
            // raylib copies (and converts) the samples into the sound, so they only need to stay pinned here.
            var wave = new Wave
            {
                SampleCount = (uint)clip.Samples.Length,
                SampleRate = (uint)clip.SampleRate,
                SampleSize = 16,
                Channels = 1,
                Data = samples,
            };
            return RL.LoadSoundFromWave(wave);
        }
    }

    /// <summary>A clip's playable copy, tagged with the device that made it.</summary>
    private sealed class GpuSound(WindowAudio owner, Sound sound)
    {
        public WindowAudio Owner { get; } = owner;

        public Sound Sound { get; } = sound;
    }
}
