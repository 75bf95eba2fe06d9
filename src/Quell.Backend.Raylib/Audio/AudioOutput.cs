using Raylib_cs;

namespace Quell.Backend.Raylib.Audio;

/// <summary>
/// The process's sound device (raylib's audio), opened on first use and kept until the process ends; a machine
/// without one (a server, a virtual screen) reports <see cref="IsReady"/> false and every stream stays silent.
/// </summary>
public static class AudioOutput
{
    private static bool tried;

    /// <summary>On Linux: a sound card's playback device, or a PulseAudio or PipeWire server of this user. Elsewhere: assumed.</summary>
    public static bool SoundDeviceLikely()
    {
        if (!OperatingSystem.IsLinux()) return true;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0")))) return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcmC*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
    private static bool ready;

    /// <summary>True once the sound device is open; the first call tries to open it.</summary>
    public static bool IsReady
    {
        get
        {
            if (!tried)
            {
                tried = true;
                // Where no sound card or sound server exists the audio library would only print its failures.
                if (!SoundDeviceLikely()) return ready = false;
                RL.InitAudioDevice();
                ready = RL.IsAudioDeviceReady();
            }
            return ready;
        }
    }
}

/// <summary>
/// A stream of 16-bit interleaved PCM played on the sound device; the owner pushes samples with <see cref="Feed"/>
/// each frame. Silent (and counting nothing) when the device is not ready. Dispose it to free the stream.
/// </summary>
public sealed class PcmStream : IDisposable
{
    public const int BufferFrames = 4096;

    private readonly AudioStream stream;
    private readonly short[] chunk;
    private bool disposed;

    public PcmStream(int sampleRate, int channels)
    {
        SampleRate = sampleRate;
        Channels = channels;
        chunk = new short[BufferFrames * channels];
        IsAudible = AudioOutput.IsReady;
        if (!IsAudible) return;
        RL.SetAudioStreamBufferSizeDefault(BufferFrames);
        stream = RL.LoadAudioStream((uint)sampleRate, 16, (uint)channels);
        IsAudible = RL.IsAudioStreamValid(stream);
        if (IsAudible) RL.PlayAudioStream(stream);
    }

    public int SampleRate { get; }

    public int Channels { get; }

    /// <summary>False without a sound device: nothing is heard.</summary>
    public bool IsAudible { get; }

    /// <summary>
    /// Fills every buffer the device has finished with samples from <paramref name="read"/> (which fills a span and
    /// returns how many samples it gave; missing ones are silence). Returns the number of sample frames queued.
    /// </summary>
    public unsafe int Feed(Func<Span<short>, int> read)
    {
        if (!IsAudible || disposed) return 0;
        int queued = 0;
        while (RL.IsAudioStreamProcessed(stream))
        {
            int got = read(chunk);
            if (got < chunk.Length) Array.Clear(chunk, got, chunk.Length - got);
            fixed (short* samples = chunk) RL.UpdateAudioStream(stream, samples, BufferFrames);
            queued += BufferFrames;
        }
        return queued;
    }

    public void SetVolume(float volume)
    {
        if (IsAudible && !disposed) RL.SetAudioStreamVolume(stream, Math.Clamp(volume, 0f, 1f));
    }

    public void Pause(bool paused)
    {
        if (!IsAudible || disposed) return;
        if (paused) RL.PauseAudioStream(stream);
        else RL.ResumeAudioStream(stream);
    }

    public void Dispose()
    {
        if (disposed) return;
        disposed = true;
        if (IsAudible) RL.UnloadAudioStream(stream);
    }
}
