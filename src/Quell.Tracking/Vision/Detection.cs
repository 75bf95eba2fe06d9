namespace Quell.Tracking.Vision;

/// <summary>
/// A page found in a picture: which page, the page-to-picture mapping, how many features agree with it, and
/// whether so few agree that only the page's own picture can confirm it (<paramref name="Weak"/>).
/// </summary>
internal readonly record struct Detection(int PageIndex, Homography PageToFrame, int Inliers, int Votes, bool Weak = false);
