using System.Numerics;
using OpenCvSharp;
using Quell.Tracking.Geometry;
using Quell.Tracking.Sources;
using Quell.Tracking.Vision;

namespace Quell.Tracking.Trackers;

/// <summary>
/// Recognises pages in any camera picture and follows them. Recognition (features looked up in an index over
/// every page, verified by a robust homography) finds pages. In every frame, optical flow between the last
/// camera picture and this one (<see cref="FrameFlow"/>) moves each followed page: that is all the frame
/// itself spends on a page. Beside the frame, each picture's pages are measured against their own pictures:
/// alignment (<see cref="PageAligner"/>) corrects what the flow got wrong, and the page checks
/// (<see cref="PageVerifier"/>) tell whether the page is really there: pages of one book share their layout, so
/// following alone can slide onto the neighbour that a camera jump put where the page was. A measurement's
/// correction is carried to the current frame by the flow since its picture, and its verdict decides the
/// status of the frames until the next one. A 1-euro filter on the corners takes the jitter out at rest; the
/// pose comes from the smoothed corners and the frame's intrinsics.
/// A page is <see cref="TrackingStatus.Tracked"/> while its last measurement confirmed it and the flow follows
/// it; <see cref="TrackingStatus.ExtendedTracked"/> for a few frames when not (flow or prediction carries it, and
/// recognition looks for it anywhere in the picture), or for a short while after it left the view; and gone
/// (no pose) otherwise. A pose that the coarse check accepts but a fine comparison at the page's own resolution
/// does not (alignment settled a line of text off) is never tracked: extended-tracked for a few frames, then
/// <see cref="TrackingStatus.Limited"/> while recognition looks for the page again. A page that recognition
/// found but alignment could not refine is <see cref="TrackingStatus.Detected"/> (the recognition's pose) and
/// followed from there. Recognition runs at once whenever a page failed, so the page that took its place is
/// found in the same frame.
/// Unless <see cref="VisionTrackerOptions.MeasureInBackground"/>, each frame waits for the measurement of the
/// frame before it, so the results depend only on the frames.
/// </summary>
public sealed class VisionTracker : IPageTracker
{
    private readonly VisionTrackerOptions options;
    private readonly PageRecognizer recognizer;
    private readonly PageAligner aligner = new();
    private readonly PageVerifier verifier = new();
    private readonly FrameFlow flow = new();

    /// <summary>Used only by the one measurement running at a time, one pair per page it measures.</summary>
    private readonly List<(PageAligner Aligner, PageVerifier Verifier)> measurers = new();

    /// <summary>Used only by the one background recognition running at a time.</summary>
    private readonly PageAligner backgroundAligner = new();
    private readonly PageVerifier backgroundVerifier = new();
    private readonly List<Track> tracks = new();
    private readonly object backgroundLock = new();
    private IReadOnlyList<TargetImage> targets = Array.Empty<TargetImage>();
    private PageIndex? index;
    private Task<List<Found>>? background;
    private PageIndex? backgroundIndex;
    private long framesSinceRecognition = long.MaxValue / 2;
    private Geometry.Intrinsics intrinsics;

    /// <summary>The pictures followed pages are measured in; the last frame's and the one being measured stay in use.</summary>
    private readonly List<FrameFlow.Picture> pictures = new();
    private FrameFlow.Picture? lastPicture;
    private double previousTime;
    private Task<Measured[]>? measurement;
    private FrameFlow.Picture? measuring;

    public VisionTracker(VisionTrackerOptions? options = null)
    {
        this.options = options ?? new VisionTrackerOptions();
        recognizer = new PageRecognizer(this.options.RecognitionFeatures);
    }

    /// <summary>Milliseconds the last frame spent in recognition on this thread (0 when it only followed pages).</summary>
    public double LastRecognitionMs { get; private set; }

    /// <summary>Where the last recognition on this thread spent its time (features, index look-ups, verification, alignment).</summary>
    public string LastRecognitionBreakdown { get; private set; } = "";

    /// <summary>Where the last frame's time on this thread went (milliseconds).</summary>
    /// <param name="Verdicts">Taking in the measurements and background finds (waiting for the measurement when the frame waits for it).</param>
    /// <param name="Picture">Copying (or halving) the camera picture.</param>
    /// <param name="Flow">Following the pages from the last picture.</param>
    /// <param name="Recognition">Recognition on this thread, or starting it in the background.</param>
    /// <param name="HandOver">Starting the measurement.</param>
    /// <param name="Poses">Smoothing the corners and estimating the poses.</param>
    public readonly record struct FrameParts(double Verdicts, double Picture, double Flow, double Recognition, double HandOver, double Poses);

    public FrameParts LastFrameParts { get; private set; }

    /// <summary>When set, told how each page's pose came about in every frame (for tracing a sequence).</summary>
    internal Action<string, Quad?>? Explain { get; set; }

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

        /// <summary>Confirmed against the page's picture by its last measurement (or found and confirmed in this frame).</summary>
        public bool Seen;

        /// <summary>Since it was last seen, the page's picture was found not to match where it was followed to.</summary>
        public bool Refuted;

        /// <summary>Found by recognition, but its pose could not be refined and confirmed: the pose is the recognition's.</summary>
        public bool DetectedOnly;

        /// <summary>
        /// Found by the background recognition in an earlier picture and not yet measured: it counts once a
        /// measurement confirms it, and is detected (recognition's pose) when that fails.
        /// </summary>
        public bool Pending;

        /// <summary>Aligned by its last measurement, but its picture did not confirm the pose to the pixel.</summary>
        public bool Unconfirmed;

