using Quell.Engine;

namespace Vantor.Quell;

/// <summary>The AR selection controller of "ARCamera". Its behaviour comes with the selection work; for now it only gives the state manager its component.</summary>
public class ARModelController : Component
{
}
