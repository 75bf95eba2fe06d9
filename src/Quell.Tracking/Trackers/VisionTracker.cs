using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>
/// Recognises pages in any camera picture and follows them. Recognition (features looked up in an index over
/// every page, verified by a robust homography) finds pages; alignment against each page's own picture then
/// follows them from frame to frame, from a constant-velocity prediction; a 1-euro filter on the corners takes
/// the jitter out at rest; the pose comes from the smoothed corners and the frame's intrinsics.
/// A page is <see cref="TrackingStatus.Tracked"/> while it is seen, <see cref="TrackingStatus.ExtendedTracked"/>
/// for a short while after prediction carried it out of the view, and gone (no pose) otherwise.
/// </summary>
public sealed class VisionTracker : IPageTracker
{
    private readonly VisionTrackerOptions options;
    private readonly PageRecognizer recognizer;
    private readonly PageAligner aligner = new();
    private readonly List<Track> tracks = new();
    private readonly object backgroundLock = new();
    private IReadOnlyList<TargetImage> targets = Array.Empty<TargetImage>();
    private PageIndex? index;
    private Task<List<Detection>>? background;
    private PageIndex? backgroundIndex;
    private long framesSinceRecognition = long.MaxValue / 2;
    private Mat? previousGray;

    public VisionTracker(VisionTrackerOptions? options = null)
    {
        this.options = options ?? new VisionTrackerOptions();
        recognizer = new PageRecognizer(this.options.RecognitionFeatures);
    }

    /// <summary>Milliseconds the last frame spent in recognition on this thread (0 when it only followed pages).</summary>
    public double LastRecognitionMs { get; private set; }

    /// <summary>Where the last recognition on this thread spent its time (features, index look-ups, verification, alignment).</summary>
    public string LastRecognitionBreakdown { get; private set; } = "";

    private sealed class Track
    {
        public required int Page;
        public required Homography Current;
        public Homography Previous;
        public bool HasPrevious;
        public double Time;
        public double PreviousTime;
        public double LastSeen;
        public int Missed;
        public bool Extended;
        public Quad Smoothed;
        public readonly OneEuroFilter Filter;

        public Track(VisionTrackerOptions options) => Filter = new OneEuroFilter(options.SmoothingMinCutoff, options.SmoothingBeta);
    }

    public void SetTargets(IReadOnlyList<TargetImage> targets)
    {
        WaitForBackground();
        this.targets = targets.ToArray();
        tracks.Clear();
        index = this.targets.Count > 0 ? new PageIndex(this.targets) : null;
        framesSinceRecognition = long.MaxValue / 2;
    }

    public void Reset()
    {
        WaitForBackground();
        tracks.Clear();
        framesSinceRecognition = long.MaxValue / 2;
        previousGray?.Dispose();
        previousGray = null;
    }

