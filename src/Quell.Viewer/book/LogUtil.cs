using Quell.Engine;

namespace Vantor.Quell;

/// <summary>
/// Formatted, colour-marked log lines: green "信息" for <see cref="Log(string)"/>, red "错误" for
/// <see cref="Error(string)"/>, both at the engine's information level and without the tag. The arguments
/// are filled into a fixed composite format, so braces inside them are written literally.
/// </summary>
public class LogUtil
{
    private const string InfoPrefix = "<color=green>信息:</color> ";
    private const string ErrorPrefix = "<color=red>错误:</color> ";

    /// <summary>While false, every operation of this class writes nothing.</summary>
    public static bool debugEnabled = true;

    public LogUtil()
    {
    }

    public static void Log(string param) => Write(InfoPrefix + "{0}.", param);

    public static void Log(string param, string param1) => Write(InfoPrefix + "{0} {1}.", param, param1);

    public static void Log(string param, string param1, string param2) => Write(InfoPrefix + "{0} {1} {2}.", param, param1, param2);

    public static void Error(string param) => Write(ErrorPrefix + "{0}.", param);

    public static void Error(string param, string param1) => Write(ErrorPrefix + "{0} {1}.", param, param1);

    public static void Error(string param, string param1, string param2) => Write(ErrorPrefix + "{0} {1} {2}.", param, param1, param2);

    private static void Write(string format, params object?[] args)
    {
        if (!debugEnabled) return;
        EngineLog.InfoFormat(format, args);
    }
}
