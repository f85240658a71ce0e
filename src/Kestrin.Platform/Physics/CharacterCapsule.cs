using System.Numerics;

namespace Kestrin.Platform;

/// <summary>
/// An upright capsule that walks: <see cref="Move"/> slides it along what it runs into, climbs steps up to
/// <see cref="StepOffset"/>, will not walk up slopes steeper than <see cref="SlopeLimit"/>, and keeps to the ground
/// when walking down slopes and stairs. It is not simulated; it is a collider others see (rays, overlaps, triggers,
/// bodies it pushes). <see cref="Center"/> is an offset from the object's position, neither rotated nor scaled.
/// <para>Disabled, it neither moves nor takes part in the physics.</para>
/// </summary>
public sealed class CharacterCapsule : Collider
{
    private const int MaxSlides = 4;
    private const float MinMove = 1e-5f;

    private float _height = 2f;
    private float _radius = 0.5f;
    private Vector3 _center = new(0f, 1f, 0f);
    private Vector3 _velocity;
    private double _lastMoveTime = double.NaN;
    private bool _lastMoveInStep;
    private readonly List<CharacterHit> _hits = new();
    private readonly List<CharacterHit> _levelHits = new();
    private readonly List<CharacterHit> _stepHits = new();
    private readonly List<CharacterHit> _edgeHits = new();
    private bool _restingBelow;
    private float _feet;
    private float _pushSpeed;

