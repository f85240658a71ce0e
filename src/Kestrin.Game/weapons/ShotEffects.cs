using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// What a shot does besides its flash, made when the muzzle flash's emitter bursts: a warm glow over the gun and the
/// hands for as long as the flash lasts, a spent case thrown from the ejection port, and on some shots a tracer
/// streaking from the muzzle along the line of fire. Cases and tracers come from the scene's pools.
/// </summary>
public sealed class ShotEffects : Component
{
    public MuzzleFlashLook look = new();

    private ParticleEmitter? _emitter;
    private float _strength;
    private int _shots;
    private readonly List<Material> _lit = new();

    protected override void OnStart()
    {
        _emitter = GetComponent<ParticleEmitter>();
        // The gun's and hands' own materials (each copy of a gun has its own), which the flash lights.
        if (look.Glow > 0f && Object.Parent?.Parent is { } weapon)
            foreach (var r in weapon.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
                if (r.GetComponent<FlashGlow>() == null && r.Material is { Unlit: false } m && !_lit.Contains(m)) _lit.Add(m);
    }

    // Runs after the firearm's step (it was made by the firearm): a burst fired in the step is seen here.
    protected override void OnPhysicsStep()
    {
        float strength = _emitter.Exists() ? _emitter.FlashStrength : 0f;
        if (strength > _strength + 1e-4f) Shot();
        _strength = strength;
    }

    /// <summary>How long the glow on the gun and hands takes to die away after a shot, seconds.</summary>
    public const float GlowSeconds = 0.06f;
    private float _glow;
    private bool _fresh;

    protected override void OnAfterFrame()
    {
        if (_lit.Count == 0) return;
        // Every shot's glow is drawn at full strength for at least its first frame, however long that frame was.
        if (_fresh) _fresh = false;
        else _glow = MathF.Max(0f, _glow - Time.DeltaTime / GlowSeconds);
        var glow = new Color(1f, 0.62f, 0.28f) * (look.Glow * _glow * _glow);
        foreach (var m in _lit) m.Emission = new Color(glow.R, glow.G, glow.B, 1f);
    }

    protected override void OnDisable()
    {
        _glow = 0f;
        foreach (var m in _lit) m.Emission = Color.Black;
    }

    private void Shot()
    {
        _shots++;
        _glow = 1f;
        _fresh = true;
        if (look.CaseLength > 0f) EjectCase();
        if (look.TracerEvery > 0 && _shots % look.TracerEvery == 0) LaunchTracer();
    }

    /// <summary>
    /// Where a point of the gun, drawn by the weapon camera, shows in the world the view camera draws: the same place
    /// on the screen at the same depth, so what leaves the gun leaves it where the player sees it.
    /// </summary>
    private Vector3 InWorldView(Vector3 point)
    {
        var weaponCamera = GetComponentInParent<Camera>(includeInactive: true);
        var view = Camera.Main(Runtime);
        if (weaponCamera == null || view == null || view == weaponCamera) return point;
        var p = weaponCamera.Transform.InverseTransformPoint(point);
        float scale = MathF.Tan(view.FieldOfView * MathUtil.Deg2Rad / 2f) / MathF.Tan(weaponCamera.FieldOfView * MathUtil.Deg2Rad / 2f);
        return view.Transform.TransformPoint(new Vector3(p.X * scale, p.Y * scale, p.Z));
    }

    private void EjectCase()
    {
        var pool = Runtime.Pools.GetOrCreate("SpentCases_" + look.CaseLength.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture), SpentCase.Template(look.CaseLength, look.CaseRadius), 24);
        var port = InWorldView(Transform.TransformPoint(look.CasePort));
        var copy = pool.Lend(port, Transform.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        if (copy?.GetComponent<SpentCase>() is not { } spent) return;
        var random = Runtime.Random;
        // Out to the right, up and a little back, never twice the same.
        var local = new Vector3(1f, 0.7f + random.NextSingle() * 0.4f, -0.25f + random.NextSingle() * 0.3f);
        spent.Throw(Vector3.TransformNormal(Vector3.Normalize(local), Transform.LocalToWorld) * (look.CaseSpeed * (0.85f + random.NextSingle() * 0.3f)), pool);
    }

    private void LaunchTracer()
    {
        var pool = Runtime.Pools.GetOrCreate("Tracers", Tracer.Template, 8);
        var aim = GetComponentInParent<Camera>(includeInactive: true)?.Transform ?? Transform;
        var from = InWorldView(Transform.Position);
        float reach = look.TracerRange;
        if (Runtime.Physics.Raycast(aim.Position, aim.Forward, out var hit, reach, WeaponTemplates.PlayerHitMask, QueryTriggers.Ignore)) reach = hit.Distance;
        var to = aim.Position + aim.Forward * reach;
        if (pool.Lend(from, Quaternion.Identity)?.GetComponent<Tracer>() is { } tracer)
            tracer.Fly(from, to, look.TracerSpeed, look.TracerLength, pool);
    }
}

/// <summary>A spent case in flight: it falls, spins, bounces off what it meets with a clink, settles, and goes back to its pool.</summary>
public sealed class SpentCase : Component
{
    public float restSeconds = 2.5f;
    private Vector3 _velocity;
    private Vector3 _spinAxis = Vector3.UnitX;
    private float _spin;
    private float _age;
    private int _bounces;
    private bool _resting;
    private ObjectPool? _pool;

    private static readonly Dictionary<float, Template> Templates = new();

