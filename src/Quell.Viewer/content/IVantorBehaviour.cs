namespace Vantor.Quell;

/// <summary>
/// An interaction component that a content bundle carries inside a model. When the model enters focus mode
/// the focus scene manager calls, on each implementing component one after the other, <see cref="Enable"/>
/// with true (show the component's controls) and then <see cref="Init"/> (bind their click listeners).
/// </summary>
public interface IVantorBehaviour
{
    void Enable(bool flag);

    void Init();
}
