using System.Numerics;
using Cubeburst.Engine.Content;
using Cubeburst.Engine.Core;
using Cubeburst.Engine.Maths;

namespace Cubeburst.Engine.Animation;

/// <summary>One state of an <see cref="Animator"/>: a clip played at a speed.</summary>
public sealed class AnimatorState
{
    public string Name { get; set; } = "";
    /// <summary>Null holds the bones in their rest pose.</summary>
    public AnimationClip? Clip { get; set; }
    public float Speed { get; set; } = 1f;
    /// <summary>Overrides the clip's own loop flag when set.</summary>
    public bool? Loop { get; set; }
}

public enum AnimatorConditionMode { Equals, NotEquals, Greater, Less, True, False }

/// <summary>A test of one parameter: compared with <see cref="Value"/>, or taken as a boolean.</summary>
public sealed class AnimatorCondition
{
    public string Parameter { get; set; } = "";
    public AnimatorConditionMode Mode { get; set; }
    public int Value { get; set; }
}

/// <summary>
/// Leaves <see cref="From"/> (a state name, or "*" for any state) for <see cref="To"/> when every condition
/// holds and, if <see cref="ExitTime"/> is above 0, the state has played that many times its length.
/// Transitions are tried in order; the first that fits is taken. A state never transitions to itself.
/// </summary>
public sealed class AnimatorTransition
{
    public const string AnyState = "*";

    public string From { get; set; } = AnyState;
    public string To { get; set; } = "";
    public AnimatorCondition[] Conditions { get; set; } = Array.Empty<AnimatorCondition>();
    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float Duration { get; set; }
    /// <summary>Normalised time the source state must have reached; 0 for none.</summary>
    public float ExitTime { get; set; }
}

public enum AnimatorParameterType { Int, Bool }

/// <summary>A declared parameter and its starting value. Parameters named in conditions exist without being declared.</summary>
public sealed class AnimatorParameter
{
    public string Name { get; set; } = "";
    public AnimatorParameterType Type { get; set; }
    public int DefaultInt { get; set; }
    public bool DefaultBool { get; set; }
}

/// <summary>
/// The animation controller: plays clips on the bones below its object (ordinary child objects, so
/// anything parented under a bone moves with it), switching states by name or by transitions on
/// integer and boolean parameters. Evaluates after the frame ticks, before the late ticks.
/// Disabling it freezes the pose. Its configuration is read once, on first use.
/// </summary>
public sealed class Animator : Component
{
    public AnimatorState[] States { get; set; } = Array.Empty<AnimatorState>();
    public AnimatorTransition[] Transitions { get; set; } = Array.Empty<AnimatorTransition>();
    public AnimatorParameter[] Parameters { get; set; } = Array.Empty<AnimatorParameter>();
    /// <summary>The state played first; empty for the first state.</summary>
    public string DefaultState { get; set; } = "";
    /// <summary>Playback speed of the whole controller; 0 stops the clock (a transition still switches state).</summary>
    [ValueRange(-100, 100)] public float Speed { get; set; } = 1f;

    struct CompiledCondition { public int Parameter; public AnimatorConditionMode Mode; public int Value; }
    struct CompiledTransition { public int From, To; public CompiledCondition[] Conditions; public float Duration, ExitTime; }

    bool initialised;
    readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    int[] values = Array.Empty<int>();
    CompiledTransition[] transitions = Array.Empty<CompiledTransition>();
    int[][] trackBones = Array.Empty<int[]>();
    Transform[] bones = Array.Empty<Transform>();
    bool[] animatesPosition = Array.Empty<bool>(), animatesRotation = Array.Empty<bool>();
    Vector3[] restPosition = Array.Empty<Vector3>(), posePosition = Array.Empty<Vector3>(), fadePosition = Array.Empty<Vector3>();
    Quaternion[] restRotation = Array.Empty<Quaternion>(), poseRotation = Array.Empty<Quaternion>(), fadeRotation = Array.Empty<Quaternion>();

    int current = -1, previous = -1;
    float time, previousTime, fadeTime, fadeDuration;

    /// <summary>The state playing now (the target of a cross-fade under way); empty when there are no states.</summary>
    public string CurrentStateName { get { Initialise(); return current >= 0 ? States[current].Name : ""; } }

