namespace Quell.Tracking.Vision;

/// <summary>A page found in a picture: which page, the page-to-picture mapping, and how many features agree with it.</summary>
internal readonly record struct Detection(int PageIndex, Homography PageToFrame, int Inliers, int Votes);
