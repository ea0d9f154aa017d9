/*
 * Runs keyed clips through a state machine. A controller holds the shared setup of parameters,
 * states and transitions, while each animator keeps its own parameter values, current state and
 * state time. Once a frame the system steps its registered animators: a step moves the time on,
 * fires the clip events it crossed, poses the object, then takes at most one transition.
 * Parameters and states are matched by name hash. The parameter table is filled only when an
 * animator rebinds, so a parameter added to the controller later stays unknown to it until the
 * next rebind.
 */
using System.Reflection;

namespace Chisel.Engine;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }
/// <summary>
/// If and IfNot read the bool slot, which bools and triggers share; the other modes compare a
/// number with the threshold.
/// </summary>
public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }
public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>
/// The defaults are copied into an animator when it rebinds, so changing them later does not touch
/// values already in use.
/// </summary>
public sealed class AnimatorParameter
{
    public string name = "";
    public AnimatorParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
    public int nameHash => Animator.StringToHash(name);
}

public struct AnimatorCondition
{
    public string parameter;
    public AnimatorConditionMode mode;
    /// <summary>
    /// Equals and NotEqual on an Int parameter cut the fraction off first, so a threshold of 2.7
    /// matches 2; Greater and Less compare with the uncut number.
    /// </summary>
    public float threshold;
}

/// <summary>A change of state: when every condition holds (and, with an exit time, once the state has played that far).</summary>
public sealed class AnimatorTransition
{
    public AnimatorState? from;          // null: from any state
    public AnimatorState destination;
    /// <summary>
    /// Joined by "and". With an empty list the transition can fire only if it has an exit time.
    /// </summary>
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state (1 = one full play) after which the transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>For transitions from any state: whether one may restart the state that is already playing.</summary>
    public bool canTransitionToSelf = true;

    internal AnimatorTransition(AnimatorState? from, AnimatorState to) { this.from = from; destination = to; }

    /// <summary>Fires when a trigger is set or a bool is true.</summary>
    public AnimatorTransition When(string parameter) { conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.If }); return this; }
    /// <summary>Fires when a bool is false.</summary>
    public AnimatorTransition WhenNot(string parameter) { conditions.Add(new AnimatorCondition { parameter = parameter, mode = AnimatorConditionMode.IfNot }); return this; }
    /// <summary>
    /// Calls add up: each appends one more condition that must hold along with the earlier ones.
    /// </summary>
    public AnimatorTransition When(string parameter, AnimatorConditionMode mode, float threshold) { conditions.Add(new AnimatorCondition { parameter = parameter, mode = mode, threshold = threshold }); return this; }
    /// <summary>
    /// The time counts on through loops and is not wrapped: with a looping 0.5 s clip, an exit time
    /// of 1.5 is reached after 0.75 s of state time, halfway through the second pass.
    /// </summary>
    public AnimatorTransition AfterExitTime(float normalizedTime = 1f) { hasExitTime = true; exitTime = normalizedTime; return this; }
}

/// <summary>A named state playing a clip (or nothing), with its outgoing transitions.</summary>
public sealed class AnimatorState
{
    public string name { get; }
    public int nameHash { get; }
    /// <summary>
    /// Without a clip the state poses nothing and fires no events, but still keeps time as if it
    /// were one second long.
    /// </summary>
    public AnimationClip? motion;
    /// <summary>
    /// Multiplied with the animator's own speed; at 2 and 0.5 the state runs at normal pace.
    /// </summary>
    public float speed = 1f;
    /// <summary>
    /// Order is priority: the first transition that passes is taken.
    /// </summary>
    public readonly List<AnimatorTransition> transitions = new();

    internal AnimatorState(string name, AnimationClip? motion) { this.name = name; nameHash = Animator.StringToHash(name); this.motion = motion; }

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(this, to);
        transitions.Add(t);
        return t;
    }

    public override string ToString() => name;
}

