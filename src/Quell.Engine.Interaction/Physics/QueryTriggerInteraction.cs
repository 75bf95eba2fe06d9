namespace Quell.Engine.Physics;

/// <summary>Whether one query counts trigger colliders, or follows <see cref="Physics.QueriesHitTriggers"/>.</summary>
public enum QueryTriggerInteraction
{
    UseGlobal,
    Ignore,
    Collide,
}
