using Raylib_cs;

namespace Quell.Backend.Raylib.Benchmarking;

/// <summary>
/// The smallest window program start-up and memory are measured against: a Raylib-cs window that draws one
/// 256×256 texture every frame, and nothing else.
/// </summary>
public static class BareWindow
{
    /// <summary>Opens the window, draws <paramref name="frames"/> frames and closes; returns how long after the process started the first frame was shown.</summary>
    public static TimeSpan Run(int frames, int width = 1280, int height = 720)
    {
        RL.SetTraceLogLevel(TraceLogLevel.Warning);
        RL.InitWindow(width, height, "bare window");
        var image = RL.GenImageChecked(256, 256, 32, 32, Color.White, Color.DarkGray);
        var texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        TimeSpan? first = null;
        for (int i = 0; i < frames; i++)
        {
            RL.BeginDrawing();
            RL.ClearBackground(Color.Gray);
            RL.DrawTexture(texture, 100, 100, Color.White);
            RL.EndDrawing();
            first ??= DateTime.Now - System.Diagnostics.Process.GetCurrentProcess().StartTime;
        }
        RL.UnloadTexture(texture);
        RL.CloseWindow();
        return first ?? TimeSpan.Zero;
    }
}
