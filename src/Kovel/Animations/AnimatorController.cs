using System.Globalization;
using System.Text.Json;

namespace Kovel.Animations;

public enum AnimatorParameterType { Float = 1, Int = 3, Bool = 4, Trigger = 9 }

/// <summary>How a condition tests its parameter: above / below a threshold, equal / not equal, set / clear.</summary>
public enum AnimatorConditionMode { If = 1, IfNot = 2, Greater = 3, Less = 4, Equals = 6, NotEqual = 7 }

public sealed class AnimatorControllerParameter
{
    public string Name = "";
    public AnimatorParameterType Type = AnimatorParameterType.Float;
    public float DefaultFloat;
    public int DefaultInt;
    public bool DefaultBool;

    public int NameHash => Animator.StringToHash(Name);
}

public readonly record struct AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold);

public sealed class AnimatorStateTransition
{
    /// <summary>The state entered, by name within the layer.</summary>
    public string Destination = "";

    public List<AnimatorCondition> Conditions = new();

    public bool HasExitTime;

    /// <summary>Normalized time of the source state at which the transition may start (checked each loop when below 1).</summary>
    public float ExitTime = 1f;

    /// <summary>Fade length: seconds when <see cref="HasFixedDuration"/>, else a fraction of the source state's length.</summary>
    public float Duration = 0.25f;

    public bool HasFixedDuration = true;

    /// <summary>Normalized time at which the destination starts.</summary>
    public float Offset;

    /// <summary>Any-state transitions only: may fire while the destination is already playing.</summary>
    public bool CanTransitionToSelf;
}

public sealed class AnimatorStateDefinition
{
    public string Name = "";
    public AnimationClip? Motion;
    public float Speed = 1f;

    /// <summary>A float parameter multiplying <see cref="Speed"/>, or "".</summary>
    public string SpeedParameter = "";

    public string Tag = "";

    /// <summary>Loops unless set; a non-looping state holds its last frame.</summary>
    public bool? Loop;

    public List<AnimatorStateTransition> Transitions = new();
}

public sealed class AnimatorControllerLayer
{
    public string Name = "";

    /// <summary>How much this layer overrides the ones below it (the first layer is always whole).</summary>
    public float DefaultWeight = 1f;

    public string DefaultState = "";
    public List<AnimatorStateDefinition> States = new();
    public List<AnimatorStateTransition> AnyStateTransitions = new();

    public AnimatorStateDefinition? Find(string name)
    {
        foreach (var s in States) if (s.Name == name) return s;
        return null;
    }
}

/// <summary>
/// The state machine an <see cref="Animator"/> runs: parameters, and layers of states (each a clip with a speed)
/// joined by transitions with conditions, exit times and fade lengths. Stored as JSON:
/// <code>
/// { "name": "Hero",
///   "parameters": [ { "name": "speed", "type": "float", "default": 0 }, { "name": "attack", "type": "trigger" } ],
///   "layers": [ { "name": "Base Layer", "weight": 1, "defaultState": "idle",
///     "states": [ { "name": "idle", "motion": { "asset": "models/hero.glb", "name": "idle" }, "speed": 1,
///                   "speedParameter": "", "tag": "", "loop": true,
///                   "transitions": [ { "to": "walk", "conditions": [ ["speed", "greater", 0.1] ],
///                                      "hasExitTime": false, "exitTime": 1, "duration": 0.25, "fixedDuration": true, "offset": 0 } ] } ],
///     "anyState": [ { "to": "die", "conditions": [ ["dead", "if"] ], "canTransitionToSelf": false } ] } ] }
/// </code>
/// Condition modes: "greater", "less" (floats and integers), "equals", "notEqual" (integers), "if", "ifNot" (bools and triggers).
/// </summary>
public sealed class AnimatorController : EngineObject
{
    public List<AnimatorControllerParameter> Parameters = new();
    public List<AnimatorControllerLayer> Layers = new();

    public AnimatorController(string name = "") => Name = name;

    public AnimatorControllerParameter? FindParameter(string name)
    {
        foreach (var p in Parameters) if (p.Name == name) return p;
        return null;
    }

    /// <summary>Every clip the states play.</summary>
    public IEnumerable<AnimationClip> AnimationClips =>
        Layers.SelectMany(l => l.States).Select(s => s.Motion).Where(m => m is not null).Distinct()!;

