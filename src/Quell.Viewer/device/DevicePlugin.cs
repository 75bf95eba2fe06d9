using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// The device bridge's facade on the scene object "DevicePlugin": it holds one platform plugin and passes the
/// viewer's requests to it. The plugin is made anew, and the host read again, every time the component is
/// enabled and once more when it starts, so on scene load the book is read twice; the second plugin replaces
/// the first. Disabling keeps the plugin, so a request sent right after (Quit) still reaches the host.
/// </summary>
public class DevicePlugin : Component
{
    /// <summary>Book name handed to the plugin's constructor; the host plugin ignores it.</summary>
    public string EbookName = "";

    private IDevicePlugin? pluginInterface;

    /// <summary>The plugin of the last set-up, or null before the first.</summary>
    public IDevicePlugin? Plugin => pluginInterface;

    protected override void OnEnabled() => SetUpPlugin();

    protected override void OnStarted() => SetUpPlugin();

    protected override void OnDisabled() => EngineLog.Info(Constant.TAG + " DevicePlugin OnDisable");

    private void SetUpPlugin()
    {
        pluginInterface = new AndroidPlugin(EbookName);
        pluginInterface.Init();
    }

    public void ExitApp() => pluginInterface?.ExitApp();

    public void PlayVideo(string path) => pluginInterface?.PlayVideo(path);

    public void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType)
        => pluginInterface?.PlayWidget(path, bizId, frameworkVersion, mediaType, mediaSubType);

    public void SaveImage(byte[] imageData) => pluginInterface?.SaveImage(imageData);

    /// <summary>A new snapshot run whose JPEG goes to <see cref="SaveImage"/>; the caller runs it as a stepped routine.</summary>
    public System.Collections.IEnumerator Screenshot() => new Screenshot(SaveImage).Run();
}
