/*
 * Steps layered state machines over time, blends the clips they select and raises the clips' timed
 * events. AnimatorSystem holds the enabled animators and ticks them once per frame; a tick ends in
 * Evaluate, which advances and transitions layer by layer, then samples the layers, then raises
 * the events collected on the way. Rebind builds the live parameter values and layer records from
 * the controller, so they exist only after a controller is assigned. Game code steers the machine
 * through those parameters, which transition conditions read on the next Evaluate, or jumps
 * directly with Play. AnimatorStateInfo hands out a layer's position without exposing the record
 * behind it.
 */
using Quorvale.Engine.Logging;

namespace Quorvale.Engine;

public enum AnimatorCullingMode
{
    AlwaysAnimate,
    CullUpdateTransforms,
    CullCompletely,
}

public enum AnimatorUpdateMode
{
    /// <summary>
    /// Comes first so that an animator whose updateMode was never set runs on scaled time.
    /// </summary>
    Normal,
    UnscaledTime,
}

/// <summary>A snapshot of the state a layer is in.</summary>
public readonly struct AnimatorStateInfo
{
    /// <summary>
    /// Time and speed are copied, so a kept snapshot does not move on with the layer. A default
    /// instance has no state, and the members below then answer 0, false or no match instead of
    /// throwing.
    /// </summary>
    internal AnimatorStateInfo(AnimatorState state, float normalizedTime, float speed)
    {
        State = state;
        this.normalizedTime = normalizedTime;
        this.speed = speed;
    }

    internal AnimatorState? State { get; }

    public int shortNameHash => State?.nameHash ?? 0;

    public int fullPathHash => State?.fullPathHash ?? 0;

    /// <summary>
    /// Equals the full path hash, unlike nameHash on AnimatorState, which is what shortNameHash
    /// returns.
    /// </summary>
    public int nameHash => fullPathHash;

    /// <summary>
    /// Hashes the tag again on each read, so keep the result when comparing it repeatedly.
    /// </summary>
    public int tagHash => State is null ? 0 : Animator.StringToHash(State.tag);

    /// <summary>Cycles played since entering the state: the whole part counts loops, the fraction is the progress.</summary>
    public float normalizedTime { get; }

    /// <summary>Seconds of one cycle.</summary>
    public float length => State?.CycleLength ?? 0f;

    /// <summary>
    /// The state's speed times its speed parameter, as StateSpeed gives it; the animator's overall
    /// speed is not included.
    /// </summary>
    public float speed { get; }

    public bool loop => State?.Loops ?? false;

    /// <summary>True for the state's own name or for "Layer.State".</summary>
    public bool IsName(string name) => State is not null && (name == State.name || name == State.Layer.name + "." + State.name);

    public bool IsTag(string tag) => State is not null && State.tag == tag;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/>: keeps its parameters, runs each layer's state machine once per frame
/// after Update (before LateUpdate, so IK sees this frame's pose) and samples the states' clips with layer weights.
/// Parameter and state ids are <see cref="StringToHash"/> values, stable across machines.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Live values keyed by name hash. Entries are objects changed in place, so a setter needs no
    /// write back to the dictionary.
    /// </summary>
    private readonly Dictionary<int, Parameter> parameterValues = [];
    /// <summary>
    /// In the controller's order, base layer first; the public layer numbers are indices into this
    /// list.
    /// </summary>
    private readonly List<LayerRuntime> layers = [];
    private readonly Dictionary<HumanBodyBones, Transform> bones = [];
    /// <summary>
    /// Keys already warned about: parameter ids, state hashes, complemented layer numbers and
    /// hashes of prefixed event names. Rebind leaves it alone, so a warning is not repeated after a
    /// controller change.
    /// </summary>
    private readonly HashSet<int> warned = [];
    private AnimatorController? controller;

    /// <summary>CRC-32 of the UTF-8 name as a signed 32-bit integer.</summary>
    public static int StringToHash(string name) => unchecked((int)Crc32.Compute(name ?? string.Empty));

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            // Assigning the controller already in use keeps the running states and parameter
            // values. Call Rebind to restart it.
            if (ReferenceEquals(controller, value))
            {
                return;
            }
            controller = value;
            Rebind();
        }
    }

    /// <summary>Multiplies the playback speed of every layer.</summary>
    public float speed { get; set; } = 1f;

    public AnimatorUpdateMode updateMode { get; set; }

    /// <summary>Kept for the avatars that ask for it; every animator here animates whether seen or not.</summary>
    public AnimatorCullingMode cullingMode { get; set; } = AnimatorCullingMode.CullUpdateTransforms;

    public int layerCount => layers.Count;

    /// <summary>
    /// This and the array below read the controller's definitions with their defaults; current
    /// values come from the getters.
    /// </summary>
    public int parameterCount => controller?.parameters.Count ?? 0;

    public AnimatorControllerParameter[] parameters => controller?.parameters.ToArray() ?? [];

    public bool isHuman => bones.Count > 0;

    /// <summary>Back to the controller's default states and parameter values.</summary>
    public void Rebind()
    {
        // Dropping the layer records also drops running cross-fades and weights set by
        // SetLayerWeight. Bones and playback speed survive.
        parameterValues.Clear();
        layers.Clear();
        if (controller is null)
        {
            return;
        }
        foreach (var p in controller.parameters)
        {
            parameterValues[p.nameHash] = new Parameter(p.name, p.type)
            {
                Float = p.defaultFloat,
                Int = p.defaultInt,
                Bool = p.defaultBool,
            };
        }
        foreach (var layer in controller.layers)
        {
            // The count is read before the new record is added, so it is 0 just for the first
            // layer, which gets weight 1 whatever its default says.
            layers.Add(new LayerRuntime(layer) { Weight = layers.Count == 0 ? 1f : layer.defaultWeight, Current = layer.defaultState });
        }
    }

    /// <summary>
    /// Looks up without warning, so use this to probe for an optional parameter; the getters and
    /// setters log when it is missing.
    /// </summary>
    public bool HasParameter(string name) => parameterValues.ContainsKey(StringToHash(name));

    public bool HasParameter(int id) => parameterValues.ContainsKey(id);

    /// <summary>
    /// The name overloads pass the name along only to make the warning readable; the lookup itself
    /// goes by hash.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value, name);

    public void SetFloat(int id, float value) => SetFloat(id, value, null);

    public float GetFloat(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Float)?.Float ?? 0f;

    public float GetFloat(int id) => Find(id, null, AnimatorControllerParameterType.Float)?.Float ?? 0f;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value, name);

    public void SetInteger(int id, int value) => SetInteger(id, value, null);

    public int GetInteger(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Int)?.Int ?? 0;

    public int GetInteger(int id) => Find(id, null, AnimatorControllerParameterType.Int)?.Int ?? 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value, name);

    public void SetBool(int id, bool value) => SetBool(id, value, null);

    public bool GetBool(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Bool)?.Bool ?? false;

    public bool GetBool(int id) => Find(id, null, AnimatorControllerParameterType.Bool)?.Bool ?? false;

    /// <summary>Sets a trigger; it stays set until a transition consumes it or it is reset.</summary>
    public void SetTrigger(string name) => SetTriggerValue(StringToHash(name), true, name);

    public void SetTrigger(int id) => SetTriggerValue(id, true, null);

    public void ResetTrigger(string name) => SetTriggerValue(StringToHash(name), false, name);

    public void ResetTrigger(int id) => SetTriggerValue(id, false, null);

    /// <summary>Whether a trigger is waiting to be consumed.</summary>
    public bool IsTriggerSet(string name) => Find(StringToHash(name), name, AnimatorControllerParameterType.Trigger)?.Bool ?? false;

    public float GetLayerWeight(int layer) => ValidLayer(layer) ? layers[layer].Weight : 0f;

    /// <summary>Blend weight of a layer over those below it; the base layer always weighs 1.</summary>
    public void SetLayerWeight(int layer, float weight)
    {
        // The base layer is left unchanged without a warning, while an index outside the list is
        // reported by ValidLayer. A weight that is not finite becomes 0, so it cannot spread into
        // the blend.
        if (ValidLayer(layer) && layer > 0)
        {
            layers[layer].Weight = float.IsFinite(weight) ? Math.Clamp(weight, 0f, 1f) : 0f;
        }
    }

    public string GetLayerName(int layer) => ValidLayer(layer) ? layers[layer].Definition.name : string.Empty;

    /// <summary>
    /// Gives -1 for an unknown name. Check it before passing it on: Play reads -1 as a search
    /// through the layers.
    /// </summary>
    public int GetLayerIndex(string layerName) => layers.FindIndex(l => l.Definition.name == layerName);

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer) =>
        ValidLayer(layer) && layers[layer].Current is { } s ? new AnimatorStateInfo(s, layers[layer].NormalizedTime, StateSpeed(s)) : default;

    /// <summary>The state a cross-fade is heading to; empty when the layer is not in a transition.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer) =>
        ValidLayer(layer) && layers[layer].Next is { } s ? new AnimatorStateInfo(s, layers[layer].NextNormalizedTime, StateSpeed(s)) : default;

    public bool IsInTransition(int layer) => ValidLayer(layer) && layers[layer].Next is not null;

    public bool IsInState(string stateName, int layer = 0) => GetCurrentAnimatorStateInfo(layer).IsName(stateName);

    public bool IsInState(int stateHash, int layer = 0)
    {
        var info = GetCurrentAnimatorStateInfo(layer);
        return info.shortNameHash == stateHash || info.fullPathHash == stateHash;
    }

    /// <summary>Jumps to a state at once ("State" or "Layer.State"); layer -1 means the first layer that has it.</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f) =>
        Play(StringToHash(stateName), layer, normalizedTime, stateName);

    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f) => Play(stateHash, layer, normalizedTime, null);

    /// <summary>
    /// A bound transform that tests false is answered as null too, so callers have one missing case
    /// to handle. The binding itself stays and still counts for isHuman.
    /// </summary>
    public Transform? GetBoneTransform(HumanBodyBones bone) => bones.TryGetValue(bone, out var t) && t ? t : null;

    /// <summary>Binds a humanoid bone to a transform of the avatar's model.</summary>
    public void SetBoneTransform(HumanBodyBones bone, Transform? t)
    {
        if (t is null)
        {
            bones.Remove(bone);
        }
        else
        {
            bones[bone] = t;
        }
    }

    /// <summary>Advances the state machines and samples the clips by <paramref name="deltaTime"/> seconds (before <see cref="speed"/>).</summary>
    public void Evaluate(float deltaTime)
    {
        if (!float.IsFinite(deltaTime) || deltaTime < 0f)
        {
            return;
        }
        // A speed that is not finite freezes playback. A negative one makes the step negative and
        // runs the states backwards.
        var dt = deltaTime * (float.IsFinite(speed) ? speed : 0f);
        foreach (var layer in layers)
        {
            if (layer.Current is null)
            {
                continue;
            }
            Advance(layer, dt);
            // A layer in a cross-fade takes no other transition until it ends. Advance may just
            // have ended one, in which case the new state can already transition in this same
            // call.
            if (layer.Next is null)
            {
                TryTransition(layer);
            }
        }
        // Sampling waits until the layers have moved, and runs from the base layer up so that
        // higher layers blend over the poses below them.
        for (var i = 0; i < layers.Count; i++)
        {
            Sample(layers[i], layers[i].Weight);
        }
        RaisePassedEvents();
    }

    private readonly List<AnimationEvent> passedEvents = [];
    private readonly List<AnimationEvent> raising = [];
    private bool raisingEvents;

    /// <summary>Notes the events of a state's clip passed between two of its normalised times.</summary>
    private void CollectEvents(AnimatorState state, float from, float to, bool includeStart)
    {
        // Clips of other IAnimationClip types carry no events here. Layer weight plays no part: a
        // layer at weight 0 or a state fading out still raises its events.
        if (state.clip is AnimationClip { events.Count: > 0 } clip)
        {
            clip.Passed(from, to, includeStart, passedEvents);
        }
    }

    // Raised after the layers ran, so a receiver may change the animator without disturbing that pass.
    private void RaisePassedEvents()
    {
        if (passedEvents.Count == 0)
        {
            return;
        }
        // A receiver may run this animator again and collect anew: the events raised stay apart in a kept list (a
        // fresh one when that happens while they are being raised).
        var events = raisingEvents ? new List<AnimationEvent>() : raising;
        // The shared list is emptied before the first call, so a receiver that runs Evaluate again
        // collects only its own events and does not raise these twice.
        events.AddRange(passedEvents);
        passedEvents.Clear();
        // Remembers whether this call is itself nested. An inner call must leave the flag set, or
        // a further one would reuse the list the outer loop is still walking.
        var nested = raisingEvents;
        raisingEvents = true;
        try
        {
            foreach (var e in events)
            {
                if (!AnimationEventDispatch.Raise(gameObject, e))
                {
                    // The prefix gives the event a key apart from a parameter or state of the same
                    // name, whose own warning would otherwise silence this one.
                    WarnOnce(StringToHash("event:" + e.functionName), $"Animator on '{name}': animation event '{e.functionName}' has no receiver");
                }
            }
        }
        finally
        {
            raisingEvents = nested;
            events.Clear();
        }
    }

    protected override void Awake()
    {
        // Assigning a controller has already bound it. Binding again here would wipe parameters
        // and states set before Awake, so it happens only when there are no layers yet.
        if (layers.Count == 0 && controller is not null)
        {
            Rebind();
        }
    }

    protected override void OnEnable() => EngineLoop.Current.Service<AnimatorSystem>().Add(this);

    /// <summary>
    /// Only the ticking stops; states and parameters stay, so enabling the animator again resumes
    /// where it left off.
    /// </summary>
    protected override void OnDisable() => EngineLoop.Current.Service<AnimatorSystem>().Remove(this);

    internal void Tick(float scaledDelta) =>
        Evaluate(updateMode == AnimatorUpdateMode.UnscaledTime ? EngineLoop.Current.UnscaledDeltaTime : scaledDelta);

    private void Advance(LayerRuntime layer, float dt)
    {
        var before = layer.NormalizedTime;
        // Normalised time counts cycles, so seconds are divided by the cycle length: a step of 0.1
        // s at state speed 2 over a 0.5 s cycle adds 0.4. Whole cycles are kept, since exit times
        // of 1 or more and event collection need them.
        layer.NormalizedTime += dt * StateSpeed(layer.Current!) / layer.Current!.CycleLength;
        CollectEvents(layer.Current, before, layer.NormalizedTime, layer.CurrentEntered);
        // Cleared after the first advance, even one of zero seconds, so an event at the very start
        // is raised once per entry.
        layer.CurrentEntered = false;
        if (layer.Next is null)
        {
            return;
        }
        var nextBefore = layer.NextNormalizedTime;
        // The incoming state plays during the fade too, at its own speed. The fade's own clock
        // below runs in seconds and ignores both states' speeds.
        layer.NextNormalizedTime += dt * StateSpeed(layer.Next) / layer.Next.CycleLength;
        CollectEvents(layer.Next, nextBefore, layer.NextNormalizedTime, layer.NextEntered);
        layer.NextEntered = false;
        layer.TransitionElapsed += dt;
        if (layer.TransitionElapsed >= layer.TransitionDuration)
        {
            layer.Current = layer.Next;
            // Carries over the time already played, so the clip continues without a jump.
            // CurrentEntered is false by now, which keeps the start events raised during the fade
            // from being raised again.
            layer.NormalizedTime = layer.NextNormalizedTime;
            layer.Next = null;
        }
    }

    private void TryTransition(LayerRuntime layer)
    {
        var current = layer.Current!;
        // Any-state transitions are tried before the state's own, each list in order, and the
        // first that can fire wins. A layer therefore starts at most one transition per Evaluate.
        foreach (var t in layer.Definition.anyStateTransitions)
        {
            // Without this test, an any-state transition whose condition stays true would restart
            // its own destination on every Evaluate.
            if ((t.canTransitionToSelf || t.destinationState != current) && CanFire(t, layer))
            {
                Fire(layer, t);
                return;
            }
        }
        foreach (var t in current.transitions)
        {
            if (CanFire(t, layer))
            {
                Fire(layer, t);
                return;
            }
        }
    }

    private bool CanFire(AnimatorStateTransition t, LayerRuntime layer)
    {
        if (t.hasExitTime)
        {
            var n = layer.NormalizedTime;
            // Below 1 on a looping state, the exit time is a point in each cycle: 0.75 is reached
            // at 2.8, whose fraction is 0.8. Otherwise it counts cycles since entry, so 1.5 needs
            // one and a half. The small tolerance there absorbs rounding from summed frame steps.
            var withinCycle = t.exitTime < 1f && layer.Current!.Loops;
            var reached = withinCycle ? n - MathF.Floor(n) >= t.exitTime : n >= t.exitTime - 1e-5f;
            if (!reached)
            {
                return false;
            }
        }
        else if (t.conditions.Count == 0)
        {
            // Neither an exit time nor a condition: such a transition would fire every frame; treat it as inert.
            return false;
        }
        foreach (var c in t.conditions)
        {
            if (!Holds(c))
            {
                return false;
            }
        }
        return true;
    }

    private bool Holds(AnimatorCondition c)
    {
        // A condition on an unknown parameter fails without a warning, even for the negated modes,
        // so its transition cannot fire.
        if (!parameterValues.TryGetValue(c.parameterHash, out var p))
        {
            return false;
        }
        // Bools and triggers become 1 or 0 and ints become floats, so a single comparison serves
        // every parameter type.
        var value = p.Type switch
        {
            AnimatorControllerParameterType.Float => p.Float,
            AnimatorControllerParameterType.Int => p.Int,
            _ => p.Bool ? 1f : 0f,
        };
        return c.mode switch
        {
            AnimatorConditionMode.If => value != 0f,
            AnimatorConditionMode.IfNot => value == 0f,
            AnimatorConditionMode.Greater => value > c.threshold,
            AnimatorConditionMode.Less => value < c.threshold,
            AnimatorConditionMode.Equals => value == c.threshold,
            _ => value != c.threshold,
        };
    }

    private void Fire(LayerRuntime layer, AnimatorStateTransition t)
    {
        // Triggers are consumed here and not while testing, so a transition that fails on another
        // condition leaves them set. Layers run in order within Evaluate, so a trigger used by a
        // lower layer is already gone for those above.
        foreach (var c in t.conditions)
        {
            if (parameterValues.TryGetValue(c.parameterHash, out var p) && p.Type == AnimatorControllerParameterType.Trigger)
            {
                p.Bool = false;
            }
        }
        // Next is set only with a positive duration, which Sample relies on when it divides by it.
        // Without one, the state changes at once and is sampled at its start in this same
        // Evaluate.
        if (t.duration > 0f)
        {
            layer.Next = t.destinationState;
            layer.NextNormalizedTime = 0f;
            layer.NextEntered = true;
            layer.TransitionElapsed = 0f;
            layer.TransitionDuration = t.duration;
        }
        else
        {
            layer.Current = t.destinationState;
            layer.NormalizedTime = 0f;
            layer.CurrentEntered = true;
        }
    }

    private void Sample(LayerRuntime layer, float weight)
    {
        if (layer.Current is null)
        {
            return;
        }
        // The two weights add up to the layer's weight: 0.1 s into a 0.4 s fade at layer weight 1
        // gives 0.75 to the current state and 0.25 to the next.
        var blend = layer.Next is null ? 0f : Math.Clamp(layer.TransitionElapsed / layer.TransitionDuration, 0f, 1f);
        SampleState(layer.Current, layer.NormalizedTime, weight * (1f - blend));
        if (layer.Next is not null)
        {
            SampleState(layer.Next, layer.NextNormalizedTime, weight * blend);
        }
    }

    private void SampleState(AnimatorState state, float normalizedTime, float weight)
    {
        if (state.clip is null)
        {
            return;
        }
        // Looping states keep the fraction, so 2.25 samples at 0.25, and -0.25 when running
        // backwards samples at 0.75. Others hold their first or last pose outside 0 to 1.
        var t = state.Loops ? normalizedTime - MathF.Floor(normalizedTime) : Math.Clamp(normalizedTime, 0f, 1f);
        try
        {
            state.clip.Sample(this, t, weight);
        }
        catch (Exception ex)
        {
            // A failing clip is logged and skipped, so the other states and layers still get their
            // pose and the events are still raised.
            Log.Exception(ex, $"Animation clip of state '{state.name}' failed on {this}");
        }
    }

    private float StateSpeed(AnimatorState s)
    {
        // A state without a speed parameter, or whose parameter is unknown, plays at its own
        // speed. The lookup avoids Find, so it logs nothing.
        var multiplier = s.speedParameter is { } name && parameterValues.TryGetValue(StringToHash(name), out var p) ? p.Float : 1f;
        return s.speed * multiplier;
    }

    private void Play(int hash, int layer, float normalizedTime, string? name)
    {
        for (var i = 0; i < layers.Count; i++)
        {
            // A negative layer filters nothing, so the first layer that knows the state takes it
            // and the search stops there.
            if (layer >= 0 && i != layer)
            {
                continue;
            }
            if (layers[i].Definition.FindState(hash) is { } state)
            {
                layers[i].Current = state;
                layers[i].NormalizedTime = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
                // Abandons a running cross-fade; otherwise the layer would slide on to the old
                // destination. The pose changes at the next Evaluate, and parameters and set
                // triggers stay as they are.
                layers[i].Next = null;
                layers[i].CurrentEntered = true;
                return;
            }
        }
        WarnOnce(hash, $"Animator on '{name}': state '{name ?? hash.ToString(System.Globalization.CultureInfo.InvariantCulture)}' not found");
    }

    private bool ValidLayer(int layer)
    {
        if (layer >= 0 && layer < layers.Count)
        {
            return true;
        }
        // The complement turns layer 3 into key -4, so that small layer numbers do not take the
        // small positive keys in the set shared with hashes.
        WarnOnce(~layer, $"Animator on '{name}': no layer {layer}");
        return false;
    }

    private void SetFloat(int id, float value, string? label)
    {
        if (Find(id, label, AnimatorControllerParameterType.Float) is { } p)
        {
            p.Float = value;
        }
    }

    private void SetInteger(int id, int value, string? label)
    {
        if (Find(id, label, AnimatorControllerParameterType.Int) is { } p)
        {
            p.Int = value;
        }
    }

    private void SetBool(int id, bool value, string? label)
    {
        if (Find(id, label, AnimatorControllerParameterType.Bool) is { } p)
        {
            p.Bool = value;
        }
    }

    private void SetTriggerValue(int id, bool value, string? label)
    {
        if (Find(id, label, AnimatorControllerParameterType.Trigger) is { } p)
        {
            p.Bool = value;
        }
    }

    // Unknown names and type mismatches are programming slips in content: warn once per parameter, then ignore.
    private Parameter? Find(int id, string? label, AnimatorControllerParameterType type)
    {
        if (!parameterValues.TryGetValue(id, out var p))
        {
            // Both warnings use the parameter id as key, so a missing parameter and a later type
            // mismatch on the same id log once between them. The getters turn the null into 0 or
            // false; the setters do nothing.
            WarnOnce(id, $"Animator on '{name}': parameter '{label ?? id.ToString(System.Globalization.CultureInfo.InvariantCulture)}' does not exist");
            return null;
        }
        if (p.Type != type)
        {
            WarnOnce(id, $"Animator on '{name}': parameter '{p.Name}' is a {p.Type}, not a {type}");
            return null;
        }
        return p;
    }

    private void WarnOnce(int key, string message)
    {
        if (warned.Add(key))
        {
            Log.Warning(message);
        }
    }

    /// <summary>
    /// One slot per kind, of which Type names the one in use. Triggers share Bool, and Find's type
    /// check keeps GetBool and SetBool away from them.
    /// </summary>
    private sealed class Parameter(string name, AnimatorControllerParameterType type)
    {
        public string Name { get; } = name;

        public AnimatorControllerParameterType Type { get; } = type;

        public float Float { get; set; }

        public int Int { get; set; }

        public bool Bool { get; set; }
    }

    private sealed class LayerRuntime(AnimatorControllerLayer definition)
    {
        public AnimatorControllerLayer Definition { get; } = definition;

        public float Weight { get; set; }

        public AnimatorState? Current { get; set; }

        public float NormalizedTime { get; set; }

        /// <summary>
        /// Null means no cross-fade is running; the time, elapsed and duration values that go with
        /// it have meaning only while it is set.
        /// </summary>
        public AnimatorState? Next { get; set; }

        public float NextNormalizedTime { get; set; }

        public float TransitionElapsed { get; set; }

        public float TransitionDuration { get; set; }

        /// <summary>Set when a state is entered, so an event at its very start is raised on its first advance.</summary>
        public bool CurrentEntered { get; set; } = true;

        public bool NextEntered { get; set; }
    }
}

