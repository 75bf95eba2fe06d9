namespace Quell.Tracking.Datasets;

/// <summary>One image target of a dataset file: its name, its page image file (beside the dataset file) and its printed width.</summary>
public sealed record TargetDescription(string Name, string ImageFile, float WidthMm);
