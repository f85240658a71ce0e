using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

public enum Hand { Left, Right }

/// <summary>
/// Runs a <see cref="StateMachine"/> on its object's bones (soldiers, zombies).
///
/// <para><b>When it runs.</b> Once per frame in the after-frame update, in game time (the time scale applies):
/// so parameters set, triggers fired and states played from any frame update or routine take effect in the same
/// frame's pose. Each evaluation, layer by layer: the playing states move on; a finished blend ends (the state
/// left is told it was left); the first transition whose conditions hold starts (the state entered is told);
/// the states are told of the update. Triggers used by any transition taken are then cleared. Then the pose:
/// every layer's states are sampled and blended, layers are laid over each other by weight and mask, root motion
/// is taken out of the root bone, the pose is written, and last the look-at and hand goals turn the chest, head
/// and arms.</para>
///
/// <para>Every bone that one of the machine's clips moves is written each evaluation: when no playing state moves
/// it, it goes back to its rest pose (its local values when first bound). The animated object itself is only
/// written while a state moves it.</para>
///
/// <para>Parameters are read and written by name; an unknown name (or a mismatched kind) is logged once per name
/// and reads as 0 or false. Once bound, an evaluation allocates nothing, unless a function clip or a hook does.</para>
/// </summary>
public sealed class Animator : Component
{
    /// <summary>With root motion, the root bone's horizontal travel and turn move the object (or go to <see cref="OnRootMotion"/>) instead of the bone.</summary>
    public bool ApplyRootMotion;

    /// <summary>The bone whose curves give root motion: a path or a bone name; "" is the object itself.</summary>
    public string RootMotionBone = "Hips";

    /// <summary>Receives each evaluation's root motion (world-space travel and turn) instead of the object being moved, while <see cref="ApplyRootMotion"/> is on.</summary>
    public Action<Vector3, Quaternion>? OnRootMotion;

    /// <summary>Multiplies every state's speed.</summary>
    public float Speed = 1f;

    /// <summary>
    /// Far from the viewer (the main camera, or with none the object tagged "Player"), the pose is sampled and written
    /// only every 2nd frame beyond <see cref="FullDetailDistance"/> and every 4th beyond <see cref="LowDetailDistance"/>,
    /// the figures taking turns so the cost is even. The states, their events and hooks, and root motion still move on
    /// every frame; only the bones wait. Near figures, and every figure when there is no viewer, are posed each frame.
    /// </summary>
    public bool ReduceFarDetail;
    public float FullDetailDistance = 15f;
    public float LowDetailDistance = 35f;

    // Bones the look-at and hand goals turn: paths, or names found anywhere below the object.
    public string ChestBone = "Chest";
    public string HeadBone = "Head";
    public string LeftUpperArmBone = "LeftUpperArm";
    public string LeftLowerArmBone = "LeftLowerArm";
    public string LeftHandBone = "LeftHand";
    public string RightUpperArmBone = "RightUpperArm";
    public string RightLowerArmBone = "RightLowerArm";
    public string RightHandBone = "RightHand";

    /// <summary>Which way the elbows bend when a hand reaches for a goal, in the object's axes at rest (it follows the shoulders).</summary>
    public Vector3 LeftElbowHint = new(-0.6f, -1f, -0.3f);
    public Vector3 RightElbowHint = new(0.6f, -1f, -0.3f);

    /// <summary>The most the chest or the head turns towards the look-at point, in degrees each.</summary>
    public float LookAtMaxDegrees = 80f;

    private StateMachine? _machine;
    private bool _ready;
    private float[] _values = Array.Empty<float>();
    private ParameterKind[] _kinds = Array.Empty<ParameterKind>();
    private bool[] _consume = Array.Empty<bool>();
    private LayerRun[] _layers = Array.Empty<LayerRun>();
    private readonly Dictionary<AnimatorState, List<IStateHook>> _hooks = new();
    private readonly HashSet<string> _reported = new();
    private PoseMixer? _mixer;
    private int _phase = -1;
    private bool _posed;

    private Transform? _chest, _head;
    private Vector3 _chestAxis, _headAxis;
    private readonly Arm _leftArm = new(), _rightArm = new();
    private Vector3 _lookAt;
    private bool _hasLookAt;
    private float _lookWeight, _bodyWeight = 0.3f, _headWeight = 1f;

    /// <summary>The machine this animator runs. Setting it starts afresh in each layer's default state.</summary>
    public StateMachine? Machine
    {
        get => _machine;
        set
        {
            _machine = value;
            _ready = false;
            _mixer = null;
            _posed = false;
            _hooks.Clear();
        }
    }

    /// <summary>The last evaluation's root motion in world space (reported whether or not it was applied).</summary>
    public Vector3 DeltaPosition { get; private set; }
    public Quaternion DeltaRotation { get; private set; } = Quaternion.Identity;

    public int LayerCount => _machine?.Layers.Count ?? 0;

