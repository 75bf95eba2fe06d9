/*
 * Checks FeatureExtractor against a reference that the test builds from a single OpenCV ORB
 * detector. A rendered book page is laid on a cluttered virtual desk and photographed once, and
 * both sides work from that picture. The reference starts from the extractor's own lifted image
 * and goes through the same SpreadOverGrid thinning, so a mismatch points at detection or
 * description. Features are paired by place and pyramid level, which leaves their order free to
 * differ.
 */
using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Authoring;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Tests.Vision;

/// <summary>
/// Camera-picture features are taken level by level over one pyramid, on several threads; they must be the
/// features one ORB call over the whole pyramid gives (the pages' features were made that way and are cached).
/// </summary>
public class FeatureExtractorTests
{
    /// <summary>
    /// The frame is handed out after its camera is disposed, and the caller has to dispose it.
    /// </summary>
    private static CameraFrame View(BookPageKind kind, int seed, float roll)
    {
        using var camera = new VirtualCameraSource(new VirtualCameraOptions { Seed = seed, DeskClutter = true });
        using (var picture = BookPageArt.RenderMat(kind, seed, 480, 640))
        {
            Cv2.ImEncode(".png", picture, out var encoded);
            camera.AddPage(VirtualPage.FromEncoded("seen", encoded, 210, new DeskPose(Vector3.Zero, Quaternion.Identity)));
        }
        camera.Open();
        camera.Pose = CameraPath.LookingAt(new Vector3(20, 360, -90), Vector3.Zero, roll);
        return camera.ReadFrame()!;
    }

    [Theory]
    [InlineData(BookPageKind.Text, false, 1)]
    [InlineData(BookPageKind.LowContrast, false, 3)]
    [InlineData(BookPageKind.TextWithPicture, true, 3)]
    [InlineData(BookPageKind.Diagram, true, 1)]
    public void Level_by_level_features_are_those_of_one_call_over_the_whole_pyramid(BookPageKind kind, bool masked, int threads)
    {
        // The kind's numeric value shifts both seed and roll: a value of 2 gives seed 43 and a
        // roll of 50 degrees.
        using var frame = View(kind, 41 + (int)kind, 25 * (int)kind);
        var gray = frame.Gray;
        // A followed page's place masked out, as recognition does while pages are followed.
        using var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        if (masked) Cv2.FillConvexPoly(mask, new[] { new Point(90, 60), new Point(400, 110), new Point(350, 420), new Point(60, 300) }, Scalar.All(0));
        using var extractor = FeatureExtractor.ForFrames(threads: threads);
        using var descriptors = new Mat();
        var points = extractor.Detect(gray, descriptors, masked ? mask : null);

        // Cloned so that the reference keeps its own pixels, whatever the extractor later does
        // with its Mat.
        using var lifted = extractor.Lift(gray).Clone();
        // Asks for twice the features that are kept, which leaves SpreadOverGrid a surplus to
        // choose from.
        using var whole = ORB.Create(FeatureSettings.FrameFeatures * 2, FeatureSettings.ScaleFactor, FeatureSettings.Levels, 31, 0, 2, ORBScoreType.Harris, 31, FeatureSettings.FastThreshold);
        var expected = whole.Detect(lifted, masked ? mask : null);
        expected = FeatureExtractor.SpreadOverGrid(expected, gray.Width, gray.Height, FeatureSettings.FrameFeatures);
        using var expectedDescriptors = new Mat();
        // Compute may drop keypoints it cannot describe, hence the ref: afterwards row i of the
        // descriptors belongs to expected[i].
        whole.Compute(lifted, ref expected, expectedDescriptors);

        // Without this floor, two empty results would count as equal.
        Assert.True(points.Length > 300, $"only {points.Length} features");
        Assert.Equal(expected.Length, points.Length);
        static Dictionary<(int, int, int), string> ByPlace(KeyPoint[] points, Mat descriptors)
        {
            var byPlace = new Dictionary<(int, int, int), string>();
            descriptors.GetArray(out byte[] bytes);
            // The key is the position in sixteenths of a pixel plus the octave, so x = 10.03
            // becomes 160. An ORB descriptor has 32 bytes, so that of point i starts at i * 32.
            for (int i = 0; i < points.Length; i++)
                byPlace[((int)Math.Round(points[i].Pt.X * 16), (int)Math.Round(points[i].Pt.Y * 16), points[i].Octave)]
                    = $"{points[i].Angle:F3} {Convert.ToHexString(bytes, i * 32, 32)}";
            return byPlace;
        }
        var ours = ByPlace(points, descriptors);
        var theirs = ByPlace(expected, expectedDescriptors);
        int same = theirs.Count(kv => ours.TryGetValue(kv.Key, out var d) && d == kv.Value);
        Assert.True(same == theirs.Count, $"{theirs.Count - same} of {theirs.Count} features differ");
        // At takes row before column, hence Y first.
        if (masked)
            foreach (var p in points)
                Assert.True(mask.At<byte>((int)Math.Round(p.Pt.Y), (int)Math.Round(p.Pt.X)) == 255, $"a feature at {p.Pt} inside the masked place");
    }
}
