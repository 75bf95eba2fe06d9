namespace Vantor.Quell;

/// <summary>The platforms a plugin can serve.</summary>
public enum DeviceType
{
    android = 0,
    ios = 1,
    windows = 2,
    mac = 3,
    all = 4,
}
