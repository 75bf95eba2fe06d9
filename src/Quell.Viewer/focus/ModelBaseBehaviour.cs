using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Lets the scroll wheel scale its model uniformly between <see cref="modelScaleMin"/> and <see cref="modelScaleMax"/>, every frame, in scanning and in focus.</summary>
public class ModelBaseBehaviour : Component
{
    private float scale = 1f;
    public float modelScaleMin;
    public float modelScaleMax;

    protected override void OnUpdate() => SacleModel();

    private void SacleModel()
    {
        scale += Input.GetAxis(InputState.ScrollAxis);
        Transform.LocalScale = new Vector3(scale, scale, scale);
        var current = Transform.LocalScale;
        if (current.X < modelScaleMin)
        {
            scale = modelScaleMin;
            Transform.LocalScale = new Vector3(modelScaleMin);
        }
        else if (current.X > modelScaleMax)
        {
            scale = modelScaleMax;
            Transform.LocalScale = new Vector3(modelScaleMax);
        }
    }
}
