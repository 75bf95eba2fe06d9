using Quell.Tracking.Sources;
using Quell.Tracking.Trackers;

namespace Quell.Tracking.Runtime;

/// <summary>What the tracking worker hands the main thread for one frame. The taker owns <see cref="Frame"/>.</summary>
internal sealed record WorkerResult(CameraFrame? Frame, IReadOnlyList<TargetObservation> Observations, SourceState SourceState, string Problem, double ProcessingMs);
