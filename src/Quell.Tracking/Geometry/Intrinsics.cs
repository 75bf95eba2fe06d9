namespace Quell.Tracking.Geometry;

/// <summary>
/// Pinhole camera intrinsics of a picture of <see cref="Width"/> × <see cref="Height"/> pixels: focal lengths
/// and principal point in pixels, with the picture's origin at its top-left corner and y growing downwards.
/// </summary>
public readonly record struct Intrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>Intrinsics of an ideal camera with the principal point at the picture centre.</summary>
    public static Intrinsics FromHorizontalFieldOfView(int width, int height, double horizontalDegrees)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "picture size must be positive");
        if (horizontalDegrees is <= 0 or >= 180) throw new ArgumentOutOfRangeException(nameof(horizontalDegrees));
        double f = width / 2.0 / Math.Tan(horizontalDegrees * Math.PI / 360.0);
        return new Intrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>The vertical field of view in degrees.</summary>
    public double VerticalFieldOfView => 2.0 * Math.Atan(Height / 2.0 / Fy) * 180.0 / Math.PI;

    /// <summary>The horizontal field of view in degrees.</summary>
    public double HorizontalFieldOfView => 2.0 * Math.Atan(Width / 2.0 / Fx) * 180.0 / Math.PI;

    /// <summary>
    /// How far the principal point sits from the picture centre, as a fraction of the picture size, with
    /// x to the right and y upwards (screen convention).
    /// </summary>
    public (double X, double Y) PrincipalPointOffset => ((Cx - Width / 2.0) / Width, (Height / 2.0 - Cy) / Height);

    /// <summary>The same camera for a picture scaled to another size.</summary>
    public Intrinsics Scaled(int width, int height)
    {
        double sx = (double)width / Width, sy = (double)height / Height;
        return new Intrinsics(Fx * sx, Fy * sy, Cx * sx, Cy * sy, width, height);
    }
}
