/*
 * Converts a ControllerFile into an AnimatorController in one pass, logging problems with the
 * source name in front instead of throwing them. Parameters are read first, because conditions
 * refer to them by list index; within a layer, states come before the default state and
 * transitions for the same reason. A bad parameter, state, transition or layer is left out and
 * reading goes on with the next.
 */
using System.Text.Json;

namespace Quell.Engine.Animation;

/// <summary>Turns a parsed controller file into an <see cref="AnimatorController"/>, reporting and leaving out what names something missing.</summary>
internal sealed class ControllerReader(string source)
{
    /// <summary>The state name that stands for "any state" as a transition's source.</summary>
    public const string AnyState = "any";

    public AnimatorController Read(ControllerFile file)
    {
        var parameters = new List<AnimatorParameter>();
        foreach (var entry in Limit(file.Parameters, "parameters"))
        {
            if (string.IsNullOrEmpty(entry.Name)) { Error("a parameter has no name"); continue; }
            // The first declaration wins. Names are compared case-sensitively, here and in every
            // later lookup of a state or parameter.
            if (parameters.Exists(p => p.Name == entry.Name)) { Error($"parameter \"{entry.Name}\" is declared twice"); continue; }
            if (!TryType(entry.Type, out var type)) { Error($"parameter \"{entry.Name}\" has unknown type \"{entry.Type}\""); continue; }
            parameters.Add(new AnimatorParameter(entry.Name, type, DefaultOf(entry.Default, type)));
        }
        var layers = new List<AnimatorLayer>();
        foreach (var entry in Limit(file.Layers, "layers"))
        {
            // The index passed is the number of layers accepted so far, so a rejected layer uses
            // up no number: if the first is dropped, an unnamed second one becomes "Base Layer".
            var layer = ReadLayer(entry, layers.Count, parameters);
            if (layer is not null) layers.Add(layer);
        }
        return new AnimatorController(source, parameters, layers);
    }

    private AnimatorLayer? ReadLayer(ControllerFile.LayerEntry entry, int index, List<AnimatorParameter> parameters)
    {
        string name = string.IsNullOrEmpty(entry.Name) ? (index == 0 ? "Base Layer" : $"Layer {index}") : entry.Name;
        var states = new List<AnimatorState>();
        foreach (var state in Limit(entry.States, $"states of layer \"{name}\""))
        {
            if (string.IsNullOrEmpty(state.Name)) { Error($"a state of layer \"{name}\" has no name"); continue; }
            if (states.Exists(s => s.Name == state.Name)) { Error($"state \"{state.Name}\" of layer \"{name}\" is declared twice"); continue; }
            // Zero and negative speeds are kept; only a missing or non-finite speed becomes 1.
            float speed = state.Speed ?? 1f;
            if (!float.IsFinite(speed)) speed = 1f;
            states.Add(new AnimatorState(state.Name, state.Clip ?? "", speed, state.Loop));
        }
        // The default state is an index into this list, and the message below reads states[0], so
        // an empty layer must be rejected before going on.
        if (states.Count == 0)
        {
            Error($"layer \"{name}\" has no states");
            return null;
        }
        // Without a named default the first accepted state is used, which need not be the first
        // one written in the file.
        int defaultState = 0;
        if (!string.IsNullOrEmpty(entry.DefaultState))
        {
            defaultState = states.FindIndex(s => s.Name == entry.DefaultState);
            if (defaultState < 0)
            {
                Error($"layer \"{name}\" names a missing default state \"{entry.DefaultState}\"; \"{states[0].Name}\" is used");
                defaultState = 0;
            }
        }
        var transitions = new List<AnimatorTransition>();
        foreach (var transition in Limit(entry.Transitions, $"transitions of layer \"{name}\""))
        {
            var read = ReadTransition(transition, name, states, parameters);
            if (read is not null) transitions.Add(read);
        }
        float weight = entry.Weight ?? 1f;
        // Weight is held to 0..1: 1.5 becomes 1, -0.2 becomes 0, and a missing or non-finite
        // weight becomes 1.
        return new AnimatorLayer(name, float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 1f, defaultState, states, transitions);
    }