/// <summary>
/// A state machine asset: parameters (float, int, bool, trigger), named states with clips,
/// transitions between them and from any state, and a default state. Shared by every animator
/// that uses it; the running state lives in each <see cref="Animator"/>.
/// </summary>
public sealed class AnimatorController
{
    public string name { get; set; }
    public readonly List<AnimatorParameter> parameters = new();
    public readonly List<AnimatorState> states = new();
    /// <summary>
    /// Tested before the current state's own transitions, so these win when both could fire.
    /// </summary>
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    /// <summary>
    /// Entered by an animator's first step after a rebind, not at the moment this is set.
    /// </summary>
    public AnimatorState? defaultState { get; set; }

    public AnimatorController(string name = "Controller") { this.name = name; }

    /// <summary>
    /// A name already present returns the existing parameter with the type it has; the type
    /// argument then has no effect.
    /// </summary>
    public AnimatorParameter AddParameter(string paramName, AnimatorParameterType type)
    {
        var existing = parameters.Find(p => p.name == paramName);
        if (existing != null) return existing;
        var p = new AnimatorParameter { name = paramName, type = type };
        parameters.Add(p);
        return p;
    }

    /// <summary>Adds a state; the first state added becomes the default.</summary>
    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        var s = new AnimatorState(stateName, motion);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState? FindState(string stateName) => states.Find(s => s.name == stateName);
    public AnimatorState? FindState(int hash) => states.Find(s => s.nameHash == hash);

    public AnimatorTransition AddAnyStateTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(null, to);
        anyStateTransitions.Add(t);
        return t;
    }

    /// <summary>
    /// Built anew on each read; a clip shared by several states appears once.
    /// </summary>
    public AnimationClip[] animationClips => states.Where(s => s.motion != null).Select(s => s.motion!).Distinct().ToArray();
}

/// <summary>
/// A snapshot that does not follow the animator. The normalised time keeps growing past 1, so 3 s
/// into a 2 s clip reads 1.5, whether or not the clip loops.
/// </summary>
public struct AnimatorStateInfo
{
    public int shortNameHash;
    public int fullPathHash;
    public float normalizedTime;
    public float length;
    public float speed;
    public bool loop;
    public string name;
    public readonly bool IsName(string n) => n == name || Animator.StringToHash(n) == shortNameHash;
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object: takes transitions on triggers, bools,
/// numbers and exit times, samples the current state's clip on the engine clock, and calls the
/// clip's animation events by method name on the object's other components. Animators step after
/// the frame's updates. Re-enabling an animator starts it over from its default state.
/// </summary>
public sealed class Animator : Behaviour
{
    private AnimatorController? _controller;
    /// <summary>
    /// Each entry carries all three value slots, and its type tells which one counts. Setters
    /// replace existing entries and never add new ones.
    /// </summary>
    private readonly Dictionary<int, (AnimatorParameterType type, float f, int i, bool b)> _params = new();
    /// <summary>
    /// Null from a rebind until the next step or Play call enters a state.
    /// </summary>
    private AnimatorState? _state;
    /// <summary>
    /// Seconds since the state's start, already scaled by both speeds. Neither wrapped nor clamped;
    /// that happens only when the clip is sampled.
    /// </summary>
    private float _stateTime;
    /// <summary>
    /// Lets a step notice that an event handler restarted the very state that was playing, which
    /// comparing state references cannot show.
    /// </summary>
    private bool _enteredThisStep;
    private bool _wasDisabled;
    /// <summary>
    /// Names seen so far by hash, used only to make log messages readable.
    /// </summary>
    private static readonly Dictionary<int, string> HashNames = new();

    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>Keep the state and parameters when the object is switched off and on again.</summary>
    public bool keepAnimatorStateOnDisable;

    /// <summary>The controller; assigning another one starts it from its default state with default parameters.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => _controller;
        set
        {
            _controller = value;
            Rebind();
        }
    }

    /// <summary>A stable id for a parameter or state name.</summary>
    public static int StringToHash(string name)
    {
        // 32-bit FNV-1a over the UTF-16 characters, which gives the same id in every run, unlike
        // string.GetHashCode. The multiplication relies on wrapping, hence unchecked. Ids may be
        // negative: "a" gives -468965076.
        unchecked
        {
            uint h = 2166136261;
            foreach (char c in name) { h ^= c; h *= 16777619; }
            int id = (int)h;
            // If two names share a hash, the first one seen is kept for messages.
            lock (HashNames) HashNames.TryAdd(id, name);
            return id;
        }
    }

