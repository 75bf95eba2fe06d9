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
    /// Pictures decode in parallel, at no more than twice the camera picture's longer side (a page that fills
    /// the picture shows no more detail than that).
    /// </summary>
    public static DeskLayout PlacePages(DatasetDescription dataset, VirtualCameraSource camera)
    {
        int maxSide = PageSideFor(camera.Intrinsics.Width, camera.Intrinsics.Height);
        var pictures = dataset.Targets.Select(t => Path.GetFullPath(dataset.ImagePath(t))).Distinct(StringComparer.Ordinal).ToArray();
        var decoded = new VirtualPage?[pictures.Length];
        var problems = new string?[pictures.Length];
        Parallel.For(0, pictures.Length, i =>
        {
            try
            {
                decoded[i] = VirtualPage.FromFile(Path.GetFileNameWithoutExtension(pictures[i]), pictures[i], 1, new DeskPose(Vector3.Zero, Quaternion.Identity), maxSide);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                problems[i] = e.Message;
            }
        });
        var placed = new List<string>();
        var centres = new Dictionary<string, Vector3>(StringComparer.Ordinal);
        var index = pictures.Select((path, i) => (path, i)).ToDictionary(x => x.path, x => x.i, StringComparer.Ordinal);
        float x = 0;
        foreach (var target in dataset.Targets)
        {
            var centre = new Vector3(x + target.WidthMm / 2, 0, 0);
            var pose = new DeskPose(centre, Quaternion.Identity);
            int picture = index[Path.GetFullPath(dataset.ImagePath(target))];
            if (decoded[picture] is not { } shown)
            {
                EngineLog.Error($"host: page \"{target.Name}\" is left off the desk: {problems[picture]}");
                continue;
            }
            camera.AddPage(shown.Copy(target.Name, target.WidthMm, pose));
            placed.Add(target.Name);
            centres[target.Name] = centre;
            x += target.WidthMm + GapMm;
        }
        // The decoded pictures live on in the pages made from them.
        foreach (var page in decoded) page?.Dispose();
        var layout = new DeskLayout(placed);
        foreach (var (name, centre) in centres) layout.centres[name] = centre;
        layout.BareDesk = new Vector3(x + 2000, 0, 0);
        return layout;
    }

    /// <summary>The longest side a page picture is kept at for a camera picture of the given size.</summary>
    public static int PageSideFor(int pictureWidth, int pictureHeight) => 2 * Math.Max(pictureWidth, pictureHeight);

    public bool TryCentreOf(string page, out Vector3 centre) => centres.TryGetValue(page, out centre);

    /// <summary>How far in front of the point the camera stands, as a part of its height (about 24° from straight down).</summary>
    public const float Lean = 0.45f;

    /// <summary>A camera <paramref name="heightMm"/> above the desk, a little in front of <paramref name="point"/>, looking at it.</summary>
    public static DeskPose Above(Vector3 point, float heightMm)
        => CameraPath.LookingAt(point + new Vector3(0, heightMm, -Lean * heightMm), point);
}
