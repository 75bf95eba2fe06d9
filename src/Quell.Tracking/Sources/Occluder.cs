namespace Quell.Tracking.Sources;

/// <summary>
/// Something between the camera and the desk (a hand, a cup), drawn as a filled rectangle over the picture.
/// Coordinates are fractions of the picture size from its top-left corner.
/// </summary>
public readonly record struct Occluder(float Left, float Top, float Right, float Bottom, byte Blue = 120, byte Green = 150, byte Red = 200);