    public float Height
    {
        get => _height;
        set { if (_height == value) return; _height = float.IsFinite(value) ? MathF.Max(0f, value) : 2f; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    public float Radius
    {
        get => _radius;
        set { if (_radius == value) return; _radius = float.IsFinite(value) ? MathF.Max(0f, value) : 0.5f; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    /// <summary>The capsule's middle relative to the object's position; with Center.y = Height / 2 the feet are at the position.</summary>
    public Vector3 Center
    {
        get => _center;
        set { if (_center == value) return; _center = value; MarkDirty(PhysicsWorld.DirtyShape); }
    }

    /// <summary>The highest ledge the capsule walks up onto.</summary>
    public float StepOffset { get; set; } = 0.3f;

    /// <summary>The steepest slope, in degrees, the capsule walks up.</summary>
    public float SlopeLimit { get; set; } = 45f;

    /// <summary>The gap the capsule keeps from what it touches.</summary>
    public float SkinWidth { get; set; } = 0.02f;

    /// <summary>How strongly walking into a simulated body shoves it: the fraction of the capsule's speed it is pushed to (0 = not at all).</summary>
    public float PushStrength { get; set; } = 0.5f;

    /// <summary>Whether the capsule stood on walkable ground (no steeper than <see cref="SlopeLimit"/>) during the last move.</summary>
    public bool IsGrounded { get; private set; }

    /// <summary>What the capsule touched during the last move.</summary>
    public CollisionFlags Flags { get; private set; }

    /// <summary>The displacement of the last move over the game time since the move before it.</summary>
    public Vector3 Velocity => _velocity;

    /// <summary>The world position of the capsule's middle.</summary>
    public Vector3 WorldCenter => Transform.Position + _center;

    internal override bool ComputeShape(out ShapeRef shape)
    {
        float r = _radius;
        float half = MathF.Max(_height * 0.5f, r);
        shape = ShapeRef.Capsule(Transform.Position + _center, Quaternion.Identity, r, half - r);
        return r > 1e-6f && Geometry.IsFinite(shape.Position);
    }

    /// <summary>Puts the capsule at a position (its object's) with no sweeping; nothing it passes is pushed.</summary>
    public void Teleport(Vector3 position)
    {
        if (!Geometry.IsFinite(position)) return;
        Transform.Position = position;
        Static.TeleportNext = true;
        _velocity = Vector3.Zero;
        _lastMoveTime = double.NaN;
    }

    /// <summary>
    /// Moves by <paramref name="motion"/> (world metres), sliding along what is in the way, and reports which sides
    /// touched something. Triggers never stop it. Components on the object implementing <see cref="ICharacterHit"/>
    /// hear of each thing struck.
    /// </summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var world = World;
        if (world == null || !IsActiveAndEnabled) return CollisionFlags.None;
        if (!Geometry.IsFinite(motion)) motion = Vector3.Zero;
        world.Sync();
        if (IsEmpty) return CollisionFlags.None;

        var filter = new QueryFilter
        {
            Mask = -1,
            Triggers = false,
            Ignore = this,
            IgnoreUnder = Transform,
            MatrixLayer = CachedLayer,
        };
        var start = Transform.Position;
        var centre = start + _center;
        float r = Shape.Radius;
        float half = Shape.HalfLength;
        float skin = MathF.Max(1e-4f, SkinWidth);

        centre = Depenetrate(world, centre, r, half, filter);

        float cosLimit = MathF.Cos(Math.Clamp(SlopeLimit, 0f, 90f) * MathUtil.Deg2Rad);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        // Steps are taken from the ground, or from a ledge's edge the capsule is rolling onto.
        bool stepping = StepOffset > 0f && (IsGrounded || _restingBelow) && horizontal.LengthSquared() > MinMove * MinMove;

        _hits.Clear();
        _feet = centre.Y - half - r;
        var result = TryMove(world, centre, motion, r, half, skin, cosLimit, stepping, filter, _hits, out var flags, out bool badStep, out bool resting);
        if (stepping && badStep)
        {
            // The step landed on ground too steep to stand on: walk without stepping instead.
            _hits.Clear();
            result = TryMove(world, centre, motion, r, half, skin, cosLimit, false, filter, _hits, out flags, out _, out resting);
        }
        else if (stepping && HorizontalProgress(result - centre, horizontal) < 0.9f)
        {
            // Rising for a step may be what blocked us (a low ceiling just ahead): see if walking on the level goes further.
            var levelHits = _levelHits;
            levelHits.Clear();
            var level = TryMove(world, centre, motion, r, half, skin, cosLimit, false, filter, levelHits, out var levelFlags, out _, out bool levelResting);
            if (HorizontalProgress(level - centre, horizontal) > HorizontalProgress(result - centre, horizontal) + 0.05f)
            {
                result = level;
                flags = levelFlags;
                resting = levelResting;
                _hits.Clear();
                _hits.AddRange(levelHits);
            }
        }

        var newPosition = result - _center;
        var displacement = newPosition - start;
        if (displacement.LengthSquared() > 0f) Transform.Position = newPosition;
        Flags = flags;
        IsGrounded = (flags & CollisionFlags.Below) != 0;
        _restingBelow = resting;
        UpdateVelocity(displacement);
        float frame = Runtime.Time.DeltaTime;
        _pushSpeed = frame > 1e-6f ? MathF.Min(horizontal.Length() / frame, 10f) : 0f;
        ReportHits(world);
        return flags;
    }

    /// <summary>How much of the wanted horizontal motion a move achieved, 0 to 1.</summary>
    private static float HorizontalProgress(Vector3 moved, Vector3 wanted)
    {
        float len = wanted.Length();
        if (len < 1e-6f) return 1f;
        return Vector3.Dot(new Vector3(moved.X, 0f, moved.Z), wanted / len) / len;
    }

    private void UpdateVelocity(Vector3 displacement)
    {
        var time = Runtime.Time;
        bool inStep = time.InPhysicsStep;
        double now = inStep ? time.PhysicsTime : time.Time;
        double dt;
        if (double.IsNaN(_lastMoveTime)) dt = time.DeltaTime;
        else if (inStep != _lastMoveInStep) dt = time.DeltaTime; // switched clocks: the step or frame length is the best guess
        else dt = now - _lastMoveTime;
        _lastMoveTime = now;
        _lastMoveInStep = inStep;
        if (dt < 1e-6 || double.IsNaN(dt)) return; // too little time to say; keep the last velocity
        var v = displacement / (float)dt;
        if (Geometry.IsFinite(v)) _velocity = v;
    }

    private Vector3 Depenetrate(PhysicsWorld world, Vector3 centre, float r, float half, in QueryFilter filter)
    {
        for (int i = 0; i < 4; i++)
        {
            var q = ShapeRef.Capsule(centre, Quaternion.Identity, r, half);
            if (!world.DeepestPenetration(q, filter, out var push) || push.Depth < 1e-4f) break;
            centre += push.Direction * (push.Depth + 1e-3f);
        }
        return centre;
    }

    private Vector3 TryMove(PhysicsWorld world, Vector3 centre, Vector3 motion, float r, float half, float skin, float cosLimit,
        bool stepping, in QueryFilter filter, List<CharacterHit> hits, out CollisionFlags flags, out bool badStep, out bool restingBelow)
    {
        flags = CollisionFlags.None;
        badStep = false;
        restingBelow = false;
        var pos = centre;
        float up = MathF.Max(0f, motion.Y);
        float down = MathF.Max(0f, -motion.Y);
        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        float stepUp = stepping ? StepOffset : 0f;

        // 1. Up: the rising part of the motion plus room for a step.
        float stepUsed = 0f;
        if (up + stepUp > MinMove)
        {
            float moved = SweepAlong(world, ref pos, Vector3.UnitY, up + stepUp, r, half, skin, filter, out var hit, out bool struck);
            if (struck)
            {
                if (moved < up) flags |= CollisionFlags.Above;
                if (up > 0f) hits.Add(MakeHit(hit, Vector3.UnitY, up + stepUp - moved));
            }
            stepUsed = MathF.Max(0f, moved - up);
        }

        // 2. Sideways, sliding along walls.
        var beforeSide = pos;
        if (horizontal.LengthSquared() > MinMove * MinMove)
            Slide(world, ref pos, horizontal, r, half, skin, cosLimit, filter, hits, ref flags, sideways: true);
        bool wentSideways = Vector3.DistanceSquared(beforeSide, pos) > MinMove * MinMove;

        // 3. Down: back over the step, the falling part of the motion, and (walking on ground) a reach to keep to it.
        float snap = IsGrounded && up <= 0f ? MathF.Max(StepOffset, 0.05f) : 0f;
        float downTotal = stepUsed + down;
        if (downTotal + snap > MinMove)
        {
            var probe = pos;
            float moved = SweepAlong(world, ref probe, -Vector3.UnitY, downTotal + snap, r, half, skin, filter, out var hit, out bool struck);
            if (struck)
            {
                bool walkable = hit.Normal.Y >= cosLimit;
                if (moved <= downTotal || walkable)
                {
                    pos = probe;
                    // Ground too steep to stand on holds the capsule like a wall: it is not grounded there.
                    flags |= walkable ? CollisionFlags.Below : CollisionFlags.Sides;
                    restingBelow = true;
                    hits.Add(MakeHit(hit, -Vector3.UnitY, downTotal + snap - moved));
                    // A step may land on nothing higher than the step offset above the feet, and on ground, not slope.
                    if (stepUsed > 0f && wentSideways && hit.Point.Y > _feet + StepOffset + skin) badStep = true;
                    if (!walkable)
                    {
                        if (stepUsed > 0f && wentSideways && !StepLandingIsGround(world, hit, horizontal, cosLimit, skin))
                            badStep = true;
                        // Too steep to stand on: the rest of the fall slides down the slope.
                        float rest = down - MathF.Max(0f, moved - stepUsed);
                        if (rest > MinMove)
                        {
                            var slideMotion = -Vector3.UnitY * rest;
                            slideMotion -= hit.Normal * Vector3.Dot(slideMotion, hit.Normal);
                            Slide(world, ref pos, slideMotion, r, half, skin, cosLimit, filter, hits, ref flags, sideways: false);
                        }
                    }
                }
                else if (!SlideOffEdge(world, ref pos, probe, hit, downTotal + snap - moved, r, half, skin, cosLimit, filter, hits, ref flags))
                    pos += -Vector3.UnitY * downTotal; // nothing to stand on within reach of the motion itself
            }
            else pos += -Vector3.UnitY * downTotal;
        }
        return pos;
    }

    /// <summary>
    /// Walking over the edge of a ledge or stair, the reach for the ground met the edge itself: roll down over it and
    /// keep the result if it ends on walkable ground within the reach.
    /// </summary>
    private bool SlideOffEdge(PhysicsWorld world, ref Vector3 pos, Vector3 atEdge, in RayHit edge, float reach, float r, float half, float skin,
        float cosLimit, in QueryFilter filter, List<CharacterHit> hits, ref CollisionFlags flags)
    {
        if (reach <= MinMove) return false;
        var trial = atEdge;
        var slide = -Vector3.UnitY * reach;
        slide -= edge.Normal * Vector3.Dot(slide, edge.Normal);
        if (slide.LengthSquared() < MinMove * MinMove) return false;
        var ignored = CollisionFlags.None;
        _edgeHits.Clear();
        Slide(world, ref trial, slide, r, half, skin, cosLimit, filter, _edgeHits, ref ignored, sideways: false);
        _edgeHits.Clear();
        float left = reach - (atEdge.Y - trial.Y);
        if (left < 0f) left = 0f;
        var probe = trial;
        float moved = SweepAlong(world, ref probe, -Vector3.UnitY, left + skin, r, half, skin, filter, out var ground, out bool struck);
        if (!struck || ground.Normal.Y < cosLimit) return false;
        pos = probe;
        flags |= CollisionFlags.Below;
        hits.Add(MakeHit(ground, -Vector3.UnitY, left + skin - moved));
        return true;
    }

    /// <summary>A step ended on a steep contact: is there level ground just past it (a ledge's edge) or only slope?</summary>
    private bool StepLandingIsGround(PhysicsWorld world, in RayHit hit, Vector3 horizontal, float cosLimit, float skin)
    {
        var dir = Vector3.Normalize(horizontal);
        var origin = hit.Point + dir * 0.02f + Vector3.UnitY * (StepOffset + skin);
        var f = QueryFilter.For(LayerMask.All, QueryTriggers.Ignore);
        f.Ignore = this;
        f.IgnoreUnder = Transform;
        f.MatrixLayer = CachedLayer;
        var ray = ShapeRef.Sphere(origin, 1e-3f);
        if (!world.Sweep(ray, -Vector3.UnitY, StepOffset + 2f * skin + 0.02f, f, out var ground)) return false;
        return ground.Normal.Y >= cosLimit;
    }

    /// <summary>Sweeps the capsule straight along <paramref name="dir"/>; returns how far it went.</summary>
    private static float SweepAlong(PhysicsWorld world, ref Vector3 pos, Vector3 dir, float distance, float r, float half, float skin,
        in QueryFilter filter, out RayHit hit, out bool struck)
    {
        var q = ShapeRef.Capsule(pos, Quaternion.Identity, r, half);
        struck = world.Sweep(q, dir, distance + skin, filter, out hit, touching: true);
        float travel = struck ? MathF.Max(0f, hit.Distance - skin) : distance;
        travel = MathF.Min(travel, distance);
        pos += dir * travel;
        return travel;
    }

    private void Slide(PhysicsWorld world, ref Vector3 pos, Vector3 motion, float r, float half, float skin, float cosLimit,
        in QueryFilter filter, List<CharacterHit> hits, ref CollisionFlags flags, bool sideways)
    {
        var remaining = motion;
        var original = motion;
        var lastNormal = Vector3.Zero;
        for (int i = 0; i < MaxSlides; i++)
        {
            float dist = remaining.Length();
            if (dist < MinMove) break;
            var dir = remaining / dist;
            float moved = SweepAlong(world, ref pos, dir, dist, r, half, skin, filter, out var hit, out bool struck);
            if (!struck) break;
            hits.Add(MakeHit(hit, dir, dist - moved));
            var n = hit.Normal;
            bool walkable = n.Y >= cosLimit;
            if (walkable) flags |= CollisionFlags.Below;
            else if (n.Y < -0.7f) flags |= CollisionFlags.Above;
            else flags |= CollisionFlags.Sides;
            var rest = dir * (dist - moved);
            // Walls (too steep to walk) stop only the horizontal motion; walkable ground may lift the capsule.
            var plane = n;
            if (sideways && !walkable)
            {
                var flat = new Vector3(n.X, 0f, n.Z);
                if (flat.LengthSquared() > 1e-6f) plane = Vector3.Normalize(flat);
            }
            rest -= plane * Vector3.Dot(rest, plane);
            if (lastNormal != Vector3.Zero && Vector3.Dot(rest, lastNormal) < 0f)
            {
                // In a corner between two surfaces: follow the crease.
                var crease = Vector3.Cross(lastNormal, plane);
                float cl = crease.Length();
                rest = cl > 1e-4f ? crease / cl * Vector3.Dot(rest, crease / cl) : Vector3.Zero;
            }
            if (Vector3.Dot(rest, original) <= 0f) break;
            lastNormal = plane;
            remaining = rest;
        }
    }

    private CharacterHit MakeHit(in RayHit hit, Vector3 dir, float length) =>
        new(this, hit.Collider, hit.Point, hit.Normal, dir, length);

    private void ReportHits(PhysicsWorld world)
    {
        if (_hits.Count == 0) return;
        _stepHits.Clear();
        _stepHits.AddRange(_hits);
        _hits.Clear();
        var comps = Object.Components;
        foreach (var h in _stepHits)
        {
            Shove(h);
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c is not ICharacterHit receiver || !c.IsActiveAndEnabled) continue;
                try { receiver.OnCharacterHit(h); }
                catch (Exception ex) { Runtime.ReportException(ex, c, "OnCharacterHit"); }
            }
        }
        _stepHits.Clear();
    }

    private void Shove(in CharacterHit h)
    {
        var rb = h.Collider.Body;
        if (rb == null || rb.IsKinematic || PushStrength <= 0f) return;
        var dir = new Vector3(h.MoveDirection.X, 0f, h.MoveDirection.Z);
        if (dir.LengthSquared() < 1e-6f || h.Normal.Y > 0.7f) return; // standing on it, not walking into it
        dir = Vector3.Normalize(dir);
        float want = _pushSpeed * PushStrength;
        float have = Vector3.Dot(rb.Velocity, dir);
        if (have < want) rb.AddForce(dir * MathF.Min(want - have, want * 0.5f), ForceMode.VelocityChange);
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        _lastMoveTime = double.NaN;
    }
}