        /// <summary>This frame's pose came from following the page from the last picture (not from prediction).</summary>
        public bool Flowed;

        /// <summary>This frame's flow moved the page far from where its motion was taking it: it may have slipped, so the pose waits for its measurement to be tracked again.</summary>
        public bool Surprised;

        /// <summary>Found and measured in this frame already (inline recognition): not measured again.</summary>
        public bool MeasuredNow;

        /// <summary>Too little of the page is in view for it to be reported as tracked.</summary>
        public bool Sliver;

        /// <summary>Frames since a measurement last reported on the page.</summary>
        public int FramesSinceMeasured;
        public Quad Smoothed;
        public readonly OneEuroFilter Filter;

        /// <summary>How far this page's confirmed mappings usually lie from a rigid page's (pixels; slowly averaged).</summary>
        public float RigidDeviation;

        /// <summary>The part of a frame's time the shutter is open, as far as the blur in moving frames tells.</summary>
        public double Exposure;

        /// <summary>How far (following picture's pixels) the last alignment moved the page's corners.</summary>
        public double LastMove = double.MaxValue;

        /// <summary>The page's picture's frame-to-frame shift summed since it was last aligned (it kept its pose at rest meanwhile).</summary>
        public Vector2 RestDrift;

        /// <summary>How far the flow moved the page's points in the last frame (following picture's pixels).</summary>
        public float FlowShift;

        /// <summary>Frames in a row the page kept its pose at rest.</summary>
        public int RestFrames;

        /// <summary>It kept its pose at rest until this frame, which moved it: its measurement keeps the rested pose if alignment finds it there.</summary>
        public bool LeftRest;

