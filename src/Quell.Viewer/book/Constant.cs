namespace Vantor.Quell;

/// <summary>The log tag that prefixes every line a component writes directly, and the switch of the debug lines.</summary>
public static class Constant
{
    /// <summary>While false, the debug log lines of the tracking, selection and focus code are not written.</summary>
    public static bool DEBUG = true;

    /// <summary>Prefix of every direct log line.</summary>
    public static string TAG = "vantorQuell";
}