    /// <summary>A brass case of a length and radius: a turned body with a neck and a rim.</summary>
    public static Template Template(float length, float radius)
    {
        lock (Templates)
        {
            if (Templates.TryGetValue(length, out var t)) return t;
            var mesh = new MeshBuilder().WithColor(Color.White).Add(new RifleShapes().Lathe(Vector3.Zero, new[]
            {
                (-length / 2f, 0f), (-length / 2f, radius * 1.05f), (-length / 2f + radius * 0.4f, radius * 1.05f), (-length / 2f + radius * 0.45f, radius * 0.85f),
                (-length / 2f + radius * 0.8f, radius), (length * 0.3f, radius * 0.97f), (length * 0.38f, radius * 0.72f), (length / 2f, radius * 0.7f), (length / 2f, 0f),
            }, 10).Build("case"), Matrix4x4.Identity).Build("SpentCase");
            t = new Template("SpentCase", () =>
            {
                var o = new SceneObject("SpentCase") { Layer = GameLayers.Effects };
                o.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material("Brass", new Color(0.86f, 0.66f, 0.3f)) { Emission = new Color(0.08f, 0.06f, 0.02f) }; r.CastShadows = false; });
                o.AddComponent<SpentCase>();
                return o;
            });
            Templates[length] = t;
            return t;
        }
    }

    public void Throw(Vector3 velocity, ObjectPool pool)
    {
        _velocity = velocity;
        _pool = pool;
        _age = 0f;
        _bounces = 0;
        _resting = false;
        var random = Runtime.Random;
        _spinAxis = Vector3.Normalize(new Vector3(random.NextSingle() - 0.5f, 1f, random.NextSingle() - 0.5f));
        _spin = 14f + random.NextSingle() * 10f;
    }

    protected override void OnPhysicsStep()
    {
        float dt = Time.DeltaTime;
        _age += dt;
        if (_age > restSeconds + 1.5f)
        {
            if (_pool?.Return(Object) != true) Object.SetActive(false);
            return;
        }
        if (_resting) return;
        _velocity += new Vector3(0f, -9.81f, 0f) * dt;
        var step = _velocity * dt;
        float length = step.Length();
        if (length > 1e-6f && Runtime.Physics.Raycast(Transform.Position, step / length, out var hit, length + 0.005f, WeaponTemplates.PlayerHitMask, QueryTriggers.Ignore))
        {
            // Off the surface, losing most of the speed into it and some along it.
            var into = Vector3.Dot(_velocity, hit.Normal) * hit.Normal;
            _velocity = (_velocity - into) * 0.4f - into * 0.32f;
            Transform.Position = hit.Point + hit.Normal * 0.006f;
            _spin *= 0.6f;
            if (_bounces++ < 2) Runtime.Audio.PlayAt(SoundBank.Sniper.Clink, hit.Point, 0.5f / (1 + _bounces), 0.9f + Runtime.Random.NextSingle() * 0.3f);
            if (_velocity.LengthSquared() < 0.25f || _bounces > 3)
            {
                _resting = true;
                // Lying on its side, pointing the way it last spun to.
                var along = Transform.Forward - Vector3.Dot(Transform.Forward, hit.Normal) * hit.Normal;
                if (along.LengthSquared() < 0.01f) along = Vector3.Cross(hit.Normal, Vector3.UnitX);
                if (along.LengthSquared() < 0.01f) along = Vector3.UnitZ;
                Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(along), hit.Normal);
                Transform.Position = hit.Point + hit.Normal * 0.005f;
                return;
            }
        }
        else Transform.Position += step;
        Transform.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(_spinAxis, _spin * dt) * Transform.Rotation);
    }
}

/// <summary>A tracer: a bright streak that flies from the muzzle to where the shot landed and goes back to its pool.</summary>
public sealed class Tracer : Component
{
    private Vector3 _from, _way;
    private float _distance, _travelled, _speed, _length;
    private ObjectPool? _pool;
    private LineRenderer? _line;
    private readonly Vector3[] _points = new Vector3[2];

    public static readonly Template Template = new("Tracer", () =>
    {
        var o = new SceneObject("Tracer") { Layer = GameLayers.Effects };
        o.AddComponent<LineRenderer>(l => { l.Color = new Color(1f, 0.88f, 0.55f, 1f); l.Width = 0.03f; });
        o.AddComponent<Tracer>();
        return o;
    });

    public void Fly(Vector3 from, Vector3 to, float speed, float length, ObjectPool pool)
    {
        _line = GetComponent<LineRenderer>();
        _from = from;
        var d = to - from;
        _distance = d.Length();
        _way = _distance > 1e-4f ? d / _distance : Vector3.UnitZ;
        _travelled = 0f;
        _speed = speed;
        _length = length;
        _pool = pool;
        Place();
    }

    protected override void OnFrame()
    {
        _travelled += _speed * Time.DeltaTime;
        if (_travelled - _length >= _distance || _distance <= Ignition)
        {
            if (_pool?.Return(Object) != true) Object.SetActive(false);
            return;
        }
        Place();
    }

    /// <summary>How far out from the muzzle the streak starts to show: a tracer lights a little way out, and so it is never a fat bar before the eye.</summary>
    public const float Ignition = 2.5f;

    private void Place()
    {
        float head = MathF.Min(_travelled, _distance), tail = MathF.Max(Ignition, MathF.Min(_travelled - _length, _distance));
        if (head <= tail) head = tail;
        _points[0] = _from + _way * tail;
        _points[1] = _from + _way * head;
        if (_line != null) _line.Points = _points;
    }
}
