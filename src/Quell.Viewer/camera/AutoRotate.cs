using System.Numerics;
using Quell.Engine;

namespace Vantor.Quell;

/// <summary>Spins its object about its own vertical axis at <see cref="speed"/> degrees per second while <see cref="open"/>.</summary>
public class AutoRotate : Component
{
    public float speed = 8f;
    public bool open = true;

    protected override void OnUpdate()
    {
        if (open) Transform.Rotate(Vector3.UnitY, speed * Scene.Clock.DeltaTime, Space.Self);
    }
}
