namespace Quell.Engine.Physics;

/// <summary>
/// A rigid body. The scene runtime simulates no dynamics; the body exists so that code which freezes an
/// object's rotation (orbit cameras do) has something to set.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool FreezeRotation;
    public bool IsKinematic = true;
    public bool UseGravity;
}
