namespace Quell.Engine;

/// <summary>
/// Marks a public, parameterless operation of a component that content may bind to its own controls by name
/// (an <see cref="OperationCall"/>, such as a button's click calls). Only operations marked this way can be
/// named: content never reaches any other method through a name.
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true)]
public sealed class ContentOperationAttribute : Attribute
{
}