    public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
    {
        LastRecognitionMs = 0;
        var result = new List<TargetObservation>(tracks.Count);
        if (index is null) return result;
        var gray = frame.Gray;
        double time = frame.Timestamp;

        if (options.RecognizeInBackground) AdoptBackgroundDetections(gray, time);
        FollowTracks(gray, time);
        framesSinceRecognition++;
        bool wanted = tracks.Count < Math.Min(options.MaxPages, targets.Count)
            && framesSinceRecognition >= (tracks.Count == 0 ? 1 : options.RecognitionInterval);
        if (wanted)
        {
            framesSinceRecognition = 0;
            if (options.RecognizeInBackground) StartBackground(gray);
            else
            {
                var started = System.Diagnostics.Stopwatch.GetTimestamp();
                using var mask = MaskOutTracked(gray);
                var detections = recognizer.Recognize(gray, index, TrackedPages(), mask);
                long adopting = System.Diagnostics.Stopwatch.GetTimestamp();
                foreach (var detection in detections) Adopt(gray, detection, time);
                LastRecognitionMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;
                var (features, lookup, verify) = recognizer.LastTimes;
                LastRecognitionBreakdown = $"features {features:F1} ms, look-up {lookup:F1} ms, verification {verify:F1} ms, alignment {System.Diagnostics.Stopwatch.GetElapsedTime(adopting).TotalMilliseconds:F1} ms";
            }
        }

        KeepPrevious(gray);
        Span<double> values = stackalloc double[8];
        Span<Vector2> smoothed = stackalloc Vector2[4];
        foreach (var track in tracks)
        {
            var page = targets[track.Page];
            if (!TryCorners(page, track.Current, out var corners)) continue;
            if (!track.Extended && track.Missed == 0)
            {
                for (int i = 0; i < 4; i++)
                {
                    values[2 * i] = corners[i].X;
                    values[2 * i + 1] = corners[i].Y;
                }
                track.Filter.Filter(values, time);
                for (int i = 0; i < 4; i++) smoothed[i] = new Vector2((float)values[2 * i], (float)values[2 * i + 1]);
                track.Smoothed = Quad.FromPoints(smoothed);
            }
            else
            {
                track.Smoothed = corners;
            }
            if (!PlanarPose.TryEstimate(frame.Intrinsics, track.Smoothed, page.WidthMm, page.HeightMm, out var pose)) continue;
            var status = track.Extended ? TrackingStatus.ExtendedTracked : TrackingStatus.Tracked;
            var info = track.Extended ? TrackingStatusInfo.Predicted : TrackingStatusInfo.Normal;
            result.Add(new TargetObservation(page, status, info, pose, track.Smoothed));
        }
        return result;
    }

    private void FollowTracks(Mat gray, double time)
    {
        for (int t = tracks.Count - 1; t >= 0; t--)
        {
            var track = tracks[t];
            var page = targets[track.Page];
            var predicted = Predict(page, track, time);
            bool inView = VisibleFraction(page, predicted, gray.Width, gray.Height) > 0.02f;
            var aligned = inView ? aligner.Align(gray, page, predicted) : default;
            if (!aligned.Success && inView && previousGray is not null && previousGray.Size() == gray.Size())
            {
                // Fast motion blurs the picture away from the page's sharp one: follow from the last picture
                // instead, then try the page itself again from there.
                var followed = aligner.Follow(previousGray, gray, page, track.Current, predicted);
                if (followed.Success)
                {
                    var refined = aligner.Align(gray, page, followed.PageToFrame, passes: 1);
                    aligned = refined.Success ? refined : followed;
                }
            }
            if (aligned.Success)
            {
                Advance(track, aligned.PageToFrame, time);
                track.LastSeen = time;
                track.Missed = 0;
                if (track.Extended) track.Filter.Reset();
                track.Extended = false;
                continue;
            }
            track.Missed++;
            bool leftView = VisibleFraction(page, predicted, gray.Width, gray.Height) < options.LeftViewFraction;
            if (leftView && (track.Extended || track.Missed <= options.CoastFrames + 1) && time - track.LastSeen <= options.ExtendedTrackingSeconds)
            {
                track.Extended = true;
                Advance(track, predicted, time);
            }
            else if (!leftView && !track.Extended && track.Missed <= options.CoastFrames)
            {
                Advance(track, predicted, time);
            }
            else
            {
                tracks.RemoveAt(t);
            }
        }
    }

    private void KeepPrevious(Mat gray)
    {
        if (tracks.Count == 0)
        {
            previousGray?.Dispose();
            previousGray = null;
            return;
        }
        previousGray ??= new Mat();
        gray.CopyTo(previousGray);
    }

    private static void Advance(Track track, Homography next, double time)
    {
        track.Previous = track.Current;
        track.PreviousTime = track.Time;
        track.HasPrevious = true;
        track.Current = next;
        track.Time = time;
    }

