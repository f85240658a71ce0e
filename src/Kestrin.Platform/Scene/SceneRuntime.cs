using System.Numerics;
using Kestrin.Platform.Diagnostics;

namespace Kestrin.Platform;

/// <summary>
/// Runs one world of scene objects and owns the services its components reach: time, input, routines, delayed
/// calls, scenes, widgets, audio, navigation, the preference store and device services.
///
/// <para><b>The frame.</b> A host (the desktop window, a test, a benchmark) drives the runtime one frame at a time:
/// it feeds input, calls <see cref="RunFrame"/>, draws, calls <see cref="RunGui"/> and then <see cref="EndFrame"/>
/// (<see cref="Step"/> does all of it for headless hosts). Within a frame the order is always:</para>
/// <list type="number">
/// <item>Creation and enable happen when an object enters the scene or is first activated (all creations of a
/// batch run before its enables). Start runs before the next physics step or frame update.</item>
/// <item>Widget pointer events (down, up, drag, enter, exit, click) for this frame's input.</item>
/// <item>Physics steps, as many as the scaled-time accumulator holds (capped per frame). Each step: pending starts,
/// every <see cref="Component.OnPhysicsStep"/>, the physics world's integration and its contact callbacks,
/// then routines waiting for the physics step.</item>
/// <item>Pending starts, then every <see cref="Component.OnFrame"/>.</item>
/// <item>Routines waiting a frame, seconds of game or real time, a condition or another routine; then due delayed
/// calls; then delayed destroys.</item>
/// <item>The navigation update (<see cref="NavigationService"/>): paths asked for this frame are found, then every
/// <see cref="NavAgent"/> steers, keeps clear of the others and moves its object.</item>
/// <item>Every <see cref="Component.OnAfterFrame"/>. Animation is applied here: each <see cref="ClipPlayer"/> and
/// <see cref="Animator"/> moves on by the frame's game time and writes its pose (an animator then applies its look-at and
/// hand goals), so whatever the frame updates asked for shows in this frame's pose.</item>
/// <item>The host draws: cameras in depth order, then the widget canvases.</item>
/// <item>The immediate-mode GUI pass (<see cref="Component.OnGui"/>).</item>
/// <item>End of frame: routines waiting for the end of frame, a requested scene load, removal of destroyed
/// objects from the update lists, and a flush of the preference store if it changed.</item>
/// </list>
/// <para>A destroyed object or component reads as absent at once: finds and component lookups skip it, its
/// routines and delayed calls are dropped, and it gets no further callbacks. An exception thrown by a component is
/// logged with the component's name and the frame carries on.</para>
/// </summary>
public sealed class SceneRuntime
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _physicsList = new();
    private readonly List<Component> _frameList = new();
    private readonly List<Component> _afterList = new();
    private readonly List<Component> _guiList = new();
    private readonly List<Component> _startQueue = new();
    private readonly List<(SceneObject Target, double Due)> _delayedDestroys = new();
    private readonly HashSet<string> _reportedErrors = new();
    private readonly InputWriter _inputWriter;
    private bool _listsDirty;

    public SceneRuntime(PreferenceStore? preferences = null)
    {
        Time = new GameTime();
        Input = new InputState();
        _inputWriter = new InputWriter(Input);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCalls(this);
        Scenes = new SceneLoader(this);
        Widgets = new WidgetSystem(this);
        Audio = new AudioService(this);
        Display = new Display();
        Device = new DeviceServices();
        Rendering = new RenderSettings();
        Preferences = preferences ?? PreferenceStore.InMemory();
        Gui = new ImmediateGui(this);
        Physics = new PhysicsWorld(this);
        Navigation = new NavigationService(this);
        _guiCall = c => c.OnGui(Gui);
        MakeCurrent();
    }

    [ThreadStatic] private static SceneRuntime? _current;

    /// <summary>
    /// The runtime this thread last made, stepped, drew, loaded a scene in or added objects to. Scene-wide
    /// instances reached by a static name (a manager's <c>Instance</c>) read through it, so two runtimes on two
    /// threads never see each other's, and one thread working two runtimes in turn sees the one it touched last.
    /// Code that holds its runtime should use <see cref="Instances"/> directly.
    /// </summary>
    public static SceneRuntime? Current => _current;

    /// <summary>Makes this the thread's <see cref="Current"/> runtime (every frame, load and add does it too).</summary>
    public void MakeCurrent() => _current = this;

    /// <summary>The scene's one-of-a-kind managers by type; cleared when a scene loads.</summary>
    public SceneInstances Instances { get; } = new();

    /// <summary>The scene's object pools by name; cleared when a scene loads.</summary>
    public ObjectPools Pools => _pools ??= new ObjectPools(this);
    private ObjectPools? _pools;

    /// <summary>What lasts for the whole run whatever scene is loaded (the game's choices between scenes); never cleared.</summary>
    public SceneInstances RunState { get; } = new();

    private readonly Action<Component> _guiCall; // made once: a lambda over the GUI would be a new delegate every frame

    public GameTime Time { get; }
    public InputState Input { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCalls DelayedCalls { get; }
    public SceneLoader Scenes { get; }
    public WidgetSystem Widgets { get; }
    public AudioService Audio { get; }
    public Display Display { get; }
    public DeviceServices Device { get; }
    public RenderSettings Rendering { get; }
    public PreferenceStore Preferences { get; }
    public ImmediateGui Gui { get; }
    /// <summary>The navigation mesh, its queries and the agents walking on it; the mesh is cleared when a scene loads.</summary>
    public NavigationService Navigation { get; }

    /// <summary>Where the figures are seen from, for animators that pose far figures less often.</summary>
    internal AnimationViewpoint AnimationViewpoint => _animationViewpoint ??= new AnimationViewpoint(this);
    private AnimationViewpoint? _animationViewpoint;

    /// <summary>The physics world; stepped after the physics-step callbacks.</summary>
    public PhysicsWorld Physics { get; }
    /// <summary>
    /// The game's dice: every random choice that changes play (damage rolls, aim scatter, spawn points, decisions)
    /// draws from here, on the main thread, so seeding it (tests, bots, the soak) takes chance out of a run: the same
    /// scene and input give the same rolls. (Whole runs can still part ways where iteration order differs, e.g.
    /// between processes.)
    /// Looks and sounds (pitch, which footstep, a decal's spin) use their own randomness, so they never shift it.
    /// </summary>
    public Random Random { get; set; } = new();
    /// <summary>Fed at the start of each frame after the devices (see <see cref="IInputDriver"/>); null for none.</summary>
    public IInputDriver? InputDriver { get; set; }

    /// <summary>Root objects in scene order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Exceptions caught from components since the runtime started.</summary>
    public int ExceptionCount { get; private set; }

    // ---- placing objects -------------------------------------------------------------------

    /// <summary>Takes a detached object (and everything under it) into the scene as a root; creation and enable run now.</summary>
    public SceneObject Add(SceneObject obj, Vector3? position = null, Quaternion? rotation = null)
    {
        if (obj.IsDestroyed) throw new InvalidOperationException($"'{obj.Name}' is destroyed.");
        if (obj.Runtime != null) throw new InvalidOperationException($"'{obj.Name}' is already in a scene.");
        if (obj.Transform.Parent != null) throw new InvalidOperationException($"'{obj.Name}' has a parent; add the root instead.");
        MakeCurrent();
        if (position.HasValue) obj.Transform.LocalPosition = position.Value;
        if (rotation.HasValue) obj.Transform.LocalRotation = rotation.Value;
        _roots.Add(obj);
        Adopt(obj);
        return obj;
    }

    /// <summary>Takes several detached roots in as one batch: every creation runs before any enable.</summary>
    public void AddAll(IReadOnlyList<SceneObject> roots)
    {
        MakeCurrent();
        foreach (var r in roots)
        {
            if (r.IsDestroyed || r.Runtime != null || r.Transform.Parent != null) throw new InvalidOperationException($"'{r.Name}' is not a detached root.");
            _roots.Add(r);
            r.SetRuntime(this);
        }
        var components = new List<Component>();
        foreach (var r in roots) CollectActive(r, components);
        CreateAndEnable(components);
    }

    /// <summary>Builds a copy of a template into the scene.</summary>
    public SceneObject Instantiate(Template template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        MakeCurrent();
        var obj = template.Build();
        if (parent != null)
        {
            if (position.HasValue) obj.Transform.LocalPosition = parent.InverseTransformPoint(position.Value);
            if (rotation.HasValue) obj.Transform.LocalRotation = Quaternion.Inverse(parent.Rotation) * rotation.Value;
            obj.Transform.SetParent(parent, keepWorld: false);
            return obj;
        }
        return Add(obj, position, rotation);
    }

    /// <summary>Creates an empty root object in the scene.</summary>
    public SceneObject CreateObject(string name, Vector3 position = default) => Add(new SceneObject(name), position);

    internal void Adopt(SceneObject obj)
    {
        obj.SetRuntime(this);
        var components = new List<Component>();
        CollectActive(obj, components);
        CreateAndEnable(components);
    }

    // ---- destroying ------------------------------------------------------------------------

    /// <summary>Destroys an object and everything under it, now or after <paramref name="delaySeconds"/> of game time.</summary>
    public void Destroy(SceneObject? target, float delaySeconds = 0f)
    {
        if (target == null || target.IsDestroyed || target.Destroying) return;
        if (delaySeconds > 0f)
        {
            _delayedDestroys.Add((target, Time.Time + delaySeconds));
            return;
        }
        var all = new List<SceneObject>();
        CollectSubtree(target, all);
        // Claim everything first, so a destroy asked for from inside OnDisable or OnDestroyed (of this object, a
        // child or a sibling component) finds it already on its way out instead of starting over.
        var components = new List<Component>();
        foreach (var o in all)
        {
            o.Destroying = true;
            foreach (var c in o.Components)
            {
                if (c.IsDestroyed || c.Destroying) continue; // already being destroyed on its own
                c.Destroying = true;
                components.Add(c);
            }
        }
        foreach (var c in components)
            if (c.EnabledCalled) { c.EnabledCalled = false; Safe(c, "OnDisable", static x => x.OnDisable()); }
        foreach (var c in components)
        {
            if (c.Created) Safe(c, "OnDestroyed", static x => x.OnDestroyed());
            DelayedCalls.DropFor(c);
        }
        Routines.StopAllUnder(target);
        foreach (var o in all) o.MarkDestroyed();
        if (target.Transform.Parent != null) target.Transform.Parent.DetachChild(target.Transform);
        else _roots.Remove(target);
        _listsDirty = true;
    }

    /// <summary>Destroys one component now.</summary>
    public void Destroy(Component? target)
    {
        if (target == null || target.IsDestroyed || target.Destroying) return;
        target.Destroying = true;
        if (target.EnabledCalled) { target.EnabledCalled = false; Safe(target, "OnDisable", static x => x.OnDisable()); }
        if (target.Created) Safe(target, "OnDestroyed", static x => x.OnDestroyed());
        Routines.StopAllFor(target);
        DelayedCalls.DropFor(target);
        target.MarkDestroyed();
        target.Owner?.RemoveComponent(target);
        _listsDirty = true;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossLoads(SceneObject obj)
    {
        var root = obj.Transform.Root.Owner;
        root.SurvivesLoads = true;
    }

    // ---- finding ---------------------------------------------------------------------------

    /// <summary>The first active object with this name, or a path "Root/Child/Grandchild".</summary>
    public SceneObject? Find(string nameOrPath)
    {
        if (nameOrPath.Contains('/'))
        {
            var slash = nameOrPath.IndexOf('/');
            var rootName = nameOrPath[..slash];
            foreach (var r in _roots)
            {
                if (r.Name != rootName || !r.ActiveInHierarchy) continue;
                var t = r.Transform.Find(nameOrPath[(slash + 1)..]);
                if (t != null && t.Owner.ActiveInHierarchy) return t.Owner;
            }
            return null;
        }
        foreach (var o in AllObjects(includeInactive: false))
            if (o.Name == nameOrPath) return o;
        return null;
    }

    /// <summary>The first active object with this tag.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var o in AllObjects(includeInactive: false))
            if (o.Tag == tag) return o;
        return null;
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Fills <paramref name="into"/> (cleared first) with the active objects tagged <paramref name="tag"/>, allocating nothing once it has grown.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        into.Clear();
        WalkActive(tag, into);
    }

    /// <summary>How many active objects carry <paramref name="tag"/>; allocates nothing.</summary>
    public int CountWithTag(string tag) => WalkActive(tag, null);

    // Depth-first over the active objects in scene order, with a kept stack (main thread only, never re-entered).
    private readonly Stack<SceneObject> _tagWalk = new();

    private int WalkActive(string tag, List<SceneObject>? into)
    {
        int count = 0;
        _tagWalk.Clear();
        for (int i = _roots.Count - 1; i >= 0; i--) _tagWalk.Push(_roots[i]);
        while (_tagWalk.Count > 0)
        {
            var o = _tagWalk.Pop();
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            if (o.Tag == tag) { count++; into?.Add(o); }
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) _tagWalk.Push(ch[i].Owner);
        }
        return count;
    }

    /// <summary>The first component of type T on an active object (or on any object, with <paramref name="includeInactive"/>).</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        foreach (var o in AllObjects(includeInactive))
            foreach (var c in o.Components)
                if (!c.IsDestroyed && c is T t && (includeInactive || c.Enabled)) return t;
        return null;
    }

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        FindComponents(list, includeInactive);
        return list;
    }

    /// <summary>
    /// <see cref="FindComponents{T}(bool)"/> into a list the caller keeps (cleared first), in the same order: for
    /// hosts that look every frame, without allocating.
    /// </summary>
    public void FindComponents<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        for (int i = 0; i < _roots.Count; i++) CollectComponents(_roots[i], into, includeInactive);
    }

    private static void CollectComponents<T>(SceneObject o, List<T> into, bool includeInactive) where T : class
    {
        if (o.IsDestroyed || (!includeInactive && !o.ActiveSelf)) return;
        var components = o.Components;
        for (int i = 0; i < components.Count; i++)
            if (!components[i].IsDestroyed && components[i] is T t && (includeInactive || components[i].Enabled)) into.Add(t);
        var children = o.Transform.Children;
        for (int i = 0; i < children.Count; i++) CollectComponents(children[i].Owner, into, includeInactive);
    }

    /// <summary>Every live object, depth first in scene order.</summary>
    public IEnumerable<SceneObject> AllObjects(bool includeInactive = true)
    {
        var stack = new Stack<SceneObject>();
        for (int i = _roots.Count - 1; i >= 0; i--) stack.Push(_roots[i]);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (o.IsDestroyed) continue;
            if (!includeInactive && !o.ActiveSelf) continue;
            yield return o;
            var ch = o.Transform.Children;
            for (int i = ch.Count - 1; i >= 0; i--) stack.Push(ch[i].Owner);
        }
    }

    // ---- the frame -------------------------------------------------------------------------

    /// <summary>Runs everything up to and including the after-frame updates for one frame of <paramref name="realDeltaSeconds"/>.</summary>
    internal void RunFrame(float realDeltaSeconds)
    {
        MakeCurrent();
        if (InputDriver is { } driver)
        {
            try { driver.Feed(this, _inputWriter, realDeltaSeconds); }
            catch (Exception ex) { ReportException(ex, null, "feeding input"); }
        }
        Time.BeginFrame(realDeltaSeconds);
        RunPendingStarts();
        Widgets.ProcessPointers();

        int steps = 0;
        while (Time.TryTakePhysicsStep(steps))
        {
            steps++;
            RunPendingStarts();
            Time.EnterPhysicsStep();
            try
            {
                Invoke(_physicsList, static c => c.OnPhysicsStep(), "OnPhysicsStep");
                try { Physics.Step(Time.PhysicsStep); }
                catch (Exception ex) { ReportException(ex, null); }
                Routines.Resume(WaitKind.PhysicsStep);
            }
            finally
            {
                Time.ExitPhysicsStep();
            }
        }

        RunPendingStarts();
        Invoke(_frameList, static c => c.OnFrame(), "OnFrame");
        Routines.Resume(WaitKind.Frame);
        DelayedCalls.RunDue();
        RunDelayedDestroys();
        Navigation.Update(Time.DeltaTime);
        Invoke(_afterList, static c => c.OnAfterFrame(), "OnAfterFrame");
        Audio.Update(Time.UnscaledDeltaTime);
    }

    /// <summary>The immediate-mode GUI pass; the host draws what it records.</summary>
    internal void RunGui()
    {
        MakeCurrent();
        Gui.BeginPass();
        Invoke(_guiList, _guiCall, "OnGui");
    }

    /// <summary>Ends the frame: end-of-frame routines, a pending scene load, clean-up and the preference flush.</summary>
    internal void EndFrame()
    {
        MakeCurrent();
        Routines.Resume(WaitKind.EndOfFrame);
        Scenes.CompletePendingLoad();
        if (_listsDirty) Compact();
        Input.EndFrame();
        Preferences.FlushIfChanged();
    }

    /// <summary>One whole frame with nothing drawn: the headless host's tick.</summary>
    internal void Step(float realDeltaSeconds)
    {
        RunFrame(realDeltaSeconds);
        RunGui();
        EndFrame();
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="realDeltaSeconds"/> each.</summary>
    internal void Run(int frames, float realDeltaSeconds = 1f / 60f)
    {
        for (int i = 0; i < frames; i++) Step(realDeltaSeconds);
    }

    /// <summary>Runs frames until <paramref name="seconds"/> of real time have passed.</summary>
    internal void RunFor(float seconds, float realDeltaSeconds = 1f / 60f)
    {
        // A zero frame length would ask for endless frames (a float-to-int cast saturates).
        if (!(realDeltaSeconds > 0f) || !(seconds > 0f) || !float.IsFinite(seconds)) return;
        int frames = (int)MathF.Round(seconds / realDeltaSeconds);
        Run(frames, realDeltaSeconds);
    }

    // ---- component lifecycle plumbing ------------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        if (!c.Object.ActiveInHierarchy) return;
        CreateAndEnable(new List<Component> { c });
    }

    internal void ComponentEnabledChanged(Component c)
    {
        if (!c.Created || c.IsDestroyed || !c.Object.ActiveInHierarchy) return;
        if (c.Enabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Safe(c, "OnEnable", static x => x.OnEnable());
            QueueStart(c);
        }
        else if (!c.Enabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Safe(c, "OnDisable", static x => x.OnDisable());
        }
    }

    internal void ActivationChanged(SceneObject obj, bool becameActive)
    {
        if (becameActive)
        {
            var components = new List<Component>();
            CollectActive(obj, components);
            CreateAndEnable(components);
        }
        else
        {
            var all = new List<SceneObject>();
            CollectSubtree(obj, all);
            foreach (var o in all)
                foreach (var c in o.Components.ToArray())
                    if (c.EnabledCalled && !c.IsDestroyed) { c.EnabledCalled = false; Safe(c, "OnDisable", static x => x.OnDisable()); }
            Routines.StopAllUnder(obj);
        }
    }

    internal void NotifyObjectChanged(SceneObject obj) => ObjectChanged?.Invoke(obj);

    /// <summary>Raised when an object's tag or layer changes (the physics world follows it).</summary>
    public event Action<SceneObject>? ObjectChanged;

    internal void AddRoot(SceneObject o) { if (!_roots.Contains(o)) _roots.Add(o); }
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal int RootIndexOf(SceneObject o) => _roots.IndexOf(o);

    internal void SetRootIndex(SceneObject o, int index)
    {
        if (!_roots.Remove(o)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), o);
    }

    /// <summary>Destroys every root that is not kept across loads (the scene loader's first step).</summary>
    internal void ClearScene()
    {
        foreach (var r in _roots.ToArray())
            if (!r.SurvivesLoads) Destroy(r);
        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
        Compact();
        Navigation.SceneCleared();
        Instances.ClearForLoad();
        _pools?.Clear();
    }

    private void CreateAndEnable(List<Component> components)
    {
        foreach (var c in components)
        {
            // An earlier creation in the batch may have deactivated this object: its creation waits for activation.
            if (c.Created || c.IsDestroyed || !c.Object.ActiveInHierarchy) continue;
            c.Created = true;
            Register(c);
            Safe(c, "OnCreate", static x => x.OnCreate());
        }
        foreach (var c in components)
        {
            if (c.IsDestroyed || !c.Enabled || c.EnabledCalled || !c.Object.ActiveInHierarchy) continue;
            c.EnabledCalled = true;
            Safe(c, "OnEnable", static x => x.OnEnable());
            QueueStart(c);
        }
    }

    private void QueueStart(Component c)
    {
        if (c.Started || c.StartQueued) return;
        c.StartQueued = true;
        _startQueue.Add(c);
    }

    private void RunPendingStarts()
    {
        // Starts may create objects whose own starts join the queue; they run in this same pass.
        for (int i = 0; i < _startQueue.Count; i++)
        {
            var c = _startQueue[i];
            c.StartQueued = false;
            if (c.Started || c.IsDestroyed) continue;
            if (!c.IsActiveAndEnabled) continue; // waits for the next enable
            c.Started = true;
            Safe(c, "OnStart", static x => x.OnStart());
        }
        _startQueue.Clear();
    }

    private void Register(Component c)
    {
        var cb = c.Callbacks;
        if (cb.PhysicsStep) _physicsList.Add(c);
        if (cb.Frame) _frameList.Add(c);
        if (cb.AfterFrame) _afterList.Add(c);
        if (cb.Gui) _guiList.Add(c);
    }

    private void Invoke(List<Component> list, Action<Component> call, string step)
    {
        int count = list.Count; // components created during the pass join from the next one
        for (int i = 0; i < count; i++)
        {
            var c = list[i];
            if (!c.Started || !c.IsActiveAndEnabled) continue;
            Safe(c, step, call);
        }
    }

    private void RunDelayedDestroys()
    {
        if (_delayedDestroys.Count == 0) return;
        double now = Time.Time + GameTime.DueTolerance;
        for (int i = 0; i < _delayedDestroys.Count; i++)
        {
            var (target, due) = _delayedDestroys[i];
            if (due <= now) Destroy(target);
        }
        _delayedDestroys.RemoveAll(d => d.Target.IsDestroyed);
    }

    private void Compact()
    {
        _physicsList.RemoveAll(c => c.IsDestroyed);
        _frameList.RemoveAll(c => c.IsDestroyed);
        _afterList.RemoveAll(c => c.IsDestroyed);
        _guiList.RemoveAll(c => c.IsDestroyed);
        _listsDirty = false;
    }

    private void Safe(Component c, string step, Action<Component> call)
    {
        try { call(c); }
        catch (Exception ex) { ReportException(ex, c, step); }
    }

    /// <summary>Logs an exception from game code without stopping the frame. Repeats of the same fault are logged once.</summary>
    internal void ReportException(Exception ex, Component? source, string? step = null)
    {
        ExceptionCount++;
        var where = source == null ? step ?? "the runtime" : $"{source.GetType().Name}{(step != null ? "." + step : "")} on '{source.Owner?.Name}'";
        var key = where + ex.GetType().FullName + ex.Message;
        bool repeat = _reportedErrors.Contains(key);
        if (!repeat)
        {
            if (_reportedErrors.Count < 1000) _reportedErrors.Add(key);
            Log.Write($"Exception in {where}: {ex}");
        }
        try { ExceptionReported?.Invoke(ex); }
        catch (Exception handlerEx) { Log.Write($"Exception in an exception handler: {handlerEx.Message}"); }
    }

    /// <summary>Raised for every exception caught from game code (tests turn these into failures).</summary>
    public event Action<Exception>? ExceptionReported;

    private static void CollectActive(SceneObject o, List<Component> into)
    {
        if (o.IsDestroyed || !o.ActiveInHierarchy) return;
        into.AddRange(o.Components);
        foreach (var ch in o.Transform.Children) CollectActive(ch.Owner, into);
    }

    private static void CollectSubtree(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var ch in o.Transform.Children) CollectSubtree(ch.Owner, into);
    }
}
