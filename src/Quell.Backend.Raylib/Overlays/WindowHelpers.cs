using Quell.Engine;
using Quell.Backend.Raylib.Interface;
using KeyboardKey = Raylib_cs.KeyboardKey;

namespace Quell.Backend.Raylib.Overlays;

/// <summary>
/// The window's own overlays, drawn over everything just before the frame is presented: the log console
/// (F1 or backquote) with the log's colours, the frame-time readout (F2) and the help overlay (H), which also
/// shows by itself the first time the viewer starts (a marker file in the data folder remembers it). F11
/// switches fullscreen. The keys are read from the window directly, so they work whatever the scene does.
/// </summary>
public sealed class WindowHelpers : IDisposable
{
    private const string HelpMarker = "help-shown";
    private static readonly Color Panel = new(0.05f, 0.06f, 0.08f, 0.82f);
    private static readonly Color InfoText = new(0.86f, 0.88f, 0.9f);
    private static readonly Color ErrorText = new(1f, 0.42f, 0.38f);
    private readonly LogConsole console;
    private readonly List<StyledRun> runs = new();

    public WindowHelpers(LogConsole console) => this.console = console;

    public bool ConsoleVisible { get; set; }

    public bool FrameTimeVisible { get; set; }

    public bool HelpVisible { get; set; }

    public FrameTimes FrameTimes { get; } = new();

    /// <summary>Shows the help if this is the first start (no marker in the data folder), and leaves the marker.</summary>
    public void ShowHelpOnFirstStart()
    {
        try
        {
            var marker = Path.Combine(Application.PersistentDataPath, HelpMarker);
            if (File.Exists(marker)) return;
            HelpVisible = true;
            Directory.CreateDirectory(Application.PersistentDataPath);
            File.WriteAllText(marker, "The help overlay was shown once; press H to see it again.\n");
        }
        catch (IOException e) { EngineLog.Info($"help: cannot keep the first-start marker: {e.Message}"); }
        catch (UnauthorizedAccessException e) { EngineLog.Info($"help: cannot keep the first-start marker: {e.Message}"); }
    }

    /// <summary>Reads the window's hotkeys; true when the window should switch fullscreen.</summary>
    internal bool HandleKeys()
    {
        if (RL.IsKeyPressed(KeyboardKey.F1) || RL.IsKeyPressed(KeyboardKey.Grave)) ConsoleVisible = !ConsoleVisible;
        if (RL.IsKeyPressed(KeyboardKey.F2)) FrameTimeVisible = !FrameTimeVisible;
        if (RL.IsKeyPressed(KeyboardKey.H) && !ConsoleVisible) HelpVisible = !HelpVisible;
        return RL.IsKeyPressed(KeyboardKey.F11);
    }

    internal void Draw(InterfaceKit kit, int width, int height)
    {
        if (!ConsoleVisible && !FrameTimeVisible && !HelpVisible) return;
        kit.Atlas.Refresh();
        kit.Batch.Begin(width, height);
        if (ConsoleVisible) DrawConsole(kit, width, height);
        if (HelpVisible) DrawHelp(kit, width, height);
        if (FrameTimeVisible) DrawFrameTime(kit, width, height);
        kit.Batch.End();
    }

    private void DrawConsole(InterfaceKit kit, int width, int height)
    {
        const float size = 15f;
        float lineHeight = kit.Text.LineHeight(size);
        float panelHeight = MathF.Round(height * 0.45f);
        kit.Batch.Fill(new Rect(0, height - panelHeight, width, panelHeight), Panel);
        int fit = Math.Max(1, (int)((panelHeight - 12) / lineHeight));
        var lines = console.Latest(fit);
        float y = height - 6 - lineHeight;
        foreach (var (level, message) in lines)
        {
            runs.Clear();
            foreach (var run in Engine.Interface.RichText.Parse(message, level == LogLevel.Error ? ErrorText : InfoText))
                runs.Add(new StyledRun(run.Text, run.Color, run.Size > 0 ? Math.Min(run.Size, size * 1.5f) : 0, run.Bold, run.Italic));
            kit.Text.Draw(runs, new Rect(8, y, width - 16, lineHeight), size, TextAlignment.TopLeft, wrap: false);
            y -= lineHeight;
        }
    }

    private void DrawFrameTime(InterfaceKit kit, int width, int height)
    {
        double mean = FrameTimes.MeanMilliseconds;
        string text = $"{mean:0.0} ms  p99 {FrameTimes.PercentileMilliseconds(99):0.0} ms  {(mean > 0 ? 1000 / mean : 0):0} fps";
        const float size = 16f;
        var box = new Rect(width - 270, height - 30, 262, 24);
        if (ConsoleVisible) box = box with { Y = 8 };
        kit.Batch.Fill(box, Panel);
        kit.Text.Draw([new StyledRun(text, new Color(0.6f, 1f, 0.6f))], new Rect(box.X + 8, box.Y, box.Width - 16, box.Height), size, new TextAlignment(0, 0.5f), wrap: false);
    }

    private void DrawHelp(InterfaceKit kit, int width, int height)
    {
        float panelWidth = Math.Min(width - 20, 620);
        // The longest line must fit: the text shrinks with small windows.
        float size = Math.Clamp(panelWidth / 34f, 10f, 18f);
        float lineHeight = kit.Text.LineHeight(size);
        float actions = panelWidth * 0.4f;
        float panelHeight = (HelpText.Controls.Count + 3) * lineHeight;
        var panel = new Rect((width - panelWidth) / 2, (height - panelHeight) / 2, panelWidth, panelHeight);
        kit.Batch.Fill(panel, Panel);
        float y = panel.YMax - lineHeight * 1.5f;
        kit.Text.Draw([new StyledRun("Controls", Color.White)], new Rect(panel.X + 16, y, panelWidth - 32, lineHeight), size * 1.1f, TextAlignment.TopLeft, false);
        foreach (var (control, action) in HelpText.Controls)
        {
            y -= lineHeight;
            kit.Text.Draw([new StyledRun(control, new Color(1f, 0.85f, 0.45f))], new Rect(panel.X + 16, y, actions - 20, lineHeight), size, TextAlignment.TopLeft, false);
            kit.Text.Draw([new StyledRun(action, InfoText)], new Rect(panel.X + actions, y, panelWidth - actions - 16, lineHeight), size, TextAlignment.TopLeft, false);
        }
        kit.Text.Draw([new StyledRun("H closes this help", new Color(0.6f, 0.65f, 0.7f))], new Rect(panel.X + 16, panel.Y + 6, panelWidth - 32, lineHeight), size * 0.8f, TextAlignment.TopLeft, false);
    }

    public void Dispose() => console.Dispose();
}