    // ---- parameters ------------------------------------------------------------------------

    public void SetFloat(string name, float value) { int i = Param(name, ParameterKind.Float); if (i >= 0) _values[i] = value; }
    public float GetFloat(string name) { int i = Param(name, ParameterKind.Float); return i >= 0 ? _values[i] : 0f; }
    public void SetInteger(string name, int value) { int i = Param(name, ParameterKind.Int); if (i >= 0) _values[i] = value; }
    public int GetInteger(string name) { int i = Param(name, ParameterKind.Int); return i >= 0 ? (int)_values[i] : 0; }
    public void SetBool(string name, bool value) { int i = Param(name, ParameterKind.Bool); if (i >= 0) _values[i] = value ? 1f : 0f; }

    /// <summary>A bool parameter; a trigger reads as true while it is set.</summary>
    public bool GetBool(string name) { int i = Param(name, ParameterKind.Bool, allowTrigger: true); return i >= 0 && _values[i] != 0f; }

    /// <summary>Sets a trigger: it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) { int i = Param(name, ParameterKind.Trigger); if (i >= 0) _values[i] = 1f; }
    public void ResetTrigger(string name) { int i = Param(name, ParameterKind.Trigger); if (i >= 0) _values[i] = 0f; }

    public bool HasParameter(string name) => _machine != null && _machine.ParameterIndex(name) >= 0;

    // ---- layers and states -----------------------------------------------------------------

