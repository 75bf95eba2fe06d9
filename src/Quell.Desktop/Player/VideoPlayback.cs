using System.Diagnostics;
using System.Runtime.InteropServices;
using Quell.Backend.Raylib.Audio;
using Quell.Engine;

namespace Quell.Desktop.Player;

/// <summary>
/// Plays one video file: pictures from one ffmpeg process into a texture, sound from another into the sound
/// device, both from the same start time, timed by one clock that pauses and seeks. Each frame
/// <see cref="Update"/> shows the latest picture that is due and drops any that fell behind (counted in
/// <see cref="Dropped"/>). Without a sound device it plays silently. Owns the processes, the sound stream and
/// the texture; dispose it.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    public const int SampleRate = 44100;

    private readonly string path;
    private readonly Stopwatch clock = new();
    private readonly PcmStream? sound;
    private FfmpegStream? video;
    private FfmpegStream? audio;
    private byte[]? due;
    private long frameIndex;
    private double startSeconds;
    private double clockBase;
    private byte[]? audioChunk;
    private int audioOffset;
    private float volume = 0.8f;

    public VideoPlayback(string path, MediaInfo info, int maxWidth, int maxHeight, bool withSound = true)
    {
        this.path = path;
        Info = info;
        double scale = Math.Min(1.0, Math.Min(maxWidth / (double)info.Width, maxHeight / (double)info.Height));
        int width = Math.Max(2, (int)(info.Width * scale) / 2 * 2), height = Math.Max(2, (int)(info.Height * scale) / 2 * 2);
        Picture = new Texture2D(width, height) { Name = "video", WrapMode = WrapMode.Clamp };
        if (withSound && info.HasAudio)
        {
            sound = new PcmStream(SampleRate, 2);
            if (!sound.IsAudible)
            {
                sound.Dispose();
                sound = null;
            }
        }
        Start(0);
    }

    public MediaInfo Info { get; }

    /// <summary>The latest picture shown (RGBA, top row first).</summary>
    public Texture2D Picture { get; }

    /// <summary>False when the file has sound but no sound device can play it, or when it has no sound.</summary>
    public bool Audible => sound is not null;

    public bool Paused { get; private set; }

    public bool Ended { get; private set; }

    /// <summary>Pictures shown and pictures skipped because they were late.</summary>
    public long Shown { get; private set; }

    public long Dropped { get; private set; }

    /// <summary>Why the file stopped early (damaged or undecodable), once it has; else null.</summary>
    public string? Problem { get; private set; }

    public double Duration => Info.DurationSeconds;

    /// <summary>Where playback is, in seconds from the start.</summary>
    public double Position => Math.Min(clockBase + (Paused || Ended ? 0 : clock.Elapsed.TotalSeconds), Duration > 0 ? Duration : double.MaxValue);

    public float Volume
    {
        get => volume;
        set
        {
            volume = Math.Clamp(value, 0f, 1f);
            sound?.SetVolume(volume);
        }
    }

    public void TogglePause() => SetPaused(!Paused);

    public void SetPaused(bool paused)
    {
        if (Ended && !paused)
        {
            // Play after the end starts again from the beginning.
            Seek(0);
            return;
        }
        if (paused == Paused) return;
        if (paused)
        {
            clockBase = Position;
            clock.Reset();
        }
        else clock.Restart();
        Paused = paused;
        sound?.Pause(paused);
    }

    /// <summary>Restarts decoding at <paramref name="seconds"/> (clamped to the file); pause stays as it was.</summary>
    public void Seek(double seconds)
    {
        double to = Math.Clamp(seconds, 0, Math.Max(0, Duration - 0.05));
        Start(to);
    }

    private void Start(double seconds)
    {
        StopDecoders();
        startSeconds = seconds;
        clockBase = seconds;
        frameIndex = 0;
        Ended = false;
        Problem = null;
        video = FfmpegStream.Video(path, seconds, Picture.Width, Picture.Height);
        if (sound is not null) audio = FfmpegStream.Audio(path, seconds, SampleRate, PcmStream.BufferFrames);
        if (!Paused) clock.Restart();
        else clock.Reset();
    }

    /// <summary>Shows the picture due now, feeds the sound device; call once a frame.</summary>
    public void Update()
    {
        if (video is null || Ended) return;
        double now = Position;
        while (true)
        {
            if (due is null)
            {
                if (!video.TryTake(out var next)) break;
                due = next;
            }
            double dueAt = startSeconds + frameIndex / Info.FramesPerSecond;
            if (dueAt > now) break;
            frameIndex++;
            double followingAt = startSeconds + frameIndex / Info.FramesPerSecond;
            // A later picture is due as well: this one is late, skip it.
            if (followingAt <= now && video.Waiting > 0 && !Paused)
            {
                Dropped++;
                video.Return(due);
                due = null;
                continue;
            }
            Buffer.BlockCopy(due, 0, Picture.Pixels, 0, Picture.Pixels.Length);
            Picture.Apply();
            Shown++;
            video.Return(due);
            due = null;
            if (Paused) break;
        }
        if (!Paused && sound is not null && audio is not null) sound.Feed(FillSound);
        if (due is null && video.Finished)
        {
            Ended = true;
            clockBase = Position;
            string said = video.Problems;
            if (Shown == 0) Problem = said.Length > 0 ? "it cannot be decoded (" + MediaProbe.Shorten(said) + ")" : "it holds no picture that can be decoded";
            else if (said.Length > 0 || video.ExitCode != 0) Problem = "the file is damaged or cut short (" + MediaProbe.Shorten(said) + ")";
        }
    }

    private int FillSound(Span<short> samples)
    {
        int filled = 0;
        while (filled < samples.Length)
        {
            if (audioChunk is null)
            {
                if (audio is null || !audio.TryTake(out var next)) break;
                audioChunk = next;
                audioOffset = 0;
            }
            var source = MemoryMarshal.Cast<byte, short>(audioChunk.AsSpan(audioOffset));
            int count = Math.Min(source.Length, samples.Length - filled);
            source[..count].CopyTo(samples[filled..]);
            filled += count;
            audioOffset += count * 2;
            if (audioOffset >= audioChunk.Length)
            {
                audio!.Return(audioChunk);
                audioChunk = null;
            }
        }
        return filled;
    }

    private void StopDecoders()
    {
        if (due is not null) video?.Return(due);
        due = null;
        audioChunk = null;
        video?.Dispose();
        video = null;
        audio?.Dispose();
        audio = null;
    }

    public void Dispose()
    {
        StopDecoders();
        sound?.Dispose();
        EngineObject.DestroyImmediate(Picture);
    }
}
