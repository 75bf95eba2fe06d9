namespace Quell.Tracking;

/// <summary>Focus modes of the camera device. The numeric values are part of the contract with content code.</summary>
public enum FocusMode
{
    Normal = 0,
    TriggerAuto = 1,
    ContinuousAuto = 2,
    Infinity = 3,
    Macro = 4,
}