    public float GetLayerWeight(int layer) => Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        var l = Layer(layer);
        if (l != null) l.Weight = MathUtil.Clamp01(weight);
    }

    public int GetLayerIndex(string name) => _machine?.LayerIndex(name) ?? -1;

    /// <summary>Jumps straight to a state (at <paramref name="normalizedTime"/> of it), dropping any blend.</summary>
    public bool Play(string stateName, int layer = 0, float normalizedTime = 0f)
    {
        var l = Layer(layer);
        var state = l == null ? null : FindState(l, stateName);
        if (l == null || state == null) return false;
        int oldCur = l.Cur, oldNext = l.Next;
        var curInfo = Info(l, l.Cur, l.CurN);
        var nextInfo = Info(l, l.Next, l.NextN);
        l.Cur = state.Index;
        l.CurN = l.CurPrev = float.IsFinite(normalizedTime) ? normalizedTime : 0f;
        l.Next = -1;
        l.Elapsed = l.Duration = 0f;
        Call(Hook.Enter, l, layer, state.Index, Info(l, state.Index, l.CurN));
        if (oldNext >= 0) Call(Hook.Exit, l, layer, oldNext, nextInfo);
        if (oldCur >= 0) Call(Hook.Exit, l, layer, oldCur, curInfo);
        return true;
    }

    /// <summary>Blends from what the layer plays to a state over <paramref name="seconds"/> (at once for 0).</summary>
    public bool CrossFade(string stateName, float seconds, int layer = 0)
    {
        if (!(seconds > 0f)) return Play(stateName, layer);
        var l = Layer(layer);
        var state = l == null ? null : FindState(l, stateName);
        if (l == null || state == null) return false;
        Begin(l, layer, state.Index, seconds);
        return true;
    }

    /// <summary>The state a layer is in (the one being left, while blending).</summary>
    public StateInfo GetCurrentStateInfo(int layer = 0)
    {
        var l = Layer(layer);
        return l == null ? default : Info(l, l.Cur, l.CurN);
    }

    /// <summary>The state a layer is blending into; empty when it is not blending.</summary>
    public StateInfo GetNextStateInfo(int layer = 0)
    {
        var l = Layer(layer);
        return l == null ? default : Info(l, l.Next, l.NextN);
    }

    public bool IsInTransition(int layer = 0) => Layer(layer)?.Next >= 0;

    /// <summary>Registers a hook on a state of this animator only (in <paramref name="layer"/>, or the first layer that has the state).</summary>
    public bool AddStateHook(string stateName, IStateHook hook, int layer = -1)
    {
        var state = FindHookState(stateName, layer);
        if (state == null) return false;
        if (!_hooks.TryGetValue(state, out var list)) _hooks[state] = list = new List<IStateHook>();
        if (!list.Contains(hook)) list.Add(hook);
        return true;
    }

    public bool RemoveStateHook(string stateName, IStateHook hook, int layer = -1)
    {
        var state = FindHookState(stateName, layer);
        return state != null && _hooks.TryGetValue(state, out var list) && list.Remove(hook);
    }

    // ---- goals applied after the pose ------------------------------------------------------

    /// <summary>The world point the chest and head turn towards while the look-at weight is above 0.</summary>
    public void SetLookAtPosition(Vector3 worldPoint)
    {
        _lookAt = worldPoint;
        _hasLookAt = true;
    }

    /// <summary>How much to look at the point (0 off, 1 fully); the chest takes <paramref name="bodyWeight"/> of the turn and the head <paramref name="headWeight"/> of the rest.</summary>
    public void SetLookAtWeight(float weight, float bodyWeight = 0.3f, float headWeight = 1f)
    {
        _lookWeight = MathUtil.Clamp01(weight);
        _bodyWeight = MathUtil.Clamp01(bodyWeight);
        _headWeight = MathUtil.Clamp01(headWeight);
    }

    /// <summary>Bends an arm so its hand reaches towards a world point (weight 0 leaves the animated arm, 1 reaches fully).</summary>
    public void SetHandGoal(Hand hand, Vector3 worldPosition, float weight)
    {
        var a = ArmFor(hand);
        a.Goal = worldPosition;
        a.Target = null;
        a.Weight = MathUtil.Clamp01(weight);
    }

    /// <summary>Bends an arm towards a transform, read after the pose is written (a grip on a gun held in the other hand follows it).</summary>
    public void SetHandGoal(Hand hand, Transform target, float weight)
    {
        var a = ArmFor(hand);
        a.Target = target;
        a.Weight = MathUtil.Clamp01(weight);
    }

    public void SetHandGoalWeight(Hand hand, float weight) => ArmFor(hand).Weight = MathUtil.Clamp01(weight);
    public float GetHandGoalWeight(Hand hand) => ArmFor(hand).Weight;

    /// <summary>Forgets the bones and takes their current local values as the new rest pose at the next evaluation.</summary>
    public void Rebind()
    {
        _mixer = null;
        _posed = false;
    }

    // ---- evaluation ------------------------------------------------------------------------

    protected internal override void OnAfterFrame() => Evaluate(Time.DeltaTime);

    /// <summary>One evaluation over <paramref name="dt"/> game seconds (the after-frame update calls it).</summary>
    internal void Evaluate(float dt)
    {
        if (!EnsureReady()) return;
        if (!float.IsFinite(dt) || dt < 0f) dt = 0f;
        if (float.IsFinite(Speed)) dt *= MathF.Max(0f, Speed);

        for (int i = 0; i < _layers.Length; i++) StepLayer(i, dt);
        for (int i = 0; i < _consume.Length; i++)
        {
            if (!_consume[i]) continue;
            _consume[i] = false;
            _values[i] = 0f;
        }

        EnsureBound();
        if (!PoseDueThisFrame())
        {
            // The bones keep the last pose written (look-at and hand goals included); only the travel moves on.
            AccumulateRootMotion(out var skippedTravel, out float skippedTurn);
            MoveByRootMotion(skippedTravel, skippedTurn);
            return;
        }
        _posed = true;
        var mixer = _mixer!;
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Cur < 0) continue;
            float f = Blend(l);
            mixer.BeginLayer();
            AddState(l, l.Cur, l.CurN, 1f - f);
            if (l.Next >= 0) AddState(l, l.Next, l.NextN, f);
            mixer.EndLayer(l.Weight, l.Mask);
        }
        TakeRootMotion(out var travel, out float turn);
        mixer.Apply();
        MoveByRootMotion(travel, turn);

        if (_hasLookAt && _lookWeight > 0f)
        {
            TurnTowards(_chest, _chestAxis, _lookWeight * _bodyWeight);
            TurnTowards(_head, _headAxis, _lookWeight * _headWeight);
        }
        Reach(_rightArm);
        Reach(_leftArm);
    }

    /// <summary>Whether this evaluation writes the pose: always for near figures, else in this figure's turn.</summary>
    private bool PoseDueThisFrame()
    {
        if (!ReduceFarDetail || !_posed) return true;
        var runtime = Owner?.Runtime;
        if (runtime == null || !runtime.AnimationViewpoint.TryGet(out var viewer)) return true;
        float d2 = Vector3.DistanceSquared(Transform.Position, viewer);
        float near = FullDetailDistance, far = LowDetailDistance;
        if (!(d2 > near * near)) return true;
        int every = d2 > far * far ? 4 : 2;
        if (_phase < 0) _phase = runtime.AnimationViewpoint.NextPhase();
        return ((runtime.Time.FrameCount + _phase) & (every - 1)) == 0;
    }

    private void StepLayer(int li, float dt)
    {
        var l = _layers[li];
        if (l.Cur < 0) return;
        l.CurPrev = l.CurN;
        l.CurN += dt * Rate(l, l.Cur);
        RunEvents(l, l.Cur, l.CurPrev, l.CurN);
        if (l.Next >= 0)
        {
            l.NextPrev = l.NextN;
            l.NextN += dt * Rate(l, l.Next);
            RunEvents(l, l.Next, l.NextPrev, l.NextN);
            l.Elapsed += dt;
            if (l.Elapsed >= l.Duration) Complete(l, li);
        }

        var t = FindTransition(l);
        if (t != null)
        {
            foreach (var c in t.Conditions)
            {
                if (c.Mode != ConditionMode.Trigger) continue;
                int p = _machine!.ParameterIndex(c.Parameter);
                if (p >= 0) _consume[p] = true;
            }
            Begin(l, li, t.To.Index, t.Duration);
        }

        // The state info is only made for states something listens to (most states of a crowd have no hooks).
        if (l.Cur >= 0 && HasHooks(l, l.Cur)) Call(Hook.Update, l, li, l.Cur, Info(l, l.Cur, l.CurN));
        if (l.Next >= 0 && HasHooks(l, l.Next)) Call(Hook.Update, l, li, l.Next, Info(l, l.Next, l.NextN));
    }

    private AnimatorTransition? FindTransition(LayerRun l)
    {
        var states = l.Def.States;
        bool blending = l.Next >= 0;
        int active = blending ? l.Next : l.Cur;
        double prev = blending ? l.NextPrev : l.CurPrev, now = blending ? l.NextN : l.CurN;
        var activeState = states[active];
        if (!activeState.IgnoresAnyState)
        {
            var any = l.Def.AnyStateTransitions;
            for (int i = 0; i < any.Count; i++)
            {
                var t = any[i];
                if (t.To.Index == active && !t.CanTransitionToSelf) continue;
                if (ExitReached(t, activeState, prev, now) && ConditionsHold(t)) return t;
            }
        }
        if (blending) return null;
        var own = states[l.Cur].Transitions;
        for (int i = 0; i < own.Count; i++)
        {
            var t = own[i];
            if (ExitReached(t, states[l.Cur], l.CurPrev, l.CurN) && ConditionsHold(t)) return t;
        }
        return null;
    }

    private static bool ExitReached(AnimatorTransition t, AnimatorState state, double prev, double now)
    {
        if (t.ExitTime is not float e) return true;
        if (state.Loop && e < 1f) return Math.Floor(prev - e) < Math.Floor(now - e);
        return now >= e;
    }

    private bool ConditionsHold(AnimatorTransition t)
    {
        var conditions = t.Conditions;
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            int p = _machine!.ParameterIndex(c.Parameter);
            if (p < 0) return false;
            float v = _values[p];
            bool ok = c.Mode switch
            {
                ConditionMode.Greater => v > c.Threshold,
                ConditionMode.Less => v < c.Threshold,
                ConditionMode.Equals => (int)v == (int)c.Threshold,
                ConditionMode.NotEquals => (int)v != (int)c.Threshold,
                ConditionMode.True => v != 0f,
                ConditionMode.False => v == 0f,
                _ => v != 0f,
            };
            if (!ok) return false;
        }
        return true;
    }

    /// <summary>Starts blending into a state. A blend already running is cut: whichever of its two states weighs more is kept as the one left.</summary>
    private void Begin(LayerRun l, int li, int to, float duration)
    {
        int dropped = -1;
        StateInfo droppedInfo = default;
        if (l.Next >= 0)
        {
            if (Blend(l) >= 0.5f)
            {
                dropped = l.Cur;
                droppedInfo = Info(l, l.Cur, l.CurN);
                l.Cur = l.Next;
                l.CurN = l.NextN;
                l.CurPrev = l.NextPrev;
            }
            else
            {
                dropped = l.Next;
                droppedInfo = Info(l, l.Next, l.NextN);
            }
        }
        l.Next = to;
        l.NextN = l.NextPrev = 0.0;
        l.Elapsed = 0f;
        l.Duration = MathF.Max(0f, duration);
        Call(Hook.Enter, l, li, to, Info(l, to, 0.0));
        if (dropped >= 0) Call(Hook.Exit, l, li, dropped, droppedInfo);
        if (l.Duration <= 0f && l.Next == to) Complete(l, li);
    }

    private void Complete(LayerRun l, int li)
    {
        int old = l.Cur;
        var info = Info(l, l.Cur, l.CurN);
        l.Cur = l.Next;
        l.CurN = l.NextN;
        l.CurPrev = l.NextPrev;
        l.Next = -1;
        l.Elapsed = l.Duration = 0f;
        if (old >= 0) Call(Hook.Exit, l, li, old, info);
    }

    private static float Blend(LayerRun l) =>
        l.Next < 0 ? 0f : l.Duration > 0f ? MathUtil.Clamp01(l.Elapsed / l.Duration) : 1f;

    /// <summary>Normalised time per game second for a state, with its child weights brought up to date.</summary>
    private float Rate(LayerRun l, int s) => StateSpeed(l, s) / StateLength(l, s);

    private float StateSpeed(LayerRun l, int s)
    {
        var state = l.Def.States[s];
        float speed = state.Speed;
        if (state.SpeedParameter.Length > 0) speed *= GetFloat(state.SpeedParameter);
        return float.IsFinite(speed) ? speed : 0f;
    }

    /// <summary>One pass of a state in seconds; a state with no motion (or an empty one) counts as one second.</summary>
    private float StateLength(LayerRun l, int s)
    {
        var motion = l.Def.States[s].Motion;
        float len = 0f;
        if (motion is AnimationClip clip) len = clip.Length;
        else if (motion is BlendTree1D tree)
        {
            var w = l.Weights[s];
            tree.ComputeWeights(GetFloatQuiet(tree.Parameter), w);
            len = tree.LengthAt(w);
        }
        return len > 1e-4f ? len : 1f;
    }

    private void AddState(LayerRun l, int s, double n, float weight)
    {
        if (weight <= 0f) return;
        var bound = l.Bound![s];
        if (bound.Length == 0) return;
        StateLength(l, s);
        var w = l.Weights[s];
        bool loop = l.Def.States[s].Loop;
        for (int i = 0; i < bound.Length; i++)
        {
            float cw = w[i] * weight;
            if (cw <= 0f) continue;
            _mixer!.Add(bound[i], LocalTime(bound[i].Clip, n, loop), cw);
        }
    }

    private static float LocalTime(AnimationClip clip, double n, bool loop)
    {
        double len = clip.Length;
        if (!loop) return (float)(Math.Clamp(n, 0.0, 1.0) * len);
        if (clip.Wrap == WrapMode.PingPong) return clip.WrapTime(n * len);
        return (float)((n - Math.Floor(n)) * len);
    }

    private void RunEvents(LayerRun l, int s, double from, double to)
    {
        if (l.Def.States[s].Motion is not AnimationClip clip || clip.Events.Count == 0) return;
        clip.RunEvents(from * clip.Length, to * clip.Length, l.Def.States[s].Loop, Owner);
    }

    private StateInfo Info(LayerRun l, int s, double n)
    {
        if (s < 0) return default;
        var state = l.Def.States[s];
        return new StateInfo(state.Name, (float)n, StateLength(l, s), state.Loop, StateSpeed(l, s));
    }

    // ---- root motion -----------------------------------------------------------------------

    /// <summary>The root bone's horizontal travel and turn over this evaluation, from the curves alone (no pose needed).</summary>
    private bool AccumulateRootMotion(out Vector3 travel, out float turn)
    {
        travel = Vector3.Zero;
        turn = 0f;
        if (_mixer!.RootMotionSlot < 0 || _layers.Length == 0) return false;
        var l = _layers[0];
        if (l.Cur < 0) return false;
        float f = Blend(l);
        Accumulate(l, l.Cur, l.CurPrev, l.CurN, 1f - f, ref travel, ref turn);
        if (l.Next >= 0) Accumulate(l, l.Next, l.NextPrev, l.NextN, f, ref travel, ref turn);
        return true;
    }

    private void TakeRootMotion(out Vector3 travel, out float turn)
    {
        var mixer = _mixer!;
        int slot = mixer.RootMotionSlot;
        if (!AccumulateRootMotion(out travel, out turn)) return;

        if (!ApplyRootMotion || !mixer.TryGetMixed(slot, out var pos, out var rot)) return;
        var bone = mixer.Bone(slot);
        bool self = bone == Transform;
        var keep = self ? bone.LocalPosition : mixer.RestPosition(slot);
        mixer.OverridePosition(slot, new Vector3(keep.X, pos.Y, keep.Z));
        var e = MathUtil.ToEuler(rot);
        float yaw = self ? bone.LocalEulerAngles.Y : mixer.RestEuler(slot).Y;
        mixer.OverrideRotation(slot, MathUtil.Euler(e.X, yaw, e.Z));
    }

    private void Accumulate(LayerRun l, int s, double prev, double now, float weight, ref Vector3 travel, ref float turn)
    {
        if (weight <= 0f) return;
        var bound = l.Bound![s];
        var w = l.Weights[s];
        bool loop = l.Def.States[s].Loop;
        for (int i = 0; i < bound.Length; i++)
        {
            var b = bound[i];
            if (b.RootX == null && b.RootZ == null && b.RootYaw == null) continue;
            float cw = w[i] * weight;
            double len = b.Clip.Length;
            if (cw <= 0f || len <= 0) continue;
            double t0 = prev * len, t1 = now * len;
            travel.X += cw * CurveDelta(b.RootX, t0, t1, len, loop);
            travel.Z += cw * CurveDelta(b.RootZ, t0, t1, len, loop);
            turn += cw * CurveDelta(b.RootYaw, t0, t1, len, loop);
        }
    }

    /// <summary>How much a curve's value changes between two playback times, counting each loop's whole run.</summary>
    private static float CurveDelta(Curve? c, double t0, double t1, double len, bool loop)
    {
        if (c == null || t1 == t0) return 0f;
        if (!loop) return c.Evaluate((float)Math.Clamp(t1, 0, len)) - c.Evaluate((float)Math.Clamp(t0, 0, len));
        double k0 = Math.Floor(t0 / len), k1 = Math.Floor(t1 / len);
        float l0 = (float)(t0 - k0 * len), l1 = (float)(t1 - k1 * len);
        if (k0 == k1) return c.Evaluate(l1) - c.Evaluate(l0);
        float start = c.Evaluate(0f), end = c.Evaluate((float)len);
        return (end - c.Evaluate(l0)) + (float)(k1 - k0 - 1) * (end - start) + (c.Evaluate(l1) - start);
    }

    private void MoveByRootMotion(Vector3 travel, float turn)
    {
        int slot = _mixer!.RootMotionSlot;
        if (slot < 0) { DeltaPosition = Vector3.Zero; DeltaRotation = Quaternion.Identity; return; }
        var space = _mixer.Bone(slot).Parent;
        var worldTravel = space != null ? space.TransformVector(travel) : travel;
        var axis = space != null ? space.Up : Vector3.UnitY;
        var worldTurn = turn != 0f ? Quaternion.CreateFromAxisAngle(axis, turn * MathUtil.Deg2Rad) : Quaternion.Identity;
        DeltaPosition = worldTravel;
        DeltaRotation = worldTurn;
        if (!ApplyRootMotion) return;
        if (OnRootMotion != null) { OnRootMotion(worldTravel, worldTurn); return; }
        if (worldTravel != Vector3.Zero) Transform.Position += worldTravel;
        if (turn != 0f) Transform.Rotation = worldTurn * Transform.Rotation;
    }

    // ---- look-at and hands -----------------------------------------------------------------

    private sealed class Arm
    {
        public Transform? Upper, Lower, Hand;
        public Vector3 HintInParent;
        public Vector3 Goal;
        public Transform? Target;
        public float Weight;
    }

    private Arm ArmFor(Hand hand) => hand == Platform.Hand.Left ? _leftArm : _rightArm;

    private void TurnTowards(Transform? bone, Vector3 axis, float weight)
    {
        if (bone == null || weight <= 0f) return;
        var rot = bone.Rotation;
        var from = Vector3.Transform(axis, rot);
        var to = _lookAt - bone.Position;
        if (to.LengthSquared() < 1e-8f) return;
        var turn = FromTo(from, to);
        float angle = MathUtil.Angle(from, to);
        float limit = MathF.Max(0f, LookAtMaxDegrees);
        float share = weight * (angle > limit && angle > 0f ? limit / angle : 1f);
        if (share < 1f) turn = Quaternion.Slerp(Quaternion.Identity, turn, share);
        bone.Rotation = turn * rot;
    }

    private static void Reach(Arm arm)
    {
        if (arm.Weight <= 0f || arm.Upper == null || arm.Lower == null || arm.Hand == null) return;
        Vector3 goal;
        if (arm.Target != null)
        {
            if (arm.Target.Owner.IsDestroyed) return;
            goal = arm.Target.Position;
        }
        else goal = arm.Goal;
        var parent = arm.Upper.Parent;
        var hint = parent != null ? Vector3.Transform(arm.HintInParent, parent.Rotation) : arm.HintInParent;
        SolveTwoBone(arm.Upper, arm.Lower, arm.Hand, goal, hint, arm.Weight);
    }

    /// <summary>
    /// Turns a two-bone limb so its end reaches towards <paramref name="goal"/> (as far as it can), bending the
    /// middle joint towards <paramref name="bendHint"/>.
    /// </summary>
    internal static void SolveTwoBone(Transform upper, Transform lower, Transform end, Vector3 goal, Vector3 bendHint, float weight)
    {
        var s = upper.Position;
        var e = lower.Position;
        var h = end.Position;
        var target = Vector3.Lerp(h, goal, MathUtil.Clamp01(weight));
        float a = Vector3.Distance(s, e), b = Vector3.Distance(e, h);
        var d = target - s;
        float len = d.Length();
        if (a < 1e-5f || b < 1e-5f || len < 1e-5f) return;
        var dir = d / len;
        float dist = MathUtil.Clamp(len, MathF.Abs(a - b) + 1e-4f, a + b - 1e-4f);

        var side = MathUtil.ProjectOnPlane(bendHint, dir);
        if (side.LengthSquared() < 1e-8f) side = MathUtil.ProjectOnPlane(e - s, dir);
        if (side.LengthSquared() < 1e-8f) side = MathUtil.ProjectOnPlane(MathF.Abs(dir.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, dir);
        side = Vector3.Normalize(side);

        float cos = MathUtil.Clamp((a * a + dist * dist - b * b) / (2f * a * dist), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
        var elbow = s + dir * (a * cos) + side * (a * sin);
        upper.Rotation = FromTo(e - s, elbow - s) * upper.Rotation;

        var e2 = lower.Position;
        var h2 = end.Position;
        lower.Rotation = FromTo(h2 - e2, s + dir * dist - e2) * lower.Rotation;
    }

    /// <summary>The shortest rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-8f || lt < 1e-8f) return Quaternion.Identity;
        var f = from / lf;
        var t = to / lt;
        float dot = MathUtil.Clamp(Vector3.Dot(f, t), -1f, 1f);
        if (dot > 0.999999f) return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        return Quaternion.CreateFromAxisAngle(Vector3.Normalize(Vector3.Cross(f, t)), MathF.Acos(dot));
    }

    // ---- set-up ----------------------------------------------------------------------------

    private enum Hook { Enter, Update, Exit }

    private sealed class LayerRun
    {
        public required AnimatorLayer Def;
        public float Weight;
        public int Cur = -1, Next = -1;
        public double CurN, CurPrev, NextN, NextPrev;
        public float Elapsed, Duration;
        public required float[][] Weights;
        public BoundClip[][]? Bound;
        public BoneMask? Mask;
    }

    private bool EnsureReady()
    {
        if (_ready) return true;
        if (_machine == null || Owner == null) return false;
        _ready = true;
        var parameters = _machine.Parameters;
        _values = new float[parameters.Count];
        _kinds = new ParameterKind[parameters.Count];
        _consume = new bool[parameters.Count];
        for (int i = 0; i < parameters.Count; i++)
        {
            _values[i] = parameters[i].Kind == ParameterKind.Trigger ? 0f : parameters[i].DefaultValue;
            _kinds[i] = parameters[i].Kind;
        }
        var layers = _machine.Layers;
        _layers = new LayerRun[layers.Count];
        for (int i = 0; i < layers.Count; i++)
        {
            var def = layers[i];
            var weights = new float[def.States.Count][];
            for (int s = 0; s < weights.Length; s++)
            {
                var m = def.States[s].Motion;
                weights[s] = m is BlendTree1D tree ? new float[tree.Children.Count] : m is AnimationClip ? new[] { 1f } : Array.Empty<float>();
            }
            _layers[i] = new LayerRun
            {
                Def = def,
                Weight = MathUtil.Clamp01(def.Weight),
                Weights = weights,
                Cur = def.DefaultState?.Index ?? -1,
                Mask = def.Mask.Count > 0 ? new BoneMask(def.Mask) : null,
            };
            foreach (var state in def.States)
            {
                foreach (var t in state.Transitions) CheckConditions(t);
                if (state.SpeedParameter.Length > 0 && _machine.ParameterIndex(state.SpeedParameter) < 0)
                    Report(state.SpeedParameter, $"Animator on '{Name}': state '{state.Name}' is sped by unknown parameter '{state.SpeedParameter}'.");
            }
            foreach (var t in def.AnyStateTransitions) CheckConditions(t);
        }
        for (int i = 0; i < _layers.Length; i++)
        {
            var l = _layers[i];
            if (l.Cur >= 0) Call(Hook.Enter, l, i, l.Cur, Info(l, l.Cur, 0.0));
        }
        return true;
    }

    private void CheckConditions(AnimatorTransition t)
    {
        foreach (var c in t.Conditions)
        {
            int p = _machine!.ParameterIndex(c.Parameter);
            if (p < 0) Report(c.Parameter, $"Animator on '{Name}': a transition to '{t.To.Name}' reads unknown parameter '{c.Parameter}'.");
            else if ((c.Mode == ConditionMode.Trigger) != (_kinds[p] == ParameterKind.Trigger))
                Report(c.Parameter, $"Animator on '{Name}': a transition to '{t.To.Name}' reads '{c.Parameter}' as the wrong kind.");
        }
    }

    private void EnsureBound()
    {
        if (_mixer != null) return;
        var mixer = new PoseMixer(Transform, Name);
        _mixer = mixer;
        var root = Resolve(RootMotionBone);
        mixer.SetRootMotionSlot(root != null ? mixer.SlotFor(root) : -1);
        foreach (var l in _layers)
        {
            var states = l.Def.States;
            l.Bound = new BoundClip[states.Count][];
            for (int s = 0; s < states.Count; s++)
            {
                l.Bound[s] = states[s].Motion switch
                {
                    AnimationClip clip => new[] { mixer.Bind(clip) },
                    BlendTree1D tree => BindAll(mixer, tree),
                    _ => Array.Empty<BoundClip>(),
                };
            }
        }

        // Bones the machine's clips move go back to rest whenever no playing state moves them (the object itself excepted: game code moves it).
        for (int slot = 0; slot < mixer.SlotCount; slot++)
            if (mixer.Bone(slot) != Transform) mixer.MarkAlwaysWritten(slot);

        var forward = Transform.Forward;
        _chest = BindTurned(ChestBone);
        _head = BindTurned(HeadBone);
        if (_chest != null) _chestAxis = Vector3.Transform(forward, Quaternion.Inverse(_chest.Rotation));
        if (_head != null) _headAxis = Vector3.Transform(forward, Quaternion.Inverse(_head.Rotation));
        BindArm(_leftArm, LeftUpperArmBone, LeftLowerArmBone, LeftHandBone, LeftElbowHint);
        BindArm(_rightArm, RightUpperArmBone, RightLowerArmBone, RightHandBone, RightElbowHint);
    }

    private static BoundClip[] BindAll(PoseMixer mixer, BlendTree1D tree)
    {
        var bound = new BoundClip[tree.Children.Count];
        for (int i = 0; i < bound.Length; i++) bound[i] = mixer.Bind(tree.Children[i].Clip);
        return bound;
    }

    private void BindArm(Arm arm, string upper, string lower, string hand, Vector3 hint)
    {
        arm.Upper = BindTurned(upper);
        arm.Lower = BindTurned(lower);
        arm.Hand = Resolve(hand);
        var worldHint = Transform.TransformDirection(hint);
        var parent = arm.Upper?.Parent;
        arm.HintInParent = parent != null ? Vector3.Transform(worldHint, Quaternion.Inverse(parent.Rotation)) : worldHint;
    }

    /// <summary>A bone the post-pose goals turn: it is written every evaluation so the turn never builds up.</summary>
    private Transform? BindTurned(string nameOrPath)
    {
        var t = Resolve(nameOrPath);
        if (t != null) _mixer!.MarkAlwaysWritten(_mixer.SlotFor(t));
        return t;
    }

    private Transform? Resolve(string nameOrPath)
    {
        if (nameOrPath.Length == 0) return Transform;
        var t = Transform.Find(nameOrPath);
        if (t == null && !nameOrPath.Contains('/')) t = Object.FindDescendant(nameOrPath)?.Transform;
        return t;
    }

    private LayerRun? Layer(int layer)
    {
        if (!EnsureReady())
        {
            ReportNotReady();
            return null;
        }
        if ((uint)layer < (uint)_layers.Length) return _layers[layer];
        Report("#layer" + layer, $"Animator on '{Name}': no layer {layer}.");
        return null;
    }

    private AnimatorState? FindState(LayerRun l, string name)
    {
        var s = l.Def.FindState(name);
        if (s == null) Report("#state" + name, $"Animator on '{Name}': layer '{l.Def.Name}' has no state '{name}'.");
        return s;
    }

    private AnimatorState? FindHookState(string name, int layer)
    {
        if (_machine == null) { ReportNotReady(); return null; }
        var layers = _machine.Layers;
        for (int i = 0; i < layers.Count; i++)
        {
            if (layer >= 0 && i != layer) continue;
            var s = layers[i].FindState(name);
            if (s != null) return s;
        }
        Report("#state" + name, $"Animator on '{Name}': no state '{name}' to hook.");
        return null;
    }

    private int Param(string name, ParameterKind kind, bool allowTrigger = false)
    {
        if (!EnsureReady())
        {
            ReportNotReady();
            return -1;
        }
        int i = _machine!.ParameterIndex(name);
        if (i < 0)
        {
            Report(name, $"Animator on '{Name}': no parameter '{name}'.");
            return -1;
        }
        if (_kinds[i] != kind && !(allowTrigger && _kinds[i] == ParameterKind.Trigger))
        {
            Report(name, $"Animator on '{Name}': parameter '{name}' is a {_kinds[i]}, not a {kind}.");
            return -1;
        }
        return i;
    }

    /// <summary>A float parameter for a blend tree; a missing one reads 0 (reported when the machine was checked).</summary>
    private float GetFloatQuiet(string name)
    {
        int i = _machine!.ParameterIndex(name);
        return i >= 0 ? _values[i] : 0f;
    }

    private void ReportNotReady()
    {
        if (_machine == null) Report("", $"Animator on '{(Owner != null ? Owner.Name : "?")}' has no state machine.");
        else Report("", "An animator was used before it was added to an object; the call is ignored.");
    }

    private void Report(string key, string message)
    {
        if (_reported.Add(key)) Log.Write(message);
    }

    private bool HasHooks(LayerRun l, int s)
    {
        var state = l.Def.States[s];
        return state.Hooks.Count > 0 || (_hooks.Count > 0 && _hooks.ContainsKey(state));
    }

    private void Call(Hook kind, LayerRun l, int li, int s, StateInfo info)
    {
        if (s < 0) return;
        var state = l.Def.States[s];
        for (int i = 0; i < state.Hooks.Count; i++) Invoke(kind, state.Hooks[i], info, li);
        if (_hooks.Count > 0 && _hooks.TryGetValue(state, out var list))
            for (int i = 0; i < list.Count; i++) Invoke(kind, list[i], info, li);
    }

    private void Invoke(Hook kind, IStateHook hook, StateInfo info, int layer)
    {
        try
        {
            switch (kind)
            {
                case Hook.Enter: hook.OnStateEnter(this, info, layer); break;
                case Hook.Update: hook.OnStateUpdate(this, info, layer); break;
                default: hook.OnStateExit(this, info, layer); break;
            }
        }
        catch (Exception ex)
        {
            var runtime = Owner?.Runtime;
            if (runtime != null) runtime.ReportException(ex, this, "state hook " + kind);
            else Log.Write($"Exception in a state hook on '{Owner?.Name}': {ex}");
        }
    }
}
