namespace Quell.Engine;

/// <summary>
/// Implemented by attributes that tell an authoring tool how a component field is presented while content is
/// made (when it is offered, under which title). The runtime never acts on them; tools print
/// <see cref="Describe"/> next to the field.
/// </summary>
public interface IFieldPresentation
{
    string Describe();
}
