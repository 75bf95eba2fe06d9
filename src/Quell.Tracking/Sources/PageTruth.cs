using Quell.Tracking.Geometry;

namespace Quell.Tracking.Sources;

/// <summary>Where a page really is in a rendered picture.</summary>
/// <param name="Name">The page's target name.</param>
/// <param name="Pose">The page's pose relative to the camera, in millimetres.</param>
/// <param name="Corners">The page's corners in the picture (valid when <paramref name="InFront"/>).</param>
/// <param name="InFront">All four corners lie in front of the camera.</param>
/// <param name="VisibleFraction">The part of the page's picture area that lies inside the picture (0–1).</param>
/// <param name="FrameFraction">The visible page area as a part of the whole picture (0–1).</param>
/// <param name="OccludedFraction">The part of the visible page area that an occluder covers (0–1).</param>
public readonly record struct PageTruth(string Name, PagePose Pose, Quad Corners, bool InFront, float VisibleFraction, float FrameFraction, float OccludedFraction);
