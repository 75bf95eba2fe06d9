namespace Vantor.Quell;

/// <summary>
/// One platform's side of the device bridge: publishes the book that the host hands over and carries the
/// viewer's requests to the host. Nothing comes back through it.
/// </summary>
public interface IDevicePlugin
{
    /// <summary>Sets the plugin up and publishes the book path and name to the state manager.</summary>
    void Init();

    /// <summary>Leaves the viewer for the host's main screen.</summary>
    void ExitApp();

    /// <summary>Plays the video at <paramref name="path"/>.</summary>
    void PlayVideo(string path);

    /// <summary>Opens the widget whose files are at <paramref name="path"/>.</summary>
    void PlayWidget(string path, string bizId, string frameworkVersion, string mediaType, string mediaSubType);

    /// <summary>Saves a picture, given as the bytes of an encoded image file, to the gallery.</summary>
    void SaveImage(byte[] imageData);
}
