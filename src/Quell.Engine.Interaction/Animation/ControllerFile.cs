/*
 * Holds the shape that System.Text.Json fills from a controller's JSON text, with parameters and
 * layers at the top and states, transitions and conditions nested inside. Nothing is validated
 * here. Almost every member is nullable, so a key left out stays null and ControllerReader can
 * pick a default or report the entry.
 */
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Quell.Engine.Animation;

/// <summary>The JSON shape of a controller file, as written (names are checked afterwards).</summary>
internal sealed class ControllerFile
{
    /// <summary>
    /// The deepest modelled value, a condition inside a transition of a layer, sits seven levels
    /// down, well within MaxDepth.
    /// </summary>
    public static readonly JsonSerializerOptions Options = new()
    {
        PropertyNameCaseInsensitive = true,
        AllowTrailingCommas = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 16,
        NumberHandling = JsonNumberHandling.AllowReadingFromString,
    };

    public string? Name { get; set; }
    public List<ParameterEntry>? Parameters { get; set; }
    public List<LayerEntry>? Layers { get; set; }

    internal sealed class ParameterEntry
    {
        public string? Name { get; set; }
        public string? Type { get; set; }
        /// <summary>
        /// Kept as a raw element because the value may be a boolean or a number. A missing key
        /// leaves ValueKind Undefined, which the reader turns into 0.
        /// </summary>
        public JsonElement Default { get; set; }
    }

    internal sealed class LayerEntry
    {
        public string? Name { get; set; }
        public float? Weight { get; set; }
        public string? DefaultState { get; set; }
        public List<StateEntry>? States { get; set; }
        public List<TransitionEntry>? Transitions { get; set; }
    }

    internal sealed class StateEntry
    {
        public string? Name { get; set; }
        public string? Clip { get; set; }
        public float? Speed { get; set; }
        public bool? Loop { get; set; }
    }

    internal sealed class TransitionEntry
    {
        public string? From { get; set; }
        public string? To { get; set; }
        public List<ConditionEntry>? Conditions { get; set; }
        public bool? HasExitTime { get; set; }
        public float? ExitTime { get; set; }
        public float? Duration { get; set; }
        public bool? FixedDuration { get; set; }
    }

    internal sealed class ConditionEntry
    {
        public string? Parameter { get; set; }
        public string? Mode { get; set; }
        public float? Threshold { get; set; }
    }
}
