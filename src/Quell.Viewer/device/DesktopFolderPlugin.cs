using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// What the desktop plugins share: the book lies in the folder "book" under the application's data path, and
/// every request to the host is ignored. <see cref="Label"/> names the plugin in its two log lines.
/// </summary>
public abstract class DesktopFolderPlugin : IDevicePlugin
{
    protected abstract string Label { get; }

    protected abstract string BookNameValue { get; }

    public void Init()
    {
        string separator = Path.DirectorySeparatorChar.ToString();
        string basePath = Application.PersistentDataPath + separator + "book" + separator;
        StateManager.getInstance().BookName = BookNameValue;
        StateManager.getInstance().BookPath = basePath + BookNameValue;
        EngineLog.Info(Constant.TAG + " " + Label + " init bookname is " + BookNameValue);
        EngineLog.Info(Constant.TAG + " " + Label + " init bookbasePath is " + basePath);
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