    /// <summary>
    /// Reads the JSON form. <paramref name="resolveClip"/> finds a clip from its reference's asset path and name;
    /// a state whose clip is not found stays without motion (it still runs its transitions).
    /// </summary>
    /// <exception cref="FormatException">Malformed JSON, an unknown parameter, mode or destination; the message says which.</exception>
    public static AnimatorController FromJson(ReadOnlySpan<byte> utf8, Func<string, string, AnimationClip?>? resolveClip = null, string source = "controller")
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(utf8.ToArray(), new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip }); }
        catch (JsonException e) { throw new FormatException($"{source}: malformed JSON: {e.Message}"); }
        using (doc)
        {
            var r = doc.RootElement;
            if (r.ValueKind != JsonValueKind.Object) throw new FormatException($"{source}: a controller is a JSON object");
            try
            {
                var c = new AnimatorController(Str(r, "name"));
                if (r.TryGetProperty("parameters", out var ps))
                    foreach (var p in ps.EnumerateArray())
                    {
                        var type = Str(p, "type", "float").ToLowerInvariant() switch
                        {
                            "float" => AnimatorParameterType.Float,
                            "int" or "integer" => AnimatorParameterType.Int,
                            "bool" => AnimatorParameterType.Bool,
                            "trigger" => AnimatorParameterType.Trigger,
                            var t => throw new FormatException($"{source}: parameter type '{t}' is not float, int, bool or trigger"),
                        };
                        var parameter = new AnimatorControllerParameter { Name = Str(p, "name"), Type = type };
                        if (parameter.Name.Length == 0) throw new FormatException($"{source}: a parameter has no name");
                        if (c.FindParameter(parameter.Name) != null) throw new FormatException($"{source}: parameter '{parameter.Name}' is declared twice");
                        if (p.TryGetProperty("default", out var d))
                        {
                            if (d.ValueKind is JsonValueKind.True or JsonValueKind.False) parameter.DefaultBool = d.GetBoolean();
                            else if (type == AnimatorParameterType.Int) parameter.DefaultInt = d.GetInt32();
                            else parameter.DefaultFloat = d.GetSingle();
                        }
                        c.Parameters.Add(parameter);
                    }
                if (r.TryGetProperty("layers", out var ls))
                    foreach (var l in ls.EnumerateArray())
                    {
                        var layer = new AnimatorControllerLayer
                        {
                            Name = Str(l, "name", c.Layers.Count == 0 ? "Base Layer" : "Layer " + c.Layers.Count),
                            DefaultWeight = l.TryGetProperty("weight", out var w) ? w.GetSingle() : 1f,
                            DefaultState = Str(l, "defaultState"),
                        };
                        if (l.TryGetProperty("states", out var ss))
                            foreach (var s in ss.EnumerateArray())
                            {
                                var state = new AnimatorStateDefinition
                                {
                                    Name = Str(s, "name"),
                                    Speed = s.TryGetProperty("speed", out var sp) ? sp.GetSingle() : 1f,
                                    SpeedParameter = Str(s, "speedParameter"),
                                    Tag = Str(s, "tag"),
                                    Loop = s.TryGetProperty("loop", out var lp) ? lp.GetBoolean() : null,
                                };
                                if (state.Name.Length == 0) throw new FormatException($"{source}: a state of layer '{layer.Name}' has no name");
                                if (layer.Find(state.Name) != null) throw new FormatException($"{source}: layer '{layer.Name}' has two states named '{state.Name}'");
                                if (s.TryGetProperty("motion", out var m) && m.ValueKind == JsonValueKind.Object)
                                    state.Motion = resolveClip?.Invoke(Str(m, "asset"), Str(m, "name"));
                                if (s.TryGetProperty("transitions", out var ts))
                                    foreach (var t in ts.EnumerateArray()) state.Transitions.Add(ReadTransition(t, source));
                                layer.States.Add(state);
                            }
                        if (l.TryGetProperty("anyState", out var any))
                            foreach (var t in any.EnumerateArray()) layer.AnyStateTransitions.Add(ReadTransition(t, source));
                        c.Layers.Add(layer);
                    }
                c.Validate(source);
                return c;
            }
            catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or ArgumentException or FormatException)
            {
                throw e is FormatException f && f.Message.StartsWith(source, StringComparison.Ordinal) ? f : new FormatException($"{source}: {e.Message}");
            }
        }
    }

    private static string Str(JsonElement e, string name, string fallback = "") =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? fallback : fallback;

    private static AnimatorStateTransition ReadTransition(JsonElement t, string source)
    {
        var tr = new AnimatorStateTransition
        {
            Destination = Str(t, "to"),
            HasExitTime = t.TryGetProperty("hasExitTime", out var he) && he.GetBoolean(),
            ExitTime = t.TryGetProperty("exitTime", out var et) ? et.GetSingle() : 1f,
            Duration = t.TryGetProperty("duration", out var du) ? du.GetSingle() : 0.25f,
            HasFixedDuration = !t.TryGetProperty("fixedDuration", out var fd) || fd.GetBoolean(),
            Offset = t.TryGetProperty("offset", out var of) ? of.GetSingle() : 0f,
            CanTransitionToSelf = t.TryGetProperty("canTransitionToSelf", out var cs) && cs.GetBoolean(),
        };
        if (!(tr.Duration >= 0f) || !float.IsFinite(tr.Duration)) throw new FormatException($"{source}: a transition to '{tr.Destination}' has a negative duration");
        if (t.TryGetProperty("conditions", out var cs2))
            foreach (var c in cs2.EnumerateArray())
            {
                if (c.ValueKind != JsonValueKind.Array || c.GetArrayLength() is < 2 or > 3)
                    throw new FormatException($"{source}: a condition is [parameter, mode, threshold]");
                var mode = (c[1].GetString() ?? "").ToLowerInvariant() switch
                {
                    "if" or "true" => AnimatorConditionMode.If,
                    "ifnot" or "false" => AnimatorConditionMode.IfNot,
                    "greater" => AnimatorConditionMode.Greater,
                    "less" => AnimatorConditionMode.Less,
                    "equals" => AnimatorConditionMode.Equals,
                    "notequal" or "notequals" => AnimatorConditionMode.NotEqual,
                    var m => throw new FormatException($"{source}: condition mode '{m}' is unknown"),
                };
                tr.Conditions.Add(new AnimatorCondition(mode, c[0].GetString() ?? "", c.GetArrayLength() > 2 ? c[2].GetSingle() : 0f));
            }
        return tr;
    }

    /// <summary>Destinations exist, conditions name declared parameters of a type their mode can test.</summary>
    public void Validate(string source = "controller")
    {
        foreach (var l in Layers)
        {
            if (l.DefaultState.Length > 0 && l.Find(l.DefaultState) == null) throw new FormatException($"{source}: layer '{l.Name}' starts in the unknown state '{l.DefaultState}'");
            foreach (var t in l.States.SelectMany(s => s.Transitions).Concat(l.AnyStateTransitions))
            {
                if (l.Find(t.Destination) == null) throw new FormatException($"{source}: a transition of layer '{l.Name}' goes to the unknown state '{t.Destination}'");
                foreach (var c in t.Conditions)
                {
                    var p = FindParameter(c.Parameter) ?? throw new FormatException($"{source}: a condition tests the undeclared parameter '{c.Parameter}'");
                    bool fits = c.Mode switch
                    {
                        AnimatorConditionMode.If or AnimatorConditionMode.IfNot => p.Type is AnimatorParameterType.Bool or AnimatorParameterType.Trigger,
                        AnimatorConditionMode.Greater or AnimatorConditionMode.Less => p.Type is AnimatorParameterType.Float or AnimatorParameterType.Int,
                        _ => p.Type == AnimatorParameterType.Int,
                    };
                    if (!fits) throw new FormatException($"{source}: parameter '{p.Name}' ({p.Type}) cannot be tested with '{c.Mode}'");
                }
            }
            foreach (var s in l.States)
                if (s.SpeedParameter.Length > 0 && FindParameter(s.SpeedParameter)?.Type != AnimatorParameterType.Float)
                    throw new FormatException($"{source}: state '{s.Name}' takes its speed from '{s.SpeedParameter}', which is no float parameter");
        }
    }

    public override string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"{Name} ({Layers.Count} layers, {Layers.Sum(l => l.States.Count)} states)");
}
