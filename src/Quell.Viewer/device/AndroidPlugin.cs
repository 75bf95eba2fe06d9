using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// The plugin that talks to the host activity through the engine's host bridge, by member name only: it reads
/// the string fields "bookPath" and "bookName" and calls the methods "PlayVideo", "PlayWidget",
/// "gotoMainActivity" and "SaveImageToGallery" with string or byte-array arguments.
/// </summary>
public class AndroidPlugin : IDevicePlugin
{
    private HostClass? jc;
    private HostObject? activity;

    /// <summary>The book name last read from the host.</summary>
    public string? bookName;

    /// <summary>The name is not used: the host names the book.</summary>
    public AndroidPlugin(string name)
    {
    }

    public void Init()
    {
        jc = HostBridge.PlayerClass();
        activity = jc.GetStatic("currentActivity");
        if (activity is null) EngineLog.Error(Constant.TAG + " AndroidPlugin init: no host activity is registered");
        string? bookPath = activity?.Get("bookPath");
        bookName = activity?.Get("bookName");
        LogUtil.Log("bookPath", bookPath!);
        LogUtil.Log("bookName", bookName!);
        if (!string.IsNullOrEmpty(bookPath) && !string.IsNullOrEmpty(bookName))
        {
            StateManager.getInstance().BookName = bookName;
            StateManager.getInstance().BookPath = bookPath;
        }
        LogUtil.Log("初始化android 插件");
    }

    public void ExitApp() => activity?.Call("gotoMainActivity", "");

    public void PlayVideo(string path) => activity?.Call("PlayVideo", path);

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
        => activity?.Call("PlayWidget", path, bizId, frameworkVersion, mediaType, mediaSubType);

    /// <summary>A snapshot run like the facade's, logging where a picture would go first and saving straight through this plugin.</summary>
    public System.Collections.IEnumerator Screenshot()
    {
        LogUtil.Log(Application.PersistentDataPath + "/book/abc.png");
        var run = new Screenshot(SaveImage).Run();
        while (run.MoveNext()) yield return run.Current;
    }

    // The array goes as one argument, never spread over several.
    public void SaveImage(byte[] imageData) => activity?.Call("SaveImageToGallery", new object?[] { imageData });
}
