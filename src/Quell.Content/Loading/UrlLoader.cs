using Quell.Engine;
using Quell.Engine.Files;

namespace Quell.Content;

/// <summary>
/// Loads a picture from a <c>file://</c> address: the file is read and decoded on a worker thread, and a routine
/// waits for it by yielding the loader (it is a load operation). When done, <see cref="Texture"/> holds the
/// picture or <see cref="Error"/> says why there is none. <see cref="Release"/> may come at any time, also before
/// the load has finished; a texture already taken from the loader stays with whoever took it.
/// </summary>
public sealed class UrlLoader : ILoadOperation, IDisposable
{
    public const string FileScheme = "file://";

    /// <summary>The largest file the loader reads.</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    private static int pending;

    private readonly CancellationTokenSource cancel = new();
    private volatile bool done;
    private volatile bool released;
    private string? error;
    private DecodedImage? decoded;
    private Texture2D? texture;

    private UrlLoader(string url) => Url = url;

    /// <summary>Loads still running, process-wide (for tests and shutdown).</summary>
    public static int PendingCount => Volatile.Read(ref pending);

    /// <summary>Starts loading <paramref name="url"/>; the loader reports the outcome, it never throws.</summary>
    public static UrlLoader Get(string url)
    {
        var loader = new UrlLoader(url ?? "");
        if (!TryPathOf(loader.Url, out var path, out var reason))
        {
            loader.Finish(null, reason);
            return loader;
        }
        Interlocked.Increment(ref pending);
        var token = loader.cancel.Token;
        Task.Run(() =>
        {
            try
            {
                loader.Work(path, token);
            }
            finally
            {
                Interlocked.Decrement(ref pending);
            }
        });
        return loader;
    }

    public string Url { get; }

    public bool IsDone => done;

    /// <summary>Why no texture came, once done; null on success.</summary>
    public string? Error => done ? error : null;

    /// <summary>The decoded picture once done, or null. Made on first access, on the calling (main) thread.</summary>
    public Texture2D? Texture
    {
        get
        {
            if (!done) return null;
            if (texture is null && decoded is { } image && !released)
            {
                texture = new Texture2D(image.Width, image.Height, image.Rgba) { Name = System.IO.Path.GetFileNameWithoutExtension(Url) };
                decoded = null;
            }
            return texture;
        }
    }

    public bool IsReleased => released;

    /// <summary>Stops the load if it still runs and drops the decoded pixels not yet taken.</summary>
    public void Release()
    {
        if (released) return;
        released = true;
        cancel.Cancel();
        decoded = null;
        if (!done) Finish(null, "the loader was released before it finished");
    }

    public void Dispose() => Release();

    /// <summary>The local path of a file address: "file:///a/b.png" is "/a/b.png"; percent escapes are undone when the plain path does not exist.</summary>
    public static bool TryPathOf(string url, out string path, out string reason)
    {
        path = "";
        if (!url.StartsWith(FileScheme, StringComparison.OrdinalIgnoreCase))
        {
            reason = url.Length == 0 ? "no address was given" : $"\"{url}\" is not a file:// address";
            return false;
        }
        var rest = url[FileScheme.Length..];
        if (rest.StartsWith("localhost/", StringComparison.OrdinalIgnoreCase)) rest = rest["localhost".Length..];
        if (rest.Length == 0 || rest.Contains('\0'))
        {
            reason = $"\"{url}\" names no file";
            return false;
        }
        path = rest;
        if (!File.Exists(path) && rest.Contains('%'))
        {
            try
            {
                path = Uri.UnescapeDataString(rest);
            }
            catch (UriFormatException)
            {
                path = rest;
            }
        }
        reason = "";
        return true;
    }

    private void Work(string path, CancellationToken token)
    {
        try
        {
            if (RegularFile.Problem(path, MaxFileBytes) is { } problem)
            {
                Finish(null, $"{path}: {problem}");
                return;
            }
            var bytes = RegularFile.ReadAll(path, MaxFileBytes);
            token.ThrowIfCancellationRequested();
            if (!ImageCodecs.IsAvailable)
            {
                Finish(null, "no image codec is registered");
                return;
            }
            var image = ImageCodecs.Current.Decode(bytes, ImageCodecs.MaxDimension);
            Finish(image, image is null ? $"{path}: not a PNG or JPEG picture of at most {ImageCodecs.MaxDimension} pixels a side" : null);
        }
        catch (OperationCanceledException)
        {
            Finish(null, "the loader was released before it finished");
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Finish(null, $"{path}: {failure.Message}");
        }
    }

    private void Finish(DecodedImage? image, string? why)
    {
        lock (cancel)
        {
            if (done) return;
            if (!released) decoded = image;
            error = image is null ? why ?? "no picture" : null;
            done = true;
        }
    }

    public override string ToString() => $"UrlLoader {Url} ({(done ? error ?? "done" : "loading")})";
}