/// <summary>Runs every enabled animator once per frame, after Update and routines.</summary>
public sealed class AnimatorSystem : EngineService
{
    private readonly List<Animator> animators = [];
    // The animators of this run: one may enable or disable others while it runs.
    private readonly List<Animator> running = [];

    /// <summary>
    /// Puts Run in the animation slot after Update, so parameters set during Update take effect in
    /// the same frame.
    /// </summary>
    protected internal override void OnAttached() => Loop.AfterUpdateSystems.Add(FrameSystems.Animation, Run);

    internal void Add(Animator a)
    {
        // An animator listed twice would be ticked twice a frame and play at double speed.
        if (!animators.Contains(a))
        {
            animators.Add(a);
        }
    }

    internal void Remove(Animator a) => animators.Remove(a);

    private void Run(float dt)
    {
        running.Clear();
        running.AddRange(animators);
        foreach (var a in running)
        {
            // An animator earlier in this run may have disabled this one, which the copied list
            // still holds. One enabled during the run is not in the copy and starts with the next
            // frame.
            if (!a.isActiveAndEnabled)
            {
                continue;
            }
            try
            {
                a.Tick(dt);
            }
            catch (Exception ex)
            {
                // Caught per animator, so one failure does not stop the animators after it from
                // running this frame.
                Log.Exception(ex, $"Animator failed on {a}");
            }
        }
    }
}
