namespace Quorvale.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>Bool true, or trigger set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed class AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
{
    public string name { get; } = name;

    public int nameHash { get; } = Animator.StringToHash(name);

    public AnimatorControllerParameterType type { get; } = type;

    public float defaultFloat { get; set; }

    public int defaultInt { get; set; }

    public bool defaultBool { get; set; }
}

/// <summary>
/// What a state plays: a pose as a function of the state's normalised time (0 at entry, 1 at the end of one cycle).
/// Avatars supply their own; the animator calls <see cref="Sample"/> once per layer per frame with the blend weight.
/// </summary>
public interface IAnimationClip
{
    /// <summary>Seconds of one cycle.</summary>
    float length { get; }

    bool isLooping { get; }

    void Sample(Animator animator, float normalizedTime, float weight);
}

/// <summary>A clip made of a callback.</summary>
public sealed class ProceduralClip(float length, bool loop, Action<Animator, float, float> pose) : IAnimationClip
{
    public float length { get; } = length > 0f ? length : 1f;

    public bool isLooping { get; } = loop;

    public void Sample(Animator animator, float normalizedTime, float weight) => pose(animator, normalizedTime, weight);
}

public sealed class AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold)
{
    public AnimatorConditionMode mode { get; } = mode;

    public string parameter { get; } = parameter;

    public int parameterHash { get; } = Animator.StringToHash(parameter);

    public float threshold { get; } = threshold;
}

public sealed class AnimatorStateTransition(AnimatorState destination)
{
    public AnimatorState destinationState { get; } = destination;

    public List<AnimatorCondition> conditions { get; } = [];

    /// <summary>Waits until the source state has played to <see cref="exitTime"/> (normalised) before it may fire.</summary>
    public bool hasExitTime { get; set; }

    /// <summary>Below 1 it is checked within each cycle of a looping state; from 1 on, against the total normalised time.</summary>
    public float exitTime { get; set; } = 1f;

    /// <summary>Cross-fade length in seconds; 0 switches at once.</summary>
    public float duration { get; set; }

    /// <summary>For any-state transitions: whether one may restart the state it leads to.</summary>
    public bool canTransitionToSelf { get; set; } = true;

    public AnimatorStateTransition When(string parameter, AnimatorConditionMode mode = AnimatorConditionMode.If, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }

    public AnimatorStateTransition AfterExitTime(float normalizedExitTime)
    {
        hasExitTime = true;
        exitTime = normalizedExitTime;
        return this;
    }

    public AnimatorStateTransition Fade(float seconds)
    {
        duration = Math.Max(0f, seconds);
        return this;
    }
}

public sealed class AnimatorState
{
    internal AnimatorState(AnimatorControllerLayer layer, string name, float length)
    {
        Layer = layer;
        this.name = name;
        nameHash = Animator.StringToHash(name);
        fullPathHash = Animator.StringToHash(layer.name + "." + name);
        this.length = length > 0f ? length : 1f;
    }

    public AnimatorControllerLayer Layer { get; }

    public string name { get; }

    public int nameHash { get; }

    public int fullPathHash { get; }

    public string tag { get; set; } = string.Empty;

    /// <summary>Seconds of one cycle when the state has no clip.</summary>
    public float length { get; set; }

    public bool loop { get; set; } = true;

    public float speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="speed"/>, or null.</summary>
    public string? speedParameter { get; set; }

    public IAnimationClip? clip { get; set; }

    public List<AnimatorStateTransition> transitions { get; } = [];

    internal float CycleLength => clip?.length > 0f ? clip.length : length;

    internal bool Loops => clip?.isLooping ?? loop;

    public AnimatorStateTransition AddTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        transitions.Add(t);
        return t;
    }
}

public sealed class AnimatorControllerLayer(string name, float defaultWeight)
{
    public string name { get; } = name;

    public float defaultWeight { get; set; } = defaultWeight;

    public List<AnimatorState> states { get; } = [];

    /// <summary>The state entered at start; the first added unless set.</summary>
    public AnimatorState? defaultState { get; set; }

    public List<AnimatorStateTransition> anyStateTransitions { get; } = [];

    public AnimatorState AddState(string stateName, float length = 1f, IAnimationClip? clip = null)
    {
        if (states.Any(s => s.name == stateName))
        {
            throw new ArgumentException($"Layer '{name}' already has a state '{stateName}'.", nameof(stateName));
        }
        var state = new AnimatorState(this, stateName, length) { clip = clip };
        states.Add(state);
        defaultState ??= state;
        return state;
    }

    public AnimatorState? FindState(int hash) => states.FirstOrDefault(s => s.nameHash == hash || s.fullPathHash == hash);

    public AnimatorStateTransition AddAnyStateTransition(AnimatorState destination)
    {
        var t = new AnimatorStateTransition(destination);
        anyStateTransitions.Add(t);
        return t;
    }
}

/// <summary>An animator's definition: parameters and layers of states with transitions. Shared by every animator that uses it.</summary>
public sealed class AnimatorController(string name = "Controller")
{
    public string name { get; } = name;

    public List<AnimatorControllerParameter> parameters { get; } = [];

    public List<AnimatorControllerLayer> layers { get; } = [];

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var hash = Animator.StringToHash(parameterName);
        if (parameters.Any(p => p.nameHash == hash))
        {
            throw new ArgumentException($"Controller '{name}' already has a parameter '{parameterName}'.", nameof(parameterName));
        }
        var p = new AnimatorControllerParameter(parameterName, type);
        parameters.Add(p);
        return p;
    }

    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f)
    {
        var layer = new AnimatorControllerLayer(layerName, weight);
        layers.Add(layer);
        return layer;
    }
}