    /// <summary>Seconds the current state has played (scaled by the speeds).</summary>
    public float StateTime => time;

    /// <summary>Played time over the clip length; goes past 1 as a looping state repeats.</summary>
    public float NormalizedTime
    {
        get
        {
            if (current < 0) return 0f;
            float d = States[current].Clip?.Duration ?? 0f;
            return d > 0f ? time / d : 0f;
        }
    }

    public bool IsInTransition => previous >= 0;

    protected internal override void OnCreate() => Initialise();
    protected internal override void OnEnable() => Runtime.Animation.Add(this);
    protected internal override void OnDisable() => Runtime.Animation.Remove(this);

    /// <summary>Switches to a state at once, from its start. An unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName) => CrossFade(stateName, 0f, nameof(Play));

    /// <summary>Blends from the current pose into a state over <paramref name="duration"/> seconds.</summary>
    public void CrossFade(string stateName, float duration) => CrossFade(stateName, duration, nameof(CrossFade));

    void CrossFade(string stateName, float duration, string operation)
    {
        Initialise();
        if (stateName == null || !stateIndex.TryGetValue(stateName, out int s))
        {
            Log.Warning($"Animator.{operation} - no state '{stateName}': {NameForLog}");
            return;
        }
        Switch(s, duration);
    }

    public void SetInteger(string name, int value)
    {
        int i = Parameter(name, nameof(SetInteger));
        if (i >= 0) values[i] = value;
    }

    public int GetInteger(string name)
    {
        int i = Parameter(name, nameof(GetInteger));
        return i >= 0 ? values[i] : 0;
    }

    public void SetBool(string name, bool value)
    {
        int i = Parameter(name, nameof(SetBool));
        if (i >= 0) values[i] = value ? 1 : 0;
    }

    public bool GetBool(string name)
    {
        int i = Parameter(name, nameof(GetBool));
        return i >= 0 && values[i] != 0;
    }

    public bool HasParameter(string name) { Initialise(); return name != null && parameterIndex.ContainsKey(name); }

    int Parameter(string name, string operation)
    {
        Initialise();
        if (name != null && parameterIndex.TryGetValue(name, out int i)) return i;
        Log.Warning($"Animator.{operation} - no parameter '{name}': {NameForLog}");
        return -1;
    }

    string NameForLog => IsAttached ? SceneObject.Name : "";

    protected internal override void OnValidate(ValidationContext context)
    {
        var states = States ?? Array.Empty<AnimatorState>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        for (int i = 0; i < states.Length; i++)
        {
            var s = states[i];
            if (s == null || string.IsNullOrEmpty(s.Name)) { context.Fail($"states[{i}].name", "a state needs a name"); return; }
            if (!names.Add(s.Name)) context.Fail($"states[{i}].name", $"a second state is named '{s.Name}'");
            if (s.Clip == null) continue;
            var clipName = string.IsNullOrEmpty(s.Clip.Name) ? "the clip" : $"clip '{s.Clip.Name}'";
            var keys = s.Clip.CheckKeys();
            if (keys != null) context.Fail($"states[{i}].clip", $"{clipName}: {keys}");
            var tracks = s.Clip.Tracks ?? Array.Empty<AnimationTrack>();
            for (int k = 0; k < tracks.Length; k++)
                if (FindBone(tracks[k].Bone) == null)
                    context.Fail($"states[{i}].clip", $"{clipName} track {k} names bone '{tracks[k].Bone}', which is not below '{SceneObject.Name}'");
        }
        if (!string.IsNullOrEmpty(DefaultState) && !names.Contains(DefaultState))
            context.Fail("defaultState", $"no state is named '{DefaultState}'");
        var trs = Transitions ?? Array.Empty<AnimatorTransition>();
        for (int j = 0; j < trs.Length; j++)
        {
            var t = trs[j];
            if (t == null) { context.Fail($"transitions[{j}]", "is empty"); return; }
            if (t.From != AnimatorTransition.AnyState && !names.Contains(t.From ?? ""))
                context.Fail($"transitions[{j}].from", $"no state is named '{t.From}' (use \"*\" for any state)");
            if (!names.Contains(t.To ?? ""))
                context.Fail($"transitions[{j}].to", $"no state is named '{t.To}'");
            var conds = t.Conditions ?? Array.Empty<AnimatorCondition>();
            for (int k = 0; k < conds.Length; k++)
                if (conds[k] == null || string.IsNullOrEmpty(conds[k].Parameter))
                    context.Fail($"transitions[{j}].conditions[{k}].parameter", "a condition needs a parameter name");
        }
        var pars = Parameters ?? Array.Empty<AnimatorParameter>();
        for (int i = 0; i < pars.Length; i++)
            if (pars[i] == null || string.IsNullOrEmpty(pars[i].Name))
                context.Fail($"parameters[{i}].name", "a parameter needs a name");
    }

