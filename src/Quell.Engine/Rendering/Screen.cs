namespace Quell.Engine;

/// <summary>The size of the window the scene is shown in, in pixels.</summary>
public static class Screen
{
    public static int Width => (int)Scene.Current.Input.ScreenSize.X;

    public static int Height => (int)Scene.Current.Input.ScreenSize.Y;
}
