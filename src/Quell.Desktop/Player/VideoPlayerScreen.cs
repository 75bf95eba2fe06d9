using System.Numerics;
using Quell.Backend.Raylib.Window;
using Quell.Desktop.Notices;
using Quell.Engine;

namespace Quell.Desktop.Player;

public sealed class VideoPlayerScreen : IDisposable
{
    public VideoPlayerScreen(string? address, string? bookFolder, NoticeCenter notices, Vector2 screenSize, RaylibWindow window)
    {
        Scene = new Scene();
    }

    public Scene Scene { get; }

    public event Action? Closed;

    public void Close() => Closed?.Invoke();

    public void Dispose() => Scene.Clear();
}