    /// <summary>Where the page's corners will be at <paramref name="time"/> if they keep their last velocity.</summary>
    private static Homography Predict(TargetImage page, Track track, double time)
    {
        if (!track.HasPrevious || track.Time <= track.PreviousTime) return track.Current;
        double ratio = Math.Clamp((time - track.Time) / (track.Time - track.PreviousTime), 0, 3);
        // Prediction that carries a page out of view slows down, so it does not fly off.
        if (track.Extended) ratio *= 0.7;
        Span<Vector2> corners = stackalloc Vector2[4];
        Span<Vector2> moved = stackalloc Vector2[4];
        page.ImageCorners(corners);
        for (int i = 0; i < 4; i++)
        {
            var now = track.Current.Apply(corners[i]);
            var before = track.Previous.Apply(corners[i]);
            moved[i] = now + (now - before) * (float)ratio;
        }
        var predicted = Homography.FromCorners(corners, moved);
        return predicted.IsValid ? predicted : track.Current;
    }

    private void Adopt(Mat gray, Detection detection, double time)
    {
        if (tracks.Any(t => t.Page == detection.PageIndex) || tracks.Count >= options.MaxPages) return;
        var page = targets[detection.PageIndex];
        var aligned = aligner.Align(gray, page, detection.PageToFrame, passes: 3);
        if (!aligned.Success) return;
        var track = new Track(options) { Page = detection.PageIndex, Current = aligned.PageToFrame, Time = time, LastSeen = time };
        tracks.Add(track);
    }

    private HashSet<int> TrackedPages() => tracks.Select(t => t.Page).ToHashSet();

    private Mat? MaskOutTracked(Mat gray)
    {
        if (tracks.Count == 0) return null;
        var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        foreach (var track in tracks)
        {
            if (!TryCorners(targets[track.Page], track.Current, out var c)) continue;
            var polygon = new OpenCvSharp.Point[4];
            for (int i = 0; i < 4; i++) polygon[i] = new OpenCvSharp.Point((int)c[i].X, (int)c[i].Y);
            Cv2.FillConvexPoly(mask, polygon, Scalar.All(0));
        }
        return mask;
    }

    private void StartBackground(Mat gray)
    {
        lock (backgroundLock)
        {
            if (background is not null || index is null) return;
            var picture = gray.Clone();
            var skip = TrackedPages();
            var mask = MaskOutTracked(gray);
            var queryIndex = index;
            backgroundIndex = queryIndex;
            background = Task.Run(() =>
            {
                try
                {
                    return recognizer.Recognize(picture, queryIndex, skip, mask);
                }
                finally
                {
                    picture.Dispose();
                    mask?.Dispose();
                }
            });
        }
    }

    private void AdoptBackgroundDetections(Mat gray, double time)
    {
        Task<List<Detection>>? done;
        lock (backgroundLock)
        {
            if (background is null || !background.IsCompleted) return;
            done = background;
            background = null;
            if (!ReferenceEquals(backgroundIndex, index)) return;
        }
        if (done.IsCompletedSuccessfully)
            foreach (var detection in done.Result) Adopt(gray, detection, time);
    }

    private void WaitForBackground()
    {
        Task? pending;
        lock (backgroundLock) pending = background;
        try
        {
            pending?.Wait();
        }
        catch (AggregateException)
        {
            // A failed background recognition only means no new pages from it.
        }
        lock (backgroundLock) background = null;
    }

    private static bool TryCorners(TargetImage page, Homography h, out Quad quad)
    {
        Span<Vector2> corners = stackalloc Vector2[4];
        page.ImageCorners(corners);
        for (int i = 0; i < 4; i++)
        {
            if (h.W(corners[i]) <= 0)
            {
                quad = default;
                return false;
            }
            corners[i] = h.Apply(corners[i]);
        }
        quad = Quad.FromPoints(corners);
        return true;
    }

    private static float VisibleFraction(TargetImage page, Homography h, int width, int height)
    {
        if (!TryCorners(page, h, out var q)) return 0;
        float area = MathF.Abs(q.Area);
        if (area <= 0) return 0;
        var clipped = PolygonClip.ClipToRect(new[] { q.TopLeft, q.TopRight, q.BottomRight, q.BottomLeft }, 0, 0, width, height);
        return clipped.Count >= 3 ? PolygonClip.Area(clipped) / area : 0;
    }

    public void Dispose()
    {
        WaitForBackground();
        recognizer.Dispose();
        aligner.Dispose();
        previousGray?.Dispose();
    }
}