    SceneObject? FindBone(string? path) => string.IsNullOrEmpty(path) ? SceneObject : SceneObject.FindChild(path);

    /// <summary>Reads the configuration: states, parameters, transitions and the bones the clips move, with their rest pose.</summary>
    void Initialise()
    {
        if (initialised) return;
        initialised = true;
        var states = States ?? Array.Empty<AnimatorState>();
        for (int i = 0; i < states.Length; i++)
            if (states[i] != null && !string.IsNullOrEmpty(states[i].Name)) stateIndex.TryAdd(states[i].Name, i);

        var initial = new List<int>();
        foreach (var p in Parameters ?? Array.Empty<AnimatorParameter>())
        {
            if (p == null || string.IsNullOrEmpty(p.Name) || parameterIndex.ContainsKey(p.Name)) continue;
            parameterIndex[p.Name] = initial.Count;
            initial.Add(p.Type == AnimatorParameterType.Bool ? (p.DefaultBool ? 1 : 0) : p.DefaultInt);
        }

        var compiled = new List<CompiledTransition>();
        foreach (var t in Transitions ?? Array.Empty<AnimatorTransition>())
        {
            if (t == null) continue;
            int from = t.From == AnimatorTransition.AnyState ? -1 : stateIndex.GetValueOrDefault(t.From ?? "", -2);
            int to = stateIndex.GetValueOrDefault(t.To ?? "", -2);
            if (from == -2 || to < 0) continue;
            var conds = new List<CompiledCondition>();
            foreach (var c in t.Conditions ?? Array.Empty<AnimatorCondition>())
            {
                if (c == null || string.IsNullOrEmpty(c.Parameter)) continue;
                if (!parameterIndex.TryGetValue(c.Parameter, out int pi))
                {
                    pi = initial.Count;
                    parameterIndex[c.Parameter] = pi;
                    initial.Add(0);
                }
                conds.Add(new CompiledCondition { Parameter = pi, Mode = c.Mode, Value = c.Value });
            }
            compiled.Add(new CompiledTransition { From = from, To = to, Conditions = conds.ToArray(), Duration = t.Duration, ExitTime = t.ExitTime });
        }
        transitions = compiled.ToArray();
        values = initial.ToArray();

        var boneList = new List<Transform>();
        var posFlags = new List<bool>();
        var rotFlags = new List<bool>();
        trackBones = new int[states.Length][];
        for (int s = 0; s < states.Length; s++)
        {
            var tracks = states[s]?.Clip?.Tracks ?? Array.Empty<AnimationTrack>();
            trackBones[s] = new int[tracks.Length];
            for (int k = 0; k < tracks.Length; k++)
            {
                var bone = tracks[k] == null || !IsAttached ? null : FindBone(tracks[k].Bone);
                if (bone == null)
                {
                    trackBones[s][k] = -1;
                    if (tracks[k] != null && IsAttached)
                        Log.Warning($"Animator.Initialise - no bone '{tracks[k].Bone}' for state '{states[s].Name}': {NameForLog}");
                    continue;
                }
                int b = boneList.IndexOf(bone.Transform);
                if (b < 0) { b = boneList.Count; boneList.Add(bone.Transform); posFlags.Add(false); rotFlags.Add(false); }
                trackBones[s][k] = b;
                posFlags[b] |= tracks[k].HasPositions;
                rotFlags[b] |= tracks[k].HasRotations;
            }
        }
        bones = boneList.ToArray();
        animatesPosition = posFlags.ToArray();
        animatesRotation = rotFlags.ToArray();
        int n = bones.Length;
        restPosition = new Vector3[n]; posePosition = new Vector3[n]; fadePosition = new Vector3[n];
        restRotation = new Quaternion[n]; poseRotation = new Quaternion[n]; fadeRotation = new Quaternion[n];
        for (int b = 0; b < n; b++) { restPosition[b] = bones[b].LocalPosition; restRotation[b] = bones[b].LocalRotation; }

        int first = !string.IsNullOrEmpty(DefaultState) && stateIndex.TryGetValue(DefaultState, out int d) ? d : states.Length > 0 ? 0 : -1;
        current = first;
        time = 0f;
    }

