namespace Vantor.Quell;

/// <summary>The iOS plugin: does nothing at all.</summary>
public class IOSPlugin : IDevicePlugin
{
    /// <summary>The name is not used.</summary>
    public IOSPlugin(string name)
    {
    }

    public void Init()
    {
    }

    public void ExitApp()
    {
    }

    public void PlayVideo(string path)
    {
    }

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
    {
    }

    public void SaveImage(byte[] imageData)
    {
    }
}