        public Track(VisionTrackerOptions options)
        {
            Filter = new OneEuroFilter(options.SmoothingMinCutoff, options.SmoothingBeta);
            Exposure = options.AssumedExposure;
        }
    }

    public void SetTargets(IReadOnlyList<TargetImage> targets)
    {
        WaitForBackground();
        WaitForMeasurement();
        this.targets = targets.ToArray();
        tracks.Clear();
        index = this.targets.Count > 0 ? new PageIndex(this.targets) : null;
        framesSinceRecognition = long.MaxValue / 2;
    }

    public void Reset()
    {
        WaitForBackground();
        WaitForMeasurement();
        tracks.Clear();
        framesSinceRecognition = long.MaxValue / 2;
        lastPicture = null;
    }

    public IReadOnlyList<TargetObservation> Process(CameraFrame frame)
    {
        LastRecognitionMs = 0;
        var result = new List<TargetObservation>(tracks.Count);
        if (index is null) return result;
        var gray = frame.Gray;
        double time = frame.Timestamp;
        intrinsics = frame.Intrinsics;

        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        TakeMeasurement(wait: !options.MeasureInBackground, gray.Width, gray.Height);
        if (options.RecognizeInBackground) AdoptBackgroundDetections();
        long taken = System.Diagnostics.Stopwatch.GetTimestamp();
        var picture = FollowingPicture(gray);
        long copied = System.Diagnostics.Stopwatch.GetTimestamp();
        FlowTracks(picture, time);
        long flowed = System.Diagnostics.Stopwatch.GetTimestamp();
        framesSinceRecognition++;
        int seen = tracks.Count(SeenNow);
        bool wanted = seen < Math.Min(options.MaxPages, targets.Count)
            && (seen < tracks.Count || framesSinceRecognition >= (seen == 0 || FastMotion() ? 1 : options.RecognitionInterval));
        if (wanted)
        {
            framesSinceRecognition = 0;
            if (options.RecognizeInBackground) StartBackground(gray, time);
            else
            {
                using var mask = MaskOutTracked(gray);
                var detections = recognizer.Recognize(gray, index, TrackedPages(), mask);
                Explain?.Invoke($"recognition found {detections.Count}: {string.Join(", ", detections.Select(d => targets[d.PageIndex].Name))}", null);
                long adopting = System.Diagnostics.Stopwatch.GetTimestamp();
                foreach (var detection in detections) Adopt(gray, picture, detection, time);
                LastRecognitionMs = System.Diagnostics.Stopwatch.GetElapsedTime(flowed).TotalMilliseconds;
                var (features, lookup, verify) = recognizer.LastTimes;
                LastRecognitionBreakdown = $"features {features:F1} ms, look-up {lookup:F1} ms, verification {verify:F1} ms, alignment {System.Diagnostics.Stopwatch.GetElapsedTime(adopting).TotalMilliseconds:F1} ms";
            }
        }
        long recognised = System.Diagnostics.Stopwatch.GetTimestamp();
        StartMeasurement(picture, time);
        lastPicture = picture.Picture;
        previousTime = time;
        long handedOver = System.Diagnostics.Stopwatch.GetTimestamp();

        Span<double> values = stackalloc double[8];
        Span<Vector2> smoothed = stackalloc Vector2[4];
        foreach (var track in tracks)
        {
            if (track.Pending) continue;
            var page = targets[track.Page];
            if (!TryCorners(page, track.Current, out var corners)) continue;
            bool tracked = SeenNow(track);
            if (tracked)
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
            // A sliver of the page pins its far side poorly: it is carried on as extended-tracked, and tracked
            // again once clearly more is in view (not back and forth at the edge).
            float inView = VisibleFraction(page, track.Current, gray.Width, gray.Height);
            track.Sliver = inView < options.MinTrackedFraction || (track.Sliver && inView < options.MinTrackedFraction + SliverHysteresis);
            if (track.Sliver) tracked = false;
            var status = tracked ? TrackingStatus.Tracked
                : track.DetectedOnly ? TrackingStatus.Detected
                : track.Unconfirmed && !track.Extended && track.Missed > options.CoastFrames ? TrackingStatus.Limited
                : TrackingStatus.ExtendedTracked;
            var info = tracked || track.DetectedOnly || status == TrackingStatus.Limited ? TrackingStatusInfo.Normal : TrackingStatusInfo.Predicted;
            result.Add(new TargetObservation(page, status, info, pose, track.Smoothed));
        }
        LastFrameParts = new FrameParts(Ms(started, taken), Ms(taken, copied), Ms(copied, flowed), Ms(flowed, recognised), Ms(recognised, handedOver),
            System.Diagnostics.Stopwatch.GetElapsedTime(handedOver).TotalMilliseconds);
        return result;

        static double Ms(long from, long to) => System.Diagnostics.Stopwatch.GetElapsedTime(from, to).TotalMilliseconds;
    }

    /// <summary>
    /// Confirmed by its last measurement (or found just now), not long ago, and followed into this frame: the page
    /// is where it is thought to be. One that the flow lost in this frame (a jump, a sudden blur) is looked for again.
    /// </summary>
    private static bool SeenNow(Track track)
        => track.Seen && (track.MeasuredNow || (track.Flowed && !track.Surprised && track.FramesSinceMeasured <= MaxUnmeasuredFrames));

    /// <summary>How far (following picture's pixels) the flow may move a page's corner from where its motion was taking it before the step is doubted.</summary>
    private const double MaxSurprisePx = 5;

    /// <summary>How much more of a page than the least a tracked page shows must come into view before a sliver is tracked again.</summary>
    private const float SliverHysteresis = 0.05f;

    /// <summary>A page confirmed by a measurement this many frames ago, and only followed since, is no longer tracked (the measurements fell behind).</summary>
    private const int MaxUnmeasuredFrames = 4;

    /// <summary>
    /// The picture followed pages are measured in: the camera's own, or for a large one, the camera's at half
    /// size (a page then covers as many pixels as at 640 pixels across, which is plenty to follow it, and costs
    /// a quarter). <see cref="ToFrame"/> takes its coordinates to the camera picture's.
    /// </summary>
    private readonly record struct Following(FrameFlow.Picture Picture, Homography ToFrame, Homography FromFrame)
    {
        public Mat Gray => Picture.Gray;
    }

    private Following FollowingPicture(Mat gray)
    {
        bool half = gray.Width > options.FullSizeFollowingWidth;
        var picture = pictures.FirstOrDefault(p => p != lastPicture && p != measuring);
        if (picture is null) pictures.Add(picture = new FrameFlow.Picture());
        picture.Fill(gray, half);
        // A reduced picture's pixel i lies on the camera picture's pixel 2i.
        return half ? new Following(picture, Homography.Scale(2), Homography.Scale(0.5)) : new Following(picture, Homography.Identity, Homography.Identity);
    }

    /// <summary>
    /// Moves every followed page from the last picture to this one by optical flow, from where a constant
    /// velocity would take it. A page whose points cannot be followed, or that would jump by half its size, is
    /// carried by the prediction. A page at rest whose points did not move keeps its pose (its measurement
    /// checks it is still there; a slow creep is aligned again once it adds up to a fraction of a pixel).
    /// </summary>
    private void FlowTracks(Following picture, double time)
    {
        var moving = new List<Track>(tracks.Count);
        foreach (var track in tracks)
        {
            track.MeasuredNow = false;
            track.Flowed = false;
            track.Surprised = false;
            if (!track.Pending) moving.Add(track);
        }
        if (moving.Count == 0) return;
        bool canFlow = lastPicture is not null && lastPicture.Width == picture.Picture.Width && lastPicture.Height == picture.Picture.Height;
        Span<FrameFlow.Request> requests = new FrameFlow.Request[moving.Count];
        Span<FrameFlow.Moved> moved = new FrameFlow.Moved[moving.Count];
        for (int i = 0; i < moving.Count; i++)
        {
            var track = moving[i];
            var page = targets[track.Page];
            requests[i] = new FrameFlow.Request(page, picture.FromFrame * track.Current, picture.FromFrame * Predict(page, track, time));
        }
        if (canFlow) flow.Follow(lastPicture!, picture.Picture, requests, moved);
        for (int i = 0; i < moving.Count; i++)
        {
            var track = moving[i];
            var page = targets[track.Page];
            var predicted = Predict(page, track, time);
            var result = moved[i];
            track.FlowShift = result.Success ? result.Shift.Length() : 0;
            bool followed = result.Success && PageAligner.MaxCornerShift(page, requests[i].Predicted, result.PageToFrame) <= PageAligner.MaxFollowingJump(page, requests[i].Predicted);
            track.FramesSinceMeasured++;
            bool resting = followed && track.Seen && track.LastMove <= RestMovePx && track.RestFrames < MaxRestFrames
                && result.Spread <= RestSpreadPx && (track.RestDrift + result.Shift).Length() <= RestMovePx;
            if (resting)
            {
                track.RestDrift += result.Shift;
                track.RestFrames++;
                Advance(track, track.Current, time);
                track.Flowed = true;
                continue;
            }
            track.LeftRest = track.RestFrames > 0;
            track.RestDrift = Vector2.Zero;
            track.RestFrames = 0;
            // Flow can settle a whole page off in heavy blur with every point agreeing; the camera's motion does not
            // change that much in one frame, so such a step is taken but not trusted until it is measured.
            track.Surprised = followed && track.HasPrevious && PageAligner.MaxCornerShift(page, requests[i].Predicted, result.PageToFrame) > MaxSurprisePx;
            Explain?.Invoke($"{page.Name} flow {(result.Success ? "" : "FAILED ")}{(followed ? "" : "NOT FOLLOWED ")}inliers {result.Inliers} shift {result.Shift.Length():F1} spread {result.Spread:F2}{(track.Surprised ? " SURPRISED" : "")}", null);
            Advance(track, followed ? picture.ToFrame * result.PageToFrame : predicted, time);
            track.Flowed = followed;
        }
    }

    /// <summary>What measuring one followed page against its own picture found.</summary>
    /// <param name="At">Where the flow (or the prediction) had put the page in the measured picture (camera-picture pixels).</param>
    /// <param name="Doubtful">The pose agrees with the page's picture but is not measured well enough to be tracked: alignment against the page failed and only the flow carries it, or the mapping is bent away from any rigid page's.</param>
    private readonly record struct Measured(
        Track Track, double Time, Homography At, PageAligner.Result Aligned, bool Refuted, bool Unconfirmed, bool Doubtful,
        double Exposure, double LastMove, float RigidDeviation, bool KeptAtRest, bool Flowed, bool Contradicted = false);

    /// <summary>What a measurement is told of a page (a copy: the frame goes on changing the track).</summary>
    private readonly record struct ToMeasure(
        Track Track, int Page, Homography At, Homography Before, bool Pending, bool Flowed, bool FlowTrusted, bool Resting, bool LeftRest,
        double Exposure, float RigidDeviation, Geometry.Intrinsics Intrinsics);

    /// <summary>Starts measuring this frame's pages in its picture (unless a measurement is still running: the pages are then measured in a later picture).</summary>
    private void StartMeasurement(Following picture, double time)
    {
        if (measurement is not null) return;
        var inputs = new List<ToMeasure>(tracks.Count);
        foreach (var track in tracks)
        {
            if (track.MeasuredNow) continue;
            inputs.Add(new ToMeasure(track, track.Page, track.Current, track.HasPrevious ? track.Previous : track.Current, track.Pending,
                track.Flowed, track.Seen && track.Flowed && !track.Surprised, track.RestFrames > 0, track.LeftRest, track.Exposure, track.RigidDeviation, intrinsics));
        }
        if (inputs.Count == 0) return;
        while (measurers.Count < inputs.Count) measurers.Add((new PageAligner(), new PageVerifier()));
        measuring = picture.Picture;
        var work = inputs.ToArray();
        measurement = Task.Run(() =>
        {
            var measured = new Measured[work.Length];
            if (work.Length == 1) measured[0] = Measure(picture, work[0], time, measurers[0].Aligner, measurers[0].Verifier);
            else Parallel.For(0, work.Length, k => measured[k] = Measure(picture, work[k], time, measurers[k].Aligner, measurers[k].Verifier));
            return measured;
        });
    }

    /// <summary>Takes in the last measurement's verdicts, once it is done (or at once, waiting for it, when <paramref name="wait"/>).</summary>
    private void TakeMeasurement(bool wait, int width, int height)
    {
        if (measurement is null) return;
        if (!wait && !measurement.IsCompleted) return;
        Measured[] measured;
        try
        {
            measured = measurement.GetAwaiter().GetResult();
        }
        finally
        {
            measurement = null;
            measuring = null;
        }
        for (int k = measured.Length - 1; k >= 0; k--)
        {
            var verdict = measured[k];
            int at = tracks.IndexOf(verdict.Track);
            if (at >= 0) Apply(at, verdict, width, height);
        }
    }

    /// <summary>
    /// What a measurement means for its page. Its correction was measured in an earlier picture: it is carried to
    /// the page's current pose by the motion the flow found since.
    /// </summary>
    private void Apply(int at, Measured verdict, int width, int height)
    {
        var track = tracks[at];
        var page = targets[track.Page];
        var (_, time, measuredAt, aligned, refuted, unconfirmed, doubtful, exposure, lastMove, rigidDeviation, keptAtRest, flowed, contradicted) = verdict;
        if (contradicted) return;
        track.FramesSinceMeasured = 0;
        track.Exposure = exposure;
        track.RigidDeviation = rigidDeviation;
        if (!keptAtRest)
        {
            track.LastMove = lastMove;
            if (track.RestFrames > 0)
            {
                // Aligned after its points stopped moving: it rests from here on the aligned pose.
                track.RestDrift = Vector2.Zero;
                track.RestFrames = 0;
            }
        }
        track.LeftRest = false;
        if (refuted) track.Refuted = true;
        track.DetectedOnly = false;
        track.Unconfirmed = unconfirmed;
        bool pending = track.Pending;
        track.Pending = false;
        if (aligned.Success && !unconfirmed && doubtful && !pending)
        {
            // Followed, but not seen well enough to be tracked: extended-tracked from where it was followed
            // to (the best guess there is), while recognition looks for it.
            Correct(track, measuredAt, aligned.PageToFrame, flowed);
            track.Seen = false;
            if (++track.Missed > options.LimitedFrames) tracks.RemoveAt(at);
            return;
        }
        if (aligned.Success && !unconfirmed && !doubtful)
        {
            Correct(track, measuredAt, aligned.PageToFrame, flowed);
            MarkSeen(track, time);
            return;
        }
        if (pending)
        {
            // Found in the background's picture but not confirmed in a later one: detected, where it was found,
            // unless the later picture shows something else there.
            if (refuted) tracks.RemoveAt(at);
            else track.DetectedOnly = true;
            return;
        }
        track.Seen = false;
        track.Missed++;
        bool leftView = VisibleFraction(page, track.Current, width, height) < options.LeftViewFraction;
        if (leftView && (track.Extended || track.Missed <= options.CoastFrames + 1) && time - track.LastSeen <= options.ExtendedTrackingSeconds)
        {
            track.Extended = true;
        }
        else if (!leftView && track.Missed <= (track.Refuted ? options.RefutedCoastFrames : options.CoastFrames))
        {
            // Coasting: the flow (or the prediction) goes on carrying it while recognition looks for it.
        }
        else if (unconfirmed && track.Missed <= options.LimitedFrames)
        {
            // Seen where alignment put it, but not confirmed: limited, while recognition looks for it again.
            Correct(track, measuredAt, aligned.PageToFrame, flowed);
        }
        else
        {
            tracks.RemoveAt(at);
        }
    }

    /// <summary>
    /// Moves a page that a measurement found at <paramref name="measured"/> where <paramref name="measuredAt"/> had
    /// it. When the flow followed it into the measured picture (<paramref name="flowed"/>), the flow's motion is
    /// measured: the same correction (in the page's own frame) applies to its current and previous poses, so the
    /// motion is kept. When the prediction carried it there, the motion was guessed: the correction goes into it.
    /// </summary>
    private static void Correct(Track track, Homography measuredAt, Homography measured, bool flowed)
    {
        var correction = measuredAt.Inverse() * measured;
        if (!correction.IsValid) return;
        track.Current *= correction;
        if (track.HasPrevious && flowed) track.Previous *= correction;
    }

    private Measured Measure(Following picture, ToMeasure input, double time, PageAligner aligner, PageVerifier verifier)
    {
        var page = targets[input.Page];
        var gray = picture.Gray;
        // Measured in the following picture's coordinates; the answer is taken back to the camera picture's.
        var at = picture.FromFrame * input.At;
        var before = picture.FromFrame * input.Before;
        bool inView = VisibleFraction(page, at, gray.Width, gray.Height) > 0.02f;
        var motion = CentreOf(page, at) - CentreOf(page, before);
        double exposure = input.Exposure;
        float usualBend = input.RigidDeviation;
        var smear = motion * (float)exposure;
        var kept = new PageAligner.Result(true, input.At, 0, 0, 0);
        if (inView && input.Resting && StillConfirmed(gray, page, at, verifier))
            return new Measured(input.Track, time, input.At, kept, false, false, false, exposure, 0, usualBend, true, input.Flowed);
        var aligned = inView ? aligner.Align(gray, page, at, passes: input.Pending ? 2 : 1, smear: smear, following: true) : default;
        bool followedOnly = false;
        if (!aligned.Success && inView && input.Flowed)
        {
            // Fast motion blurs the picture away from the page's sharp one: the flow between the two blurred
            // camera pictures carried it, which the page checks below must still accept.
            aligned = new PageAligner.Result(true, at, 0, 0, 0);
            followedOnly = true;
        }
        // A page that aligned onto something else (its neighbour, in most cases) is not there.
        var coarse = aligned.Success ? verifier.Check(gray, page, aligned.PageToFrame, smear: smear) : default;
        bool refuted = aligned.Success && coarse.Refuted(options.RefutingShare);
        if (refuted) aligned = default;
        // Alignment can settle a few pixels off on pages of repeated structure (lines of text): such a pose
        // is not reported as tracked, only as seen, until the page's own picture confirms it again.
        var fine = aligned.Success ? FineVerdict(gray, page, aligned.PageToFrame, ref exposure, motion, verifier) : default;
        bool unconfirmed = aligned.Success && fine.Judged && fine.Share < options.MinFineShare;
        double lastMove = aligned.Success && !unconfirmed && !followedOnly ? PageAligner.MaxCornerShift(page, at, aligned.PageToFrame) : double.MaxValue;
        // Aligned again after a rest and found where it rested, to within the alignment's own noise: it keeps the
        // pose it rested on, so a page lying still does not twitch each time it is measured again.
        if (input.LeftRest && lastMove < RestHoldPx)
        {
            aligned = aligned with { PageToFrame = at };
            lastMove = 0;
        }
        if (aligned.Success) aligned = aligned with { PageToFrame = picture.ToFrame * aligned.PageToFrame };
        // A mapping that no rigid page seen through this camera gives has slid where the page shows little
        // (out of view, plain paper, along its long lines), however well the rest agrees.
        float deviation = float.NaN;
        bool bent = aligned.Success && !unconfirmed && !Rigid(input.Intrinsics, page, aligned.PageToFrame, ref usualBend, out deviation);
        // A measurement that moves the page far from where a trusted flow put it, with a mapping bent more than
        // usual, has most likely slid (along lines of text, or onto what it shares with a page of the same
        // layout) — unless the flow itself went wrong (a hand over the page drags its points), which the page's
        // picture tells: when the flowed pose still passes both checks, the measurement is not taken, and the
        // page goes on as the flow has it until a measurement agrees.
        bool contradicted = input.FlowTrusted && aligned.Success && !followedOnly && !unconfirmed && lastMove > MaxFlowDisagreementPx
            && deviation > input.RigidDeviation + options.MaxRigidDeviationPx / 2 && StillConfirmed(gray, page, at, verifier);
        Explain?.Invoke($"{page.Name} {(followedOnly ? "follow only" : inView ? "align" : "out of view")}{(contradicted ? $" CONTRADICTS THE FLOW by {lastMove:F1} px" : "")} rigid deviation {deviation:F2} px (usual {usualBend:F2}){(bent ? " BENT" : "")} motion {motion.Length():F0} px exp {exposure:F2} coarse {coarse.Matching}/{coarse.Cells} fine {fine.Matching}/{fine.Cells}{(fine.Judged ? "" : " unjudged")}{(refuted ? " REFUTED" : "")}{(unconfirmed ? " UNCONFIRMED" : "")}", aligned.Success && TryCorners(page, aligned.PageToFrame, out var raw) ? raw : null);
        return new Measured(input.Track, time, input.At, aligned, refuted, unconfirmed, followedOnly || bent, exposure, lastMove, usualBend, false, input.Flowed, contradicted);
    }

    /// <summary>A page at rest (its points did not move since it was last aligned) keeps its pose if its picture still confirms it there (both checks): no alignment.</summary>
    private bool StillConfirmed(Mat gray, TargetImage page, Homography at, PageVerifier verifier)
    {
        if (verifier.Check(gray, page, at).Refuted(options.RefutingShare)) return false;
        var fine = verifier.Check(gray, page, at, fine: true);
        return !fine.Judged || fine.Share >= options.MinFineShare;
    }

    /// <summary>How far (following picture's pixels) a measurement may move a page from where a trusted flow put it without its bend being doubted.</summary>
    private const double MaxFlowDisagreementPx = 8;

    /// <summary>A page whose last alignment moved its corners less than this (pixels), and whose picture has since crept less, is at rest.</summary>
    private const double RestMovePx = 0.1;

    /// <summary>The spread of the frame-to-frame shifts of a page's points (pixels) above which it turned or came nearer.</summary>
    private const float RestSpreadPx = 0.15f;

    /// <summary>Frames a page keeps its pose at rest before it is aligned again all the same.</summary>
    private const int MaxRestFrames = 15;

    /// <summary>A page aligned again after a rest that moved less than this (pixels) keeps the pose it rested on.</summary>
    private const double RestHoldPx = 0.05;

    /// <summary>
    /// Whether <paramref name="pageToFrame"/> (camera-picture pixels) is as close to a rigid page's mapping as the
    /// page's mappings usually are (<paramref name="usual"/>: the camera's intrinsics may be assumed, not
    /// measured, which bends every mapping a little), and if so, takes its deviation into the usual one. True
    /// when too little of the page is in view to tell.
    /// </summary>
    private bool Rigid(Geometry.Intrinsics camera, TargetImage page, Homography pageToFrame, ref float usual, out float deviation)
    {
        deviation = PlanarPose.RigidDeviation(camera, page, pageToFrame);
        if (float.IsNaN(deviation)) return true;
        if (deviation > usual + options.MaxRigidDeviationPx) return false;
        // Quick to come down, slow to go up: a run of slightly bent mappings does not loosen the check.
        float rate = deviation < usual ? 0.3f : 0.05f;
        usual = Math.Min(MaxUsualRigidDeviationPx, usual + (deviation - usual) * rate);
        return true;
    }

    /// <summary>The most a newly found page's mapping may bend away from a rigid page's (pixels) for it to be tracked at once.</summary>
    private const float MaxFirstRigidDeviationPx = 0.75f;

    /// <summary>The most a page's usual bend is taken to be (pixels), however poorly the intrinsics fit the camera.</summary>
    private const float MaxUsualRigidDeviationPx = 6f;

    private static void MarkSeen(Track track, double time)
    {
        if (!track.Seen && track.Missed > 0) track.Filter.Reset();
        track.LastSeen = time;
        track.Missed = 0;
        track.Extended = false;
        track.Seen = true;
        track.Refuted = false;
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

    /// <summary>
    /// Takes a recognised page on once alignment refines it and its picture confirms it; a page that is followed
    /// but was not seen in this frame starts again from where it was found.
    /// </summary>
    private void Adopt(Mat gray, Following picture, Detection detection, double time)
    {
        if (!Wanted(detection.PageIndex)) return;
        var page = targets[detection.PageIndex];
        var existing = tracks.FirstOrDefault(t => t.Page == detection.PageIndex);
        // A page found again while it was followed moves as it did: its picture is smeared alike (not one carried
        // on by prediction, out of the view or past a jump the flow lost: its motion is made up). A page that comes into view and is not
        // confirmed as it is may be smeared by its motion: where it was in the last picture tells how, so it is
        // refined and checked again against its picture smeared alike, and followed from there with that motion.
        bool moving = existing is { HasPrevious: true, Extended: false, Missed: <= 1, Flowed: true };
        var smear = moving ? (CentreOf(page, existing!.Current) - CentreOf(page, existing.Previous)) * (float)existing.Exposure : Vector2.Zero;
        Homography? before = null;
        var found = Confirm(gray, detection, time, aligner, verifier, smear);
        if (!moving && found is not { Seen: true } && lastPicture is not null && lastPicture.Gray.Size() == picture.Gray.Size() && previousTime < time)
        {
            var here = picture.FromFrame * detection.PageToFrame;
            var back = aligner.Follow(picture.Gray, lastPicture.Gray, page, here, here);
            if (back.Success)
            {
                var earlier = picture.ToFrame * back.PageToFrame;
                var motion = CentreOf(page, detection.PageToFrame) - CentreOf(page, earlier);
                if (motion.Length() * options.AssumedExposure >= MotionBlur.MinLength)
                {
                    before = earlier;
                    smear = motion * (float)options.AssumedExposure;
                    if (Confirm(gray, detection, time, aligner, verifier, smear) is { Seen: true } inMotion) found = inMotion;
                }
            }
        }
        if (found is not { } confirmed) return;
        // Bent further from a rigid page than this page's mappings usually are (or, for a new page, than a
        // right mapping is even through assumed intrinsics: a first pose slid in blur bends): followed from
        // here, but not yet tracked.
        float deviation = confirmed.Seen ? PlanarPose.RigidDeviation(intrinsics, page, confirmed.PageToFrame) : float.NaN;
        bool bent = deviation > (existing is null ? MaxFirstRigidDeviationPx : existing.RigidDeviation + options.MaxRigidDeviationPx);
        if (bent) confirmed = confirmed with { Seen = false };
        Explain?.Invoke($"{page.Name} adopt smear {smear.Length():F1} px rigid deviation {deviation:F2}{(bent ? " BENT" : "")} -> {(confirmed.Seen ? "seen" : "detected")}{(existing is null ? "" : " (existing)")}", TryCorners(page, confirmed.PageToFrame, out var raw) ? raw : null);
        var previous = existing;
        var track = TakeOn(confirmed, pending: false);
        if (track is null) return;
        // The usual bend starts from this mapping's, as the camera's intrinsics may be assumed rather than measured.
        track.RigidDeviation = previous?.RigidDeviation ?? (float.IsFinite(deviation) ? Math.Min(deviation, MaxUsualRigidDeviationPx) : 0);
        if (before is Homography then)
        {
            track.Previous = then;
            track.PreviousTime = previousTime;
            track.HasPrevious = true;
        }
        else if (moving)
        {
            // Found again while it was being followed: it keeps its motion (relative to where it is found), so the
            // next frame's prediction and smear are right from the start.
            var backwards = previous!.Previous * previous.Current.Inverse() * confirmed.PageToFrame;
            track.Previous = backwards.IsValid ? backwards : confirmed.PageToFrame;
            track.PreviousTime = previous.PreviousTime;
            track.HasPrevious = true;
            track.Exposure = previous.Exposure;
        }
    }

    /// <summary>A recognised page measured against the picture it was found in.</summary>
    /// <param name="Seen">Refined and confirmed by its picture; otherwise only recognition's pose was confirmed (detected).</param>
    private readonly record struct Found(int PageIndex, Homography PageToFrame, bool Seen, double Time);

    /// <summary>Whether a recognised page is worth measuring: not followed and seen already, and room for it.</summary>
    private bool Wanted(int pageIndex)
    {
        var existing = tracks.FirstOrDefault(t => t.Page == pageIndex);
        if (existing is not null && SeenNow(existing)) return false;
        return existing is not null || tracks.Count(SeenNow) < options.MaxPages;
    }

    /// <summary>
    /// Refines a recognised page in the picture it was found in and checks it against the page's own picture
    /// (coarse and fine); null when neither the refined pose nor recognition's own is confirmed. Touches no
    /// track, so it also runs beside the frame, on the background recognition's picture.
    /// </summary>
    private Found? Confirm(Mat gray, Detection detection, double time, PageAligner aligner, PageVerifier verifier, Vector2 smear = default)
    {
        var page = targets[detection.PageIndex];
        var aligned = aligner.Align(gray, page, detection.PageToFrame, passes: 3, smear: smear);
        bool seen = aligned.Success && verifier.Check(gray, page, aligned.PageToFrame, smear: smear).Confirmed(options.MinMatchingShare)
            && FineConfirmed(gray, page, aligned.PageToFrame, verifier, smear);
        if (seen) return new Found(detection.PageIndex, aligned.PageToFrame, true, time);
        // Recognition's own pose, when refining it failed (a blurred picture): detected, and followed from there
        // (not a weak one: too few of its features agreed to stand on their own).
        if (detection.Weak) return null;
        bool detected = verifier.Check(gray, page, detection.PageToFrame, smear: smear).Confirmed(options.MinMatchingShare);
        return detected ? new Found(detection.PageIndex, detection.PageToFrame, false, time) : null;
    }

    /// <summary>
    /// Starts following a confirmed page. <paramref name="pending"/>: it was found in an earlier picture (the
    /// background recognition's), so it is measured in this frame like any followed page before it counts.
    /// </summary>
    private Track? TakeOn(Found found, bool pending)
    {
        var existing = tracks.FirstOrDefault(t => t.Page == found.PageIndex);
        if (existing is not null && SeenNow(existing)) return null;
        // Found in a picture older than the measurement that has just confirmed the page: nothing new.
        if (existing is not null && pending && existing.Seen && existing.LastSeen >= found.Time) return null;
        // Only recognition's pose: taken on as detected, unless the page is followed already.
        if (!found.Seen && existing is not null) return null;
        if (existing is not null) tracks.Remove(existing);
        // Pages that failed in this frame give way to one that is really seen.
        while (tracks.Count >= options.MaxPages && tracks.FindIndex(t => !SeenNow(t)) is int stale and >= 0) tracks.RemoveAt(stale);
        if (tracks.Count >= options.MaxPages) return null;
        var track = new Track(options)
        {
            Page = found.PageIndex, Current = found.PageToFrame, Time = found.Time, LastSeen = found.Time,
            Seen = found.Seen && !pending, DetectedOnly = !found.Seen && !pending, Pending = pending, MeasuredNow = !pending,
        };
        tracks.Add(track);
        return track;
    }

    /// <summary>True unless the fine comparison with the page's picture judged the pose and found it off.</summary>
    private bool FineConfirmed(Mat gray, TargetImage page, Homography pageToFrame, PageVerifier checker, Vector2 smear = default)
    {
        var fine = checker.Check(gray, page, pageToFrame, fine: true, smear: smear);
        return !fine.Judged || fine.Share >= options.MinFineShare;
    }

    /// <summary>
    /// The fine comparison of a followed page that moves by <paramref name="motion"/> (pixels per frame): the
    /// page's picture is smeared as the shutter smears it. How long the shutter is open is not known, so in
    /// motion a shorter and a longer smear are tried as well, and the one that matches best is kept for the
    /// following frames.
    /// </summary>
    private PageVerifier.Verdict FineVerdict(Mat gray, TargetImage page, Homography pageToFrame, ref double exposure, Vector2 motion, PageVerifier checker)
    {
        bool moving = motion.Length() * exposure >= MotionBlur.MinLength || motion.Length() >= 2 * MotionBlur.MinLength;
        // The exposures tried in turn: the shorter one, then the longer from whichever is best so far. All the
        // candidates are compared in one go (the picture is taken into the page's frame once).
        double shorter = Math.Clamp(exposure * ExposureSteps[0], 0.05, 1.0);
        Span<double> exposures = stackalloc double[]
        {
            exposure, shorter,
            Math.Clamp(exposure * ExposureSteps[1], 0.05, 1.0), Math.Clamp(shorter * ExposureSteps[1], 0.05, 1.0),
        };
        Span<Vector2> smears = stackalloc Vector2[exposures.Length];
        Span<PageVerifier.Verdict> verdicts = stackalloc PageVerifier.Verdict[exposures.Length];
        int tried = moving ? exposures.Length : 1;
        for (int k = 0; k < tried; k++) smears[k] = motion * (float)exposures[k];
        checker.Check(gray, page, pageToFrame, true, smears[..tried], verdicts[..tried]);
        var best = verdicts[0];
        if (moving)
        {
            bool shorterBetter = Better(verdicts[1], best);
            double chosen = exposure;
            if (shorterBetter)
            {
                best = verdicts[1];
                chosen = exposures[1];
            }
            int longer = shorterBetter ? 3 : 2;
            if (Better(verdicts[longer], best))
            {
                best = verdicts[longer];
                chosen = exposures[longer];
            }
            // Half way there (geometrically): one frame's comparison is noisy, and the smear is the camera's.
            exposure = Math.Sqrt(exposure * chosen);
        }
        return best;

        // The share of matching cells alone would favour ever longer smears (a pose a little off along the motion
        // matches a longer one better, and the longer smear then lets alignment slide further): the smear kept is
        // the one whose cells correlate best on the whole, unless it matches clearly fewer cells.
        static bool Better(PageVerifier.Verdict candidate, PageVerifier.Verdict best)
            => candidate.Judged && candidate.Mean > best.Mean + 0.01 && candidate.Share >= best.Share - 0.02;
    }

    private static readonly double[] ExposureSteps = { 0.6, 1.6 };

    private static Vector2 CentreOf(TargetImage page, Homography h) => h.Apply(new Vector2(page.ImageWidth / 2f, page.ImageHeight / 2f));

    /// <summary>
    /// The camera sweeps (a followed page moved far since the last picture): pages come into view fast and
    /// blurred, and each look has less chance to find them, so recognition looks in every frame.
    /// </summary>
    private bool FastMotion() => tracks.Any(t => t.Flowed && t.FlowShift >= FastMotionPx);

    /// <summary>A followed page moving this far between pictures (following picture's pixels) means the camera sweeps.</summary>
    private const float FastMotionPx = 12;

    /// <summary>The pages recognition need not look for: those seen in this frame.</summary>
    private HashSet<int> TrackedPages() => tracks.Where(SeenNow).Select(t => t.Page).ToHashSet();

    private Mat? MaskOutTracked(Mat gray)
    {
        if (!tracks.Any(SeenNow)) return null;
        var mask = new Mat(gray.Size(), MatType.CV_8UC1, Scalar.All(255));
        foreach (var track in tracks)
        {
            if (!SeenNow(track) || !TryCorners(targets[track.Page], track.Current, out var c)) continue;
            var polygon = new OpenCvSharp.Point[4];
            for (int i = 0; i < 4; i++) polygon[i] = new OpenCvSharp.Point((int)c[i].X, (int)c[i].Y);
            Cv2.FillConvexPoly(mask, polygon, Scalar.All(0));
        }
        return mask;
    }

    private void StartBackground(Mat gray, double time)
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
                    // Refined and checked here against the picture they were found in, so that taking them on
                    // in a later frame needs only the one measurement every followed page gets.
                    var found = recognizer.Recognize(picture, queryIndex, skip, mask);
                    var confirmed = new List<Found>(found.Count);
                    foreach (var detection in found)
                        if (Confirm(picture, detection, time, backgroundAligner, backgroundVerifier) is { } page) confirmed.Add(page);
                    return confirmed;
                }
                finally
                {
                    picture.Dispose();
                    mask?.Dispose();
                }
            });
        }
    }

    private void AdoptBackgroundDetections()
    {
        Task<List<Found>>? done;
        lock (backgroundLock)
        {
            if (background is null || !background.IsCompleted) return;
            done = background;
            background = null;
            if (!ReferenceEquals(backgroundIndex, index)) return;
        }
        if (done.IsCompletedSuccessfully)
            foreach (var found in done.Result) TakeOn(found, pending: true);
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

    private void WaitForMeasurement()
    {
        try
        {
            measurement?.Wait();
        }
        catch (AggregateException)
        {
            // A failed measurement only means no verdicts from it.
        }
        measurement = null;
        measuring = null;
    }

    public void Dispose()
    {
        WaitForBackground();
        WaitForMeasurement();
        recognizer.Dispose();
        aligner.Dispose();
        backgroundAligner.Dispose();
        backgroundVerifier.Dispose();
        verifier.Dispose();
        foreach (var (a, v) in measurers)
        {
            a.Dispose();
            v.Dispose();
        }
        foreach (var picture in pictures) picture.Dispose();
        pictures.Clear();
    }
}
