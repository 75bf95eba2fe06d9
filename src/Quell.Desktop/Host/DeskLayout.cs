using System.Numerics;
using Quell.Engine;
using Quell.Tracking.Datasets;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;

namespace Quell.Desktop.Host;

/// <summary>
/// Where the book's pages lie on the virtual desk: flat, printed side up, top edge away from the viewer, in a
/// row along the desk's X axis with a gap between them. Camera poses over a page look down at its centre from a
/// little in front of it, the way a reader holds a phone over a book, with the page's top edge at the top of
/// the picture.
/// </summary>
public sealed class DeskLayout
{
    public const float GapMm = 60f;

    private readonly Dictionary<string, Vector3> centres = new(StringComparer.Ordinal);

    private DeskLayout(IReadOnlyList<string> order) => Order = order;

    /// <summary>The pages' target names, in dataset order (left to right on the desk).</summary>
    public IReadOnlyList<string> Order { get; }

    /// <summary>The desk's far end: beyond the last page, where a camera sees no page.</summary>
    public Vector3 BareDesk { get; private set; }

    /// <summary>
    /// Lays the dataset's pages out on the desk of <paramref name="camera"/>; the camera owns the pages from then
    /// on. A page whose picture cannot be read or decoded is left off the desk with a log line naming the file
    /// (the tracker refuses the same dataset with its own line); a picture that several pages name is decoded once.
    /// </summary>
    public static DeskLayout PlacePages(DatasetDescription dataset, VirtualCameraSource camera)
    {
        var placed = new List<string>();
        var centres = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var byPicture = new Dictionary<string, VirtualPage>(StringComparer.Ordinal);
        float x = 0;
        foreach (var target in dataset.Targets)
        {
            var centre = new Vector3(x + target.WidthMm / 2, 0, 0);
            var pose = new DeskPose(centre, Quaternion.Identity);
            string picture = Path.GetFullPath(dataset.ImagePath(target));
            VirtualPage page;
            if (byPicture.TryGetValue(picture, out var shown))
            {
                page = shown.Copy(target.Name, target.WidthMm, pose);
            }
            else
            {
                try
                {
                    page = VirtualPage.FromFile(target.Name, picture, target.WidthMm, pose);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
                {
                    EngineLog.Error($"host: page \"{target.Name}\" is left off the desk: {e.Message}");
                    continue;
                }
                byPicture[picture] = page;
            }
            camera.AddPage(page);
            placed.Add(target.Name);
            centres[target.Name] = centre;
            x += target.WidthMm + GapMm;
        }
        var layout = new DeskLayout(placed);
        foreach (var (name, centre) in centres) layout.centres[name] = centre;
        layout.BareDesk = new Vector3(x + 2000, 0, 0);
        return layout;
    }

    public bool TryCentreOf(string page, out Vector3 centre) => centres.TryGetValue(page, out centre);

    /// <summary>How far in front of the point the camera stands, as a part of its height (about 24° from straight down).</summary>
    public const float Lean = 0.45f;

    /// <summary>A camera <paramref name="heightMm"/> above the desk, a little in front of <paramref name="point"/>, looking at it.</summary>
    public static DeskPose Above(Vector3 point, float heightMm)
        => CameraPath.LookingAt(point + new Vector3(0, heightMm, -Lean * heightMm), point);
}
