using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;

namespace Quell.Desktop.Player;

/// <summary>
/// One ffmpeg child process that decodes one stream of a file from a start time and writes it raw to its
/// output: pictures as RGBA frames of a fixed size, or sound as 16-bit stereo PCM. A reader thread cuts the
/// output into chunks and queues a few of them (the queue's bound holds the decoder back). Started with an
/// argument list, never a shell line. Dispose it to stop the process and the thread.
/// </summary>
public sealed class FfmpegStream : IDisposable
{
    public const string Program = "ffmpeg";

    private readonly Process process;
    private readonly BlockingCollection<byte[]> chunks;
    private readonly ConcurrentBag<byte[]> spare = new();
    private readonly Thread reader;
    private readonly Task<string> errors;
    private readonly CancellationTokenSource stop = new();
    private volatile bool ended;

    private FfmpegStream(Process process, int chunkBytes, int queued)
    {
        this.process = process;
        ChunkBytes = chunkBytes;
        chunks = new BlockingCollection<byte[]>(queued);
        errors = process.StandardError.ReadToEndAsync();
        reader = new Thread(Read) { IsBackground = true, Name = "ffmpeg reader" };
        reader.Start();
    }

    public int ChunkBytes { get; }

    /// <summary>True once the process has written everything and every chunk has been taken.</summary>
    public bool Finished => ended && chunks.Count == 0;

    /// <summary>What ffmpeg said about errors once it has ended (empty while it runs or when all went well).</summary>
    public string Problems => ended && errors.IsCompleted ? errors.Result.Trim() : "";

    public int ExitCode => ended && process.HasExited ? process.ExitCode : 0;

    /// <summary>Pictures of <paramref name="width"/>×<paramref name="height"/> RGBA from <paramref name="start"/> seconds on.</summary>
    public static FfmpegStream Video(string path, double start, int width, int height)
        => Start(path, start, ["-map", "0:v:0", "-vf", $"scale={width}:{height}", "-f", "rawvideo", "-pix_fmt", "rgba"], width * height * 4, 4);

    /// <summary>Sound as interleaved 16-bit stereo at <paramref name="sampleRate"/> Hz from <paramref name="start"/> seconds on, in chunks of <paramref name="chunkFrames"/> frames.</summary>
    public static FfmpegStream Audio(string path, double start, int sampleRate, int chunkFrames)
        => Start(path, start, ["-map", "0:a:0", "-f", "s16le", "-acodec", "pcm_s16le", "-ac", "2", "-ar", sampleRate.ToString(CultureInfo.InvariantCulture)], chunkFrames * 4, 32);

    private static FfmpegStream Start(string path, double start, string[] output, int chunkBytes, int queued)
    {
        var program = App.XdgOpener.FindOnPath(Program) ?? throw new FileNotFoundException("ffmpeg is not installed (scripts/ensure-deps.sh installs it)");
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        string[] head = ["-nostdin", "-v", "error", "-ss", start.ToString("0.###", CultureInfo.InvariantCulture), "-i", path];
        foreach (var argument in head.Concat(output).Append("pipe:1")) info.ArgumentList.Add(argument);
        var process = Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
        return new FfmpegStream(process, chunkBytes, queued);
    }

    private void Read()
    {
        var output = process.StandardOutput.BaseStream;
        try
        {
            while (!stop.IsCancellationRequested)
            {
                var chunk = spare.TryTake(out var reused) ? reused : new byte[ChunkBytes];
                int filled = 0;
                while (filled < ChunkBytes)
                {
                    int read = output.Read(chunk, filled, ChunkBytes - filled);
                    if (read == 0) break;
                    filled += read;
                }
                if (filled < ChunkBytes)
                {
                    // A part chunk at the end is sound worth keeping (silence fills the rest), never half a picture.
                    if (filled > 0 && ChunkBytes < (1 << 16))
                    {
                        Array.Clear(chunk, filled, ChunkBytes - filled);
                        chunks.Add(chunk, stop.Token);
                    }
                    break;
                }
                chunks.Add(chunk, stop.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (IOException)
        {
        }
        catch (ObjectDisposedException)
        {
        }
        try
        {
            // What ffmpeg said is complete only once its error output is read to the end.
            if (!stop.IsCancellationRequested && process.WaitForExit(5000)) errors.Wait(TimeSpan.FromSeconds(5));
        }
        catch (Exception e) when (e is InvalidOperationException or AggregateException)
        {
        }
        ended = true;
    }

    /// <summary>Takes the next chunk without waiting; give it back with <see cref="Return"/> when done with it.</summary>
    public bool TryTake(out byte[] chunk) => chunks.TryTake(out chunk!);

    /// <summary>Peeks whether a chunk is waiting.</summary>
    public int Waiting => chunks.Count;

    public void Return(byte[] chunk) => spare.Add(chunk);

    public void Dispose()
    {
        stop.Cancel();
        try
        {
            if (!process.HasExited) process.Kill();
        }
        catch (InvalidOperationException)
        {
        }
        reader.Join(TimeSpan.FromSeconds(5));
        process.Dispose();
        chunks.Dispose();
        stop.Dispose();
    }
}
