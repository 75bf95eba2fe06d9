using Quell.Engine;

namespace Vantor.Quell;

/// <summary>An inert placeholder that content may still carry: its bounds are never read and its steps do nothing.</summary>
public class TouchControlScript : Component
{
    public float scaleModelMin;
    public float scaleModelMax;

    protected override void OnStarted()
    {
    }

    public void CreatePanGesture()
    {
    }
}
