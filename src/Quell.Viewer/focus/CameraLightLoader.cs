using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// On "FocusCamera": loads, once when it starts, the light that travels with the focus camera and the scene
/// light from the book folder ("3d/&lt;name&gt;.assetbundle"), and switches them on and off for the model shown.
/// </summary>
public class CameraLightLoader : Component
{
    public string cameraLight = "";
    public string sceneLight = "";
    private SceneObject? cameraLightObject;
    private SceneObject? sceneLightObject;

    public SceneObject? CameraLightObject => cameraLightObject;

    public SceneObject? SceneLightObject => sceneLightObject;

    protected override void OnStarted()
    {
        if (!string.IsNullOrEmpty(cameraLight))
        {
            cameraLightObject = LoadLightBundle(cameraLight);
            if (cameraLightObject.IsAlive())
            {
                // The light's template pose is taken as its pose relative to the camera it travels with.
                cameraLightObject.Transform.SetParent(Transform, worldPositionStays: false);
                cameraLightObject.SetActive(true);
            }
        }
        if (!string.IsNullOrEmpty(sceneLight))
        {
            sceneLightObject = LoadLightBundle(sceneLight);
            if (sceneLightObject.IsAlive()) sceneLightObject.SetActive(true);
        }
    }

    /// <summary>Switches the camera light and the scene light; a light that was not made is skipped.</summary>
    public void setLightActive(bool isCameraLight, bool isSceneLight)
    {
        if (cameraLightObject.IsAlive()) cameraLightObject.SetActive(isCameraLight);
        if (sceneLightObject.IsAlive()) sceneLightObject.SetActive(isSceneLight);
    }

    private SceneObject? LoadLightBundle(string lightName)
        => LightBundle.Load(StateManager.getInstance().BookPath + "/3d/" + lightName + ".assetbundle", "CameraLightLoader");
}
