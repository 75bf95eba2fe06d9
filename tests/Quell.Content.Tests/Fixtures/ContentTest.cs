using Quell.Engine;
using Quell.Imaging;

namespace Quell.Content.Tests;

/// <summary>Base of the content tests: modules registered, a fresh scene, a quiet log with a capture, a scratch folder.</summary>
public abstract class ContentTest : IDisposable
{
    protected ContentTest()
    {
        EngineLog.SetConsole(false);
        ContentModule.Register();
        ImagingModule.Register();
        Scene = new Scene();
        InteractionModule.Register(Scene);
        Log = new CaptureLogSink();
        Folder = Directory.CreateTempSubdirectory("quell-content-").FullName;
        ContentBundle.ClearCache();
    }

    protected Scene Scene { get; }

    protected CaptureLogSink Log { get; }

    /// <summary>A scratch folder, deleted after the test.</summary>
    protected string Folder { get; }

    protected string PathIn(string name) => Path.Combine(Folder, name);

    /// <summary>Error lines of the log that mention <paramref name="text"/>.</summary>
    protected IReadOnlyList<string> ErrorsAbout(string text)
        => Log.Lines.Where(l => l.Level == LogLevel.Error && l.Message.Contains(text, StringComparison.Ordinal)).Select(l => l.Message).ToList();

    public virtual void Dispose()
    {
        Log.Dispose();
        Scene.Clear();
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
