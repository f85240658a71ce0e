using Kestrin.Platform;

namespace Kestrin.Backend;

/// <summary>
/// One walk over the live scene per frame that picks out what the world renderer draws: enabled cameras (sorted
/// by depth, equal depths in scene order), mesh renderers, particle emitters and lines on active objects, and
/// the sun. The lists are kept and refilled, so walking allocates nothing once they have grown.
/// </summary>
internal sealed class SceneWalk
{
    private readonly Stack<SceneObject> _stack = new();

    public List<Camera> Cameras { get; } = new();
    public List<MeshRenderer> Renderers { get; } = new();
    public List<ParticleEmitter> Emitters { get; } = new();
    public List<LineRenderer> Lines { get; } = new();

    /// <summary>The first directional light that casts shadows, or else the first directional light.</summary>
    public Light? Sun { get; private set; }

    /// <summary>The camera the shadow map is fitted to: the lowest-depth main camera, or else the first camera drawn.</summary>
    public Camera? ShadowCamera { get; private set; }

    public void Walk(SceneRuntime runtime)
    {
        Cameras.Clear();
        Renderers.Clear();
        Emitters.Clear();
        Lines.Clear();
        Sun = null;
        Light? firstDirectional = null;
        _stack.Clear();
        var roots = runtime.Roots;
        for (int i = roots.Count - 1; i >= 0; i--) _stack.Push(roots[i]);
        while (_stack.Count > 0)
        {
            var o = _stack.Pop();
            if (o.IsDestroyed || !o.ActiveSelf) continue;
            var components = o.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var c = components[i];
                if (c.IsDestroyed || !c.Enabled) continue;
                switch (c)
                {
                    case MeshRenderer r: Renderers.Add(r); break;
                    case Camera cam: Cameras.Add(cam); break;
                    case ParticleEmitter e: Emitters.Add(e); break;
                    case LineRenderer l: Lines.Add(l); break;
                    case Light light when light.Kind == LightKind.Directional:
                        firstDirectional ??= light;
                        if (light.CastShadows) Sun ??= light;
                        break;
                }
            }
            var children = o.Transform.Children;
            for (int i = children.Count - 1; i >= 0; i--) _stack.Push(children[i].Owner);
        }
        Sun ??= firstDirectional;
        SortByDepth(Cameras);
        ShadowCamera = null;
        foreach (var cam in Cameras)
            if (cam.CompareTag("MainCamera")) { ShadowCamera = cam; break; }
        if (ShadowCamera == null && Cameras.Count > 0) ShadowCamera = Cameras[0];
    }

    /// <summary>Insertion sort: there are only a few cameras, and equal depths must keep scene order.</summary>
    internal static void SortByDepth(List<Camera> cameras)
    {
        for (int i = 1; i < cameras.Count; i++)
        {
            var c = cameras[i];
            int j = i - 1;
            while (j >= 0 && cameras[j].Depth > c.Depth)
            {
                cameras[j + 1] = cameras[j];
                j--;
            }
            cameras[j + 1] = c;
        }
    }
}
