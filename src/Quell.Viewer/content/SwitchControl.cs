using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Shows or hides its own object when content calls <see cref="setSwitchShow"/> or <see cref="setSwitchHide"/>.</summary>
public class SwitchControl : Component
{
    [ContentOperation]
    public void setSwitchShow() => SceneObject.SetActive(true);

    [ContentOperation]
    public void setSwitchHide() => SceneObject.SetActive(false);
}