    private static string NameOfHash(int hash) { lock (HashNames) return HashNames.TryGetValue(hash, out var n) ? n : hash.ToString(System.Globalization.CultureInfo.InvariantCulture); }

    /// <summary>Back to the default state with default parameter values.</summary>
    public void Rebind()
    {
        // Nothing is posed and no event fires here; the default state is entered by the next step.
        _params.Clear();
        _state = null;
        _stateTime = 0f;
        if (_controller == null) return;
        foreach (var p in _controller.parameters)
            _params[p.nameHash] = (p.type, p.defaultFloat, p.defaultInt, p.defaultBool);
    }

    protected internal override void OnEnable()
    {
        // The first enabling does not rebind, so parameters set, or a state played, between
        // assigning the controller and that moment survive.
        if (_wasDisabled && !keepAnimatorStateOnDisable) Rebind();
        _wasDisabled = false;
        AnimatorSystem.Register(this);
    }

    protected internal override void OnDisable() { _wasDisabled = true; AnimatorSystem.Unregister(this); }
    protected internal override void OnDestroy() => AnimatorSystem.Unregister(this);

    // ------------------------------------------------------------ parameters

    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => SetParam(id, AnimatorParameterType.Trigger, p => (p.type, p.f, p.i, true));
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) => SetParam(id, AnimatorParameterType.Trigger, p => (p.type, p.f, p.i, false));
    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => SetParam(id, AnimatorParameterType.Bool, p => (p.type, p.f, p.i, value));
    public bool GetBool(string name) => GetBool(StringToHash(name));
    /// <summary>
    /// The getters neither check the parameter's type nor log: an unknown id gives false or zero.
    /// For a trigger this tells whether it is still pending.
    /// </summary>
    public bool GetBool(int id) => _params.TryGetValue(id, out var p) && p.b;
    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value) => SetParam(id, AnimatorParameterType.Float, p => (p.type, value, p.i, p.b));
    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _params.TryGetValue(id, out var p) ? p.f : 0f;
    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => SetParam(id, AnimatorParameterType.Int, p => (p.type, p.f, value, p.b));
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    public int GetInteger(int id) => _params.TryGetValue(id, out var p) ? p.i : 0;

    /// <summary>Whether a trigger is set and not yet used by a transition.</summary>
    public bool IsTriggerSet(string name) => _params.TryGetValue(StringToHash(name), out var p) && p.type == AnimatorParameterType.Trigger && p.b;

    /// <summary>
    /// Shared path of the setters: after the checks, the change function receives the old entry and
    /// returns it with one slot replaced. A refused call logs a warning and leaves the table as it
    /// was.
    /// </summary>
    private void SetParam(int id, AnimatorParameterType expected, Func<(AnimatorParameterType type, float f, int i, bool b), (AnimatorParameterType, float, int, bool)> change)
    {
        if (_controller == null)
        {
            Log.Warning($"Animator on {name} has no controller; parameter \"{NameOfHash(id)}\" ignored.", this);
            return;
        }
        if (!_params.TryGetValue(id, out var p))
        {
            Log.Warning($"Parameter \"{NameOfHash(id)}\" does not exist in the controller {_controller.name}.", this);
            return;
        }
        // SetBool may also write a trigger, since both use the bool slot; SetTrigger on a bool is
        // refused.
        if (p.type != expected && !(expected == AnimatorParameterType.Bool && p.type == AnimatorParameterType.Trigger))
        {
            Log.Warning($"Parameter \"{NameOfHash(id)}\" is a {p.type}, not a {expected}.", this);
            return;
        }
        _params[id] = change(p);
    }

    // ------------------------------------------------------------ states

    public string? currentStateName => _state?.name;
    public bool IsInState(string stateName) => _state != null && _state.name == stateName;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0)
    {
        // Before the first step this reports the default state at time zero, although
        // currentStateName is still null then.
        var s = _state ?? _controller?.defaultState;
        if (s == null) return default;
        float len = StateLength(s);
        return new AnimatorStateInfo
        {
            shortNameHash = s.nameHash, fullPathHash = s.nameHash, name = s.name,
            normalizedTime = _state == null ? 0f : _stateTime / len, length = len, speed = s.speed,
            loop = s.motion?.loop ?? false,
        };
    }

    /// <summary>Jumps to a state at once (from its start unless a normalised time is given).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateName);
        if (s == null) { Log.Warning($"Animator on {name}: there is no state \"{stateName}\".", this); return; }
        // Turns the share of the state into seconds: 0.5 of a 2 s clip starts at 1 s. Entering
        // poses the object and fires events at that time before Play returns.
        Enter(s, normalizedTime * StateLength(s));
    }
    public void Play(int stateHash, int layer = -1, float normalizedTime = 0f)
    {
        var s = _controller?.FindState(stateHash);
        if (s == null) { Log.Warning($"Animator on {name}: there is no state \"{NameOfHash(stateHash)}\".", this); return; }
        Enter(s, normalizedTime * StateLength(s));
    }

    private static float StateLength(AnimatorState s)
    {
        // The fallback of one second keeps the divisions by this length valid and gives exit times
        // a meaning without a clip: an exit time of 2 then waits 2 s.
        float l = s.motion?.length ?? 0f;
        return l > 1e-6f ? l : 1f;
    }

    /// <summary>Steps the animator by <paramref name="deltaTime"/> seconds (the engine does this every frame).</summary>
    public void Update(float deltaTime)
    {
        if (_controller == null) return;
        if (_state == null)
        {
            var d = _controller.defaultState;
            if (d == null) return;
            Enter(d, 0f);
            // An event handler run while entering may have rebound the animator, which leaves no
            // state to step.
            if (_state == null) return;
        }
        // Cleared only after a default state has been entered, so that this entry is not taken for
        // a jump made by a handler below.
        _enteredThisStep = false;
        var state = _state;
        float prev = _stateTime;
        _stateTime += deltaTime * speed * state.speed;
        FireEvents(state, prev, _stateTime);
        // A handler may have changed or restarted the state, or switched the object off. The state
        // time then no longer belongs to the local state, and sampling it would overwrite the pose
        // the new state has just set.
        if (!ReferenceEquals(state, _state) || _enteredThisStep || !isActiveAndEnabled) return;
        Sample(state, _stateTime);
        // The new state starts at zero and the overshoot is dropped: leaving a 1 s clip at 1.05 s
        // does not carry the 0.05 s over.
        var t = FindTransition(state, _stateTime / StateLength(state));
        if (t != null)
        {
            // Must come before Enter: handlers fired on entry may set the same trigger again, and
            // clearing it afterwards would lose that.
            ConsumeTriggers(t);
            Enter(t.destination, 0f);
        }
    }

    private AnimatorTransition? FindTransition(AnimatorState state, float normalized)
    {
        foreach (var t in _controller!.anyStateTransitions)
        {
            if (!t.canTransitionToSelf && ReferenceEquals(t.destination, state)) continue;
            if (Passes(t, normalized)) return t;
        }
        foreach (var t in state.transitions)
            if (Passes(t, normalized)) return t;
        return null;
    }

    private bool Passes(AnimatorTransition t, float normalized)
    {
        if (t.hasExitTime && normalized < t.exitTime) return false;
        // With neither conditions nor an exit time a transition would fire on every step, so it is
        // treated as never passing.
        if (!t.hasExitTime && t.conditions.Count == 0) return false;
        foreach (var c in t.conditions)
        {
            // An unknown parameter blocks the transition, even for IfNot.
            if (!_params.TryGetValue(StringToHash(c.parameter), out var p)) return false;
            bool ok = c.mode switch
            {
                AnimatorConditionMode.If => p.b,
                AnimatorConditionMode.IfNot => !p.b,
                AnimatorConditionMode.Greater => (p.type == AnimatorParameterType.Int ? p.i : p.f) > c.threshold,
                AnimatorConditionMode.Less => (p.type == AnimatorParameterType.Int ? p.i : p.f) < c.threshold,
                AnimatorConditionMode.Equals => p.type == AnimatorParameterType.Int ? p.i == (int)c.threshold : p.f == c.threshold,
                AnimatorConditionMode.NotEqual => p.type == AnimatorParameterType.Int ? p.i != (int)c.threshold : p.f != c.threshold,
                _ => false,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>
    /// Clears just the triggers named by the transition taken; others stay set until a transition
    /// uses them or they are reset.
    /// </summary>
    private void ConsumeTriggers(AnimatorTransition t)
    {
        foreach (var c in t.conditions)
        {
            int id = StringToHash(c.parameter);
            if (_params.TryGetValue(id, out var p) && p.type == AnimatorParameterType.Trigger) _params[id] = (p.type, p.f, p.i, false);
        }
    }

    private void Enter(AnimatorState s, float time)
    {
        // State and time are set before any event fires, so handlers see the new state and may
        // themselves move on to another.
        _state = s;
        _stateTime = time;
        _enteredThisStep = true;
        // Starting slightly early lets an event exactly at the entry time fire now. The next step
        // excludes its own start, so that event is not repeated.
        FireEvents(s, time - 1e-5f, time, includeStart: true);
        // If a handler has already entered another state, that nested call did its own sampling
        // and must not be overwritten.
        if (ReferenceEquals(_state, s) && isActiveAndEnabled) Sample(s, time);
    }

    private void Sample(AnimatorState s, float stateTime)
    {
        var clip = s.motion;
        if (clip == null) return;
        clip.SampleAnimation(gameObject, ClipTime(clip, stateTime));
    }

    private static float ClipTime(AnimationClip clip, float t)
    {
        float len = clip.length;
        // A remainder by zero would give NaN, so an empty clip is sampled at 0.
        if (len <= 1e-6f) return 0f;
        // The remainder keeps the sign of the time, so negative times are shifted up: in a 1 s
        // clip 2.5 becomes 0.5 and -0.25 becomes 0.75. A clip that does not loop holds its first
        // or last pose instead.
        if (clip.loop) { t %= len; if (t < 0) t += len; return t; }
        return t < 0 ? 0 : t > len ? len : t;
    }

    private void FireEvents(AnimatorState s, float from, float to, bool includeStart = false)
    {
        var clip = s.motion;
        // Only forward movement fires events; a paused or backward step crosses none.
        if (clip == null || clip.events.Count == 0 || to <= from) return;
        float len = clip.length;
        if (!clip.loop || len <= 1e-6f)
        {
            FireRange(clip, s, from, to, includeStart);
            return;
        }
        // Looping: walk each pass of the clip crossed in this step.
        int loopFrom = (int)MathF.Floor(from / len), loopTo = (int)MathF.Floor(to / len);
        for (int k = loopFrom; k <= loopTo && ReferenceEquals(_state, s); k++)
        {
            // Turns state time into the time within pass k. For a 1 s clip stepping from 0.9 to
            // 1.2, pass 0 covers 0.9 to 1 and pass 1 covers 0 to 0.2, so an event at 0.95 fires
            // before one at 0.1. Later passes begin just below zero so that events at time 0 are
            // included.
            float a = k == loopFrom ? from - k * len : -1e-5f;
            float b = k == loopTo ? to - k * len : len;
            FireRange(clip, s, a, b, includeStart || k > loopFrom);
        }
    }

    private void FireRange(AnimationClip clip, AnimatorState s, float from, float to, bool includeStart)
    {
        var evs = clip.events;
        // By index, because a handler may add events to this clip, and a foreach over a changed
        // list would throw.
        for (int i = 0; i < evs.Count; i++)
        {
            var e = evs[i];
            // The range leaves out its start and includes its end, so an event on the border
            // between two steps fires once.
            bool inRange = (e.time > from || (includeStart && e.time >= from)) && e.time <= to;
            if (!inRange) continue;
            Dispatch(clip, e);
            // The remaining events belong to a state that is no longer playing, or to an animator
            // now switched off.
            if (!ReferenceEquals(_state, s) || !isActiveAndEnabled) return;
        }
    }

    // ------------------------------------------------------------ events by method name

    private static readonly Dictionary<(Type, string), (MethodInfo? m, int kind)> Methods = new();

    private void Dispatch(AnimationClip clip, AnimationEvent e)
    {
        bool received = false;
        // Works on a copy, since handlers may add or remove components; the destroyed check below
        // catches those that went away meanwhile.
        foreach (var c in gameObject.Components.ToArray())
        {
            if (c is not Behaviour b || c is Animator || c.destroyed || !b.enabled) continue;
            var (m, kind) = Lookup(c.GetType(), e.functionName);
            if (m == null) continue;
            received = true;
            // The kind from Lookup says which field of the event the method's single parameter
            // takes; 0 means it has none.
            object?[]? args = kind switch
            {
                0 => null,
                1 => new object?[] { e.stringParameter },
                2 => new object?[] { e.floatParameter },
                3 => new object?[] { e.intParameter },
                4 => new object?[] { e },
                _ => new object?[] { e.objectReferenceParameter },
            };
            // Reflection wraps what the method throws, so the inner exception is the useful one to
            // log. The other components still get the call.
            try { m.Invoke(c, args); }
            catch (TargetInvocationException ex) { Log.Exception(ex.InnerException ?? ex, c); }
        }
        if (!received)
            Log.Error($"The animation event \"{e.functionName}\" of the clip \"{clip.name}\" has no receiver on {name}.", this);
    }

    private static (MethodInfo?, int) Lookup(Type t, string name)
    {
        // Results are cached by component type and method name, misses included, so the reflection
        // search runs once for each pair.
        lock (Methods)
        {
            if (Methods.TryGetValue((t, name), out var r)) return r;
            const BindingFlags F = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
            MethodInfo? found = null; int kind = -1;
            // Goes up one class at a time because GetMethods on a derived type does not return
            // private methods of its bases. The search ends at the most derived class with a
            // usable method, even if a base has a better-ranked overload.
            for (var type = t; type != null && found == null; type = type.BaseType)
            {
                foreach (var m in type.GetMethods(F | BindingFlags.DeclaredOnly))
                {
                    if (m.Name != name || m.IsGenericMethodDefinition) continue;
                    var ps = m.GetParameters();
                    // The kind doubles as rank, the lowest being preferred: of Hit(int) and
                    // Hit(string) in one class, the string version wins, 1 against 3.
                    int k = ps.Length switch
                    {
                        0 => 0,
                        1 when ps[0].ParameterType == typeof(string) => 1,
                        1 when ps[0].ParameterType == typeof(float) => 2,
                        1 when ps[0].ParameterType == typeof(int) => 3,
                        1 when ps[0].ParameterType == typeof(AnimationEvent) => 4,
                        1 when !ps[0].ParameterType.IsValueType => 5,
                        _ => -1,
                    };
                    if (k < 0) continue;
                    if (found == null || k < kind) { found = m; kind = k; }
                }
            }
            Methods[(t, name)] = (found, kind);
            return (found, kind);
        }
    }
}

/// <summary>Steps every enabled animator once a frame, after the components' updates.</summary>
public sealed class AnimatorSystem : IEngineSystem
{
    private readonly List<Animator> _list = new();
    /// <summary>
    /// The frame's copy of the list, kept between frames to spare an allocation. Handlers may
    /// enable or disable animators during the loop, which would break iterating the live list.
    /// </summary>
    private readonly List<Animator> _step = new();

    public int Order => 100;

    internal static void Register(Animator a)
    {
        var s = EngineRuntime.GetSystem<AnimatorSystem>();
        // A second entry would step the animator twice a frame.
        if (!s._list.Contains(a)) s._list.Add(a);
    }
    /// <summary>
    /// Removing an absent animator does nothing, so disabling and then destroying one is fine.
    /// </summary>
    internal static void Unregister(Animator a) => EngineRuntime.GetSystem<AnimatorSystem>()._list.Remove(a);

    public void Update()
    {
        _step.Clear();
        _step.AddRange(_list);
        foreach (var a in _step)
        {
            // Catches animators switched off earlier in this same pass; those enabled during it
            // wait for the next frame.
            if (!a.isActiveAndEnabled) continue;
            // Caught for each animator, so one that throws does not stop the rest.
            try { a.Update(a.updateMode == AnimatorUpdateMode.UnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime); }
            catch (Exception ex) { Log.Exception(ex, a); }
        }
    }

    /// <summary>
    /// Animators are forgotten, not disabled: one that stays enabled is stepped again only after
    /// its next OnEnable.
    /// </summary>
    public void Reset() { _list.Clear(); _step.Clear(); }
}
