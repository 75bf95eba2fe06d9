using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using Quell.Tracking.Geometry;

namespace Quell.Tracking.Calibration;

/// <summary>
/// What calibration found out about one camera: its intrinsics for pictures of one size and the lens
/// distortion (OpenCV's k1, k2, p1, p2, k3), with the reprojection error of the fit. Stored as a small JSON
/// file, one per camera: in the cameras folder under the camera's name, or anywhere when named on the command line.
/// </summary>
public sealed record CameraCalibration(string Camera, Intrinsics Intrinsics, double[] Distortion, double RmsErrorPx, int Views)
{
    /// <summary>What the sources assume without a calibration file.</summary>
    public const double AssumedHorizontalFieldOfView = 60;

    private const long MaxFileBytes = 64 * 1024;

    private sealed record FileForm(
        [property: JsonPropertyName("camera")] string Camera,
        [property: JsonPropertyName("width")] int Width,
        [property: JsonPropertyName("height")] int Height,
        [property: JsonPropertyName("fx")] double Fx,
        [property: JsonPropertyName("fy")] double Fy,
        [property: JsonPropertyName("cx")] double Cx,
        [property: JsonPropertyName("cy")] double Cy,
        [property: JsonPropertyName("distortion")] double[] Distortion,
        [property: JsonPropertyName("rmsErrorPx")] double RmsErrorPx,
        [property: JsonPropertyName("views")] int Views);

    /// <summary>The folder of per-camera files: $XDG_CONFIG_HOME/quell/cameras (or ~/.config/quell/cameras).</summary>
    public static string CamerasFolder()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
            config = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(config, "quell", "cameras");
    }

    /// <summary>
    /// The file of a camera in <paramref name="folder"/> (default <see cref="CamerasFolder"/>): its name with every
    /// character but letters, digits, '-', '_' and '.' turned into '_', so no device name can lead out of the folder.
    /// </summary>
    public static string FileFor(string camera, string? folder = null)
    {
        var safe = new string(camera.Select(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_' ? c : '_').ToArray()).Trim('_');
        if (safe.Length == 0) safe = "camera";
        if (safe.Length > 100) safe = safe[..100];
        return Path.Combine(folder ?? CamerasFolder(), safe + ".calibration.json");
    }

    /// <summary>Some distortion coefficient is not zero (the lens is not ideal).</summary>
    public bool HasDistortion => Distortion.Any(d => d != 0);

    public void Save(string path)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var form = new FileForm(Camera, Intrinsics.Width, Intrinsics.Height, Intrinsics.Fx, Intrinsics.Fy, Intrinsics.Cx, Intrinsics.Cy, Distortion, RmsErrorPx, Views);
        File.WriteAllText(path, JsonSerializer.Serialize(form, new JsonSerializerOptions { WriteIndented = true }) + "\n");
    }

    /// <summary>Reads a calibration file; null with <paramref name="error"/> naming the file and the fault when it cannot be used.</summary>
    public static CameraCalibration? TryLoad(string path, out string error)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists)
            {
                error = $"calibration file \"{path}\" does not exist";
                return null;
            }
            if (info.Length > MaxFileBytes)
            {
                error = $"calibration file \"{path}\" is {info.Length} bytes, more than a calibration holds";
                return null;
            }
            var form = JsonSerializer.Deserialize<FileForm>(File.ReadAllText(path));
            if (form is null || form.Width <= 0 || form.Height <= 0 || !(form.Fx > 0) || !(form.Fy > 0)
                || !double.IsFinite(form.Cx) || !double.IsFinite(form.Cy) || form.Distortion is not { Length: 4 or 5 or 8 }
                || form.Distortion.Any(d => !double.IsFinite(d)))
            {
                error = $"calibration file \"{path}\": needs width, height, fx, fy, cx, cy and 4, 5 or 8 finite distortion coefficients";
                return null;
            }
            error = "";
            return new CameraCalibration(form.Camera ?? "", new Intrinsics(form.Fx, form.Fy, form.Cx, form.Cy, form.Width, form.Height), form.Distortion, form.RmsErrorPx, form.Views);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            error = $"calibration file \"{path}\" cannot be read: {e.Message}";
            return null;
        }
    }

    /// <summary>One line for the log: the camera's view and how good the fit was.</summary>
    public string Describe() => string.Create(CultureInfo.InvariantCulture,
        $"{Intrinsics.Width}x{Intrinsics.Height}, {Intrinsics.HorizontalFieldOfView:F1}° horizontal view, fx {Intrinsics.Fx:F1} fy {Intrinsics.Fy:F1} cx {Intrinsics.Cx:F1} cy {Intrinsics.Cy:F1}, distortion [{string.Join(", ", Distortion.Select(d => d.ToString("F4", CultureInfo.InvariantCulture)))}], fit {RmsErrorPx:F2} px over {Views} views");
}
