using Quell.Engine;

namespace Vantor.Quell;

/// <summary>An empty behaviour that content may carry; it does nothing.</summary>
public class NewBehaviourScript : Component
{
}
