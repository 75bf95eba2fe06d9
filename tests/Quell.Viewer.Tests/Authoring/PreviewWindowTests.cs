using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text;
using OpenCvSharp;

namespace Quell.Viewer.Tests.Authoring;

/// <summary>
/// The preview as a content maker uses it: `quell-tools preview` in a window of its own process on a private
/// virtual screen, a key pressed there (xdotool, through the window's input) to go to the model's page, then
/// the model packed again as another one, which the window shows without being touched.
/// </summary>
public sealed class PreviewWindowTests : IDisposable
{
    private const int Width = 960, Height = 540;
    private readonly DirectoryInfo work = Directory.CreateTempSubdirectory("quell-preview-window-");
    private readonly List<Process> processes = new();

    public void Dispose()
    {
        foreach (var process in processes)
        {
            try
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
            catch (InvalidOperationException) { }
            process.Dispose();
        }
        work.Delete(recursive: true);
    }

    private static string Repository([CallerFilePath] string source = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(source)!, "..", "..", ".."));

    private static void Tool(params string[] args)
    {
        var output = new StringWriter();
        Assert.True(Quell.Tools.Program.Run(args, output, output) == 0, output.ToString());
    }

    private Process Start(string program, IEnumerable<string> args, string? display, StringBuilder? output = null)
    {
        var start = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args) start.ArgumentList.Add(arg);
        if (display is not null) start.Environment["DISPLAY"] = display;
        var process = Process.Start(start)!;
        processes.Add(process);
        if (output is not null)
        {
            process.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (output) output.AppendLine(e.Data); };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }
        return process;
    }

    /// <summary>A private X server: its display number comes back on the descriptor it is given, so parallel runs do not collide.</summary>
    private string StartScreen()
    {
        var xvfb = Start("Xvfb", ["-displayfd", "1", "-screen", "0", $"{Width}x{Height}x24", "-nolisten", "tcp"], null);
        var number = xvfb.StandardOutput.ReadLine();
        Assert.False(string.IsNullOrWhiteSpace(number), "Xvfb did not start");
        return ":" + number!.Trim();
    }

    private void Run(string program, string? display, params string[] args)
    {
        using var process = Start(program, args, display);
        Assert.True(process.WaitForExit(20_000), $"{program} did not finish");
    }

    /// <summary>The share of the centre of the screen that is the heart's red.</summary>
    private double RedAtCentre(string display)
    {
        var shot = Path.Combine(work.FullName, $"shot-{Guid.NewGuid():N}.png");
        Run("ffmpeg", display, "-loglevel", "error", "-y", "-f", "x11grab", "-video_size", $"{Width}x{Height}", "-i", display, "-frames:v", "1", shot);
        using var picture = Cv2.ImRead(shot, ImreadModes.Color);
        Assert.False(picture.Empty(), "no screenshot");
        using var centre = new Mat(picture, new Rect(Width / 2 - 40, Height / 2 - 30, 80, 60));
        int red = 0, rows = centre.Rows, cols = centre.Cols;
        for (int y = 0; y < rows; y++)
            for (int x = 0; x < cols; x++)
            {
                var p = centre.At<Vec3b>(y, x);
                // The heart's skin: strong red with little green, unlike the page's orange and yellow shapes.
                if (p.Item2 > 140 && p.Item1 < 100 && p.Item2 - p.Item1 > 90 && p.Item0 < p.Item2 - 40) red++;
            }
        return red / (double)(rows * cols);
    }

    private static bool Eventually(Func<bool> done, TimeSpan limit)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < limit)
        {
            if (done()) return true;
            Thread.Sleep(250);
        }
        return done();
    }

    [Fact]
    public void A_key_in_the_preview_window_goes_to_the_model_page_and_a_model_packed_again_replaces_it()
    {
        var book = Path.Combine(work.FullName, "atlas");
        Tool("book", "new", book);
        Tool("book", "add-page", book, Path.Combine(Repository(), "samples", "sample_book", "pages", "page-01.jpg"));
        Tool("book", "add-page", book, Path.Combine(Repository(), "samples", "sample_book", "pages", "page-02.jpg"), "--kind", "model", "--content", Path.Combine(Repository(), "docs", "examples", "heart"));
        Tool("dataset", "build", Path.Combine(book, "pages"), "--out", book, "--width-mm", "160");

        var display = StartScreen();
        var log = new StringBuilder();
        Start("dotnet", [Path.Combine(AppContext.BaseDirectory, "Quell.Tools.dll"), "preview", book, "--page", "1", "--size", $"{Width}x{Height}"], display, log);
        Assert.True(Eventually(() => { lock (log) return log.ToString().Contains("preview: atlas, page page-01", StringComparison.Ordinal); }, TimeSpan.FromSeconds(60)), log.ToString());
        Thread.Sleep(1500);
        double before = RedAtCentre(display);
        Assert.True(before < 0.15, $"page 1 has no model, yet {before:P0} of the centre is the heart's red");

        string window = "";
        Assert.True(Eventually(() => (window = FindWindow(display)).Length > 0, TimeSpan.FromSeconds(10)), "no preview window");
        // Held for half a second so that a frame sees it on a busy machine; pressed again if no frame did.
        double heart = 0;
        for (int press = 0; press < 4 && heart <= 0.35; press++)
        {
            Run("xdotool", display, "windowfocus", window, "keydown", "2", "sleep", "0.5", "keyup", "2");
            Eventually(() => (heart = RedAtCentre(display)) > 0.35, TimeSpan.FromSeconds(8));
        }
        Assert.True(heart > 0.35, $"key 2 did not bring the heart on page 2 into view ({heart:P0} of the centre red)");

        // Another model packed into the page's bundle: the standard textured box, fitted to the page.
        var box = Path.Combine(work.FullName, "box");
        Directory.CreateDirectory(box);
        foreach (var file in Directory.GetFiles("/usr/share/assimp/models/glTF2/BoxTextured-glTF")) File.Copy(file, Path.Combine(box, Path.GetFileName(file)));
        File.WriteAllText(Path.Combine(box, "bundle.json"), """{ "assets": [ { "name": "Heart", "model": "BoxTextured.gltf", "placement": { "fitToPage": 0.5, "pageWidthMm": 160, "centre": true } } ] }""");
        Tool("pack", box, "-o", Path.Combine(book, "bundles", "page-02.bundle"));
        double after = 1;
        Assert.True(Eventually(() => (after = RedAtCentre(display)) < 0.15, TimeSpan.FromSeconds(30)), $"the window still shows the heart ({after:P0} red) after its bundle was packed again:\n" + log);
        lock (log) Assert.Contains("bundles/page-02.bundle changed; opening atlas again", log.ToString());
    }

    private string FindWindow(string display)
    {
        using var search = Start("xdotool", ["search", "--name", "Quell preview"], display);
        string found = search.StandardOutput.ReadToEnd().Trim().Split('\n')[0];
        search.WaitForExit();
        return found;
    }
}