    void Switch(int state, float duration)
    {
        if (duration > 0f && current >= 0)
        {
            previous = current; previousTime = time;
            fadeTime = 0f; fadeDuration = duration;
        }
        else previous = -1;
        current = state;
        time = 0f;
    }

    /// <summary>One evaluation: take a fitting transition, advance the clocks, pose the bones.</summary>
    internal void Evaluate(float dt)
    {
        Initialise();
        if (current < 0) return;
        TakeTransition();
        float step = dt * Speed;
        time += step * States[current].Speed;
        if (previous >= 0)
        {
            previousTime += step * States[previous].Speed;
            fadeTime += MathF.Abs(step);
            if (fadeTime >= fadeDuration) previous = -1;
        }

        Sample(current, time, posePosition, poseRotation);
        if (previous >= 0)
        {
            Sample(previous, previousTime, fadePosition, fadeRotation);
            float w = fadeTime / fadeDuration;
            for (int b = 0; b < bones.Length; b++)
            {
                posePosition[b] = Vector3.Lerp(fadePosition[b], posePosition[b], w);
                poseRotation[b] = Mathx.LerpRotation(fadeRotation[b], poseRotation[b], w);
            }
        }
        for (int b = 0; b < bones.Length; b++)
        {
            var t = bones[b];
            if (animatesPosition[b] && t.LocalPosition != posePosition[b]) t.LocalPosition = posePosition[b];
            if (animatesRotation[b] && t.LocalRotation != poseRotation[b]) t.LocalRotation = poseRotation[b];
        }
    }

    void TakeTransition()
    {
        for (int i = 0; i < transitions.Length; i++)
        {
            ref readonly var t = ref transitions[i];
            if (t.To == current || (t.From >= 0 && t.From != current)) continue;
            if (t.ExitTime > 0f && NormalizedTime < t.ExitTime) continue;
            bool ok = true;
            foreach (var c in t.Conditions)
            {
                int v = values[c.Parameter];
                ok = c.Mode switch
                {
                    AnimatorConditionMode.Equals => v == c.Value,
                    AnimatorConditionMode.NotEquals => v != c.Value,
                    AnimatorConditionMode.Greater => v > c.Value,
                    AnimatorConditionMode.Less => v < c.Value,
                    AnimatorConditionMode.True => v != 0,
                    AnimatorConditionMode.False => v == 0,
                    _ => false,
                };
                if (!ok) break;
            }
            if (!ok) continue;
            Switch(t.To, t.Duration);
            return;
        }
    }

    /// <summary>The pose of one state at a time: the rest pose where its clip has no key.</summary>
    void Sample(int state, float at, Vector3[] positions, Quaternion[] rotations)
    {
        Array.Copy(restPosition, positions, bones.Length);
        Array.Copy(restRotation, rotations, bones.Length);
        var s = States[state];
        var clip = s.Clip;
        if (clip == null) return;
        float duration = clip.Duration;
        bool loop = s.Loop ?? clip.Loop;
        float t = at;
        if (duration > 0f)
        {
            if (loop) { t %= duration; if (t < 0f) t += duration; }
            else t = Math.Clamp(t, 0f, duration);
        }
        var tracks = clip.Tracks;
        var map = trackBones[state];
        for (int k = 0; k < map.Length; k++)
        {
            int b = map[k];
            if (b < 0) continue;
            if (tracks[k].SamplePosition(t, out var p)) positions[b] = p;
            if (tracks[k].SampleRotation(t, out var r)) rotations[b] = r;
        }
    }
}