    private AnimatorTransition? ReadTransition(ControllerFile.TransitionEntry entry, string layer, List<AnimatorState> states, List<AnimatorParameter> parameters)
    {
        string from = entry.From ?? AnyState;
        // An index of -1 means any state, but FindIndex also gives -1 for an unknown name, so the
        // next test compares the text again to tell them apart. The keyword ignores case and is
        // matched before the states, so a state called "Any" cannot be picked as a source.
        int fromIndex = string.Equals(from, AnyState, StringComparison.OrdinalIgnoreCase) ? -1 : states.FindIndex(s => s.Name == from);
        if (fromIndex < 0 && !string.Equals(from, AnyState, StringComparison.OrdinalIgnoreCase))
        {
            Error($"a transition of layer \"{layer}\" starts from a missing state \"{from}\"");
            return null;
        }
        int toIndex = entry.To is null ? -1 : states.FindIndex(s => s.Name == entry.To);
        if (toIndex < 0)
        {
            Error($"a transition of layer \"{layer}\" from \"{from}\" leads to a missing state \"{entry.To}\"");
            return null;
        }
        var conditions = new List<AnimatorCondition>();
        // A transition without a conditions list is treated as having an empty one.
        foreach (var condition in entry.Conditions ?? [])
        {
            int parameter = condition.Parameter is null ? -1 : parameters.FindIndex(p => p.Name == condition.Parameter);
            if (parameter < 0)
            {
                Error($"a transition of layer \"{layer}\" from \"{from}\" to \"{entry.To}\" tests a missing parameter \"{condition.Parameter}\"");
                // One unreadable condition drops the whole transition. Leaving out just that
                // condition would let the transition fire on fewer tests than the file asks for.
                return null;
            }
            if (!TryMode(condition.Mode, parameters[parameter].Type, out var mode))
            {
                Error($"a transition of layer \"{layer}\" from \"{from}\" to \"{entry.To}\" tests parameter \"{condition.Parameter}\" with unknown mode \"{condition.Mode}\"");
                return null;
            }
            conditions.Add(new AnimatorCondition(parameter, mode, condition.Threshold ?? 0f));
        }
        // An explicit hasExitTime wins; otherwise writing an exitTime implies it. So exitTime 0.8
        // alone gives true, while adding hasExitTime false turns it off, and the transition then
        // needs a condition to pass the next check.
        bool hasExitTime = entry.HasExitTime ?? entry.ExitTime.HasValue;
        if (!hasExitTime && conditions.Count == 0)
        {
            Error($"a transition of layer \"{layer}\" from \"{from}\" to \"{entry.To}\" has neither conditions nor an exit time");
            return null;
        }
        float exitTime = entry.ExitTime ?? 1f;
        // Negative durations become 0 and a missing one 0.25. Math.Max passes NaN through, so the
        // finite check below is still needed; it turns NaN or infinity into 0.
        float duration = Math.Max(0f, entry.Duration ?? 0.25f);
        return new AnimatorTransition(fromIndex, toIndex, conditions, hasExitTime, float.IsFinite(exitTime) ? exitTime : 1f, float.IsFinite(duration) ? duration : 0f, entry.FixedDuration ?? true);
    }

    /// <summary>
    /// Treats a missing list as empty and cuts a long one to MaxItems. The cut counts entries as
    /// written, before bad ones are dropped, so rejected entries still use up places.
    /// </summary>
    private IEnumerable<T> Limit<T>(List<T>? items, string what)
    {
        if (items is null) return [];
        if (items.Count <= AnimatorController.MaxItems) return items;
        Error($"too many {what} ({items.Count}); the first {AnimatorController.MaxItems} are used");
        return items.Take(AnimatorController.MaxItems);
    }

    private static bool TryType(string? text, out AnimatorParameterType type)
    {
        switch (text?.ToLowerInvariant())
        {
            case "float": type = AnimatorParameterType.Float; return true;
            case "int" or "integer": type = AnimatorParameterType.Int; return true;
            case "bool" or "boolean": type = AnimatorParameterType.Bool; return true;
            case "trigger": type = AnimatorParameterType.Trigger; return true;
            default: type = default; return false;
        }
    }

    private static bool TryMode(string? text, AnimatorParameterType type, out AnimatorConditionMode mode)
    {
        switch (text?.ToLowerInvariant())
        {
            // With no mode given, a bool or trigger shares the next label's result and is tested
            // with If. For a float or int the guard fails and null reaches the default case, so
            // the condition is reported.
            case null when type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger:
            case "if" or "true": mode = AnimatorConditionMode.If; return true;
            case "ifnot" or "false": mode = AnimatorConditionMode.IfNot; return true;
            case "greater": mode = AnimatorConditionMode.Greater; return true;
            case "less": mode = AnimatorConditionMode.Less; return true;
            case "equals": mode = AnimatorConditionMode.Equals; return true;
            case "notequal": mode = AnimatorConditionMode.NotEqual; return true;
            default: mode = default; return false;
        }
    }

    /// <summary>
    /// Booleans become 1 or 0 whatever the declared type. Numbers are rounded only for Int, with
    /// halves going to the even neighbour, so 2.5 gives 2 and 3.5 gives 4. Everything else,
    /// including a missing value or a number in quotes, gives 0 without a message.
    /// </summary>
    private static float DefaultOf(JsonElement value, AnimatorParameterType type) => value.ValueKind switch
    {
        JsonValueKind.True => 1f,
        JsonValueKind.False => 0f,
        JsonValueKind.Number when value.TryGetSingle(out float number) && float.IsFinite(number) => type == AnimatorParameterType.Int ? MathF.Round(number) : number,
        _ => 0f,
    };

    private void Error(string message) => EngineLog.Error($"{source}: {message}");
}
