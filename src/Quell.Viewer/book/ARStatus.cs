namespace Vantor.Quell;

/// <summary>The viewer's mode.</summary>
public enum ARStatus
{
    /// <summary>Scanning pages: content is placed on recognised pages and taps select it.</summary>
    ar_scan = 0,

    /// <summary>A model is in the focus box; page events and page taps are ignored.</summary>
    focus = 1,
}
