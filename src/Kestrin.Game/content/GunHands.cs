using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// The player's gloved hands and sleeved forearms round each gun, in the gun's own axes: the firing hand wrapped round
/// the grip (three fingers round the front strap, the index finger on the trigger, the thumb along the far side, a
/// hard knuckle guard over the back of the hand), the other hand on the fore-end (or cupping the firing hand on a
/// pistol), each glove ending in a cuff under a rolled sleeve.
/// </summary>
internal static class GunHands
{
    private static readonly Color Glove = Color.Hex("#5b4a38");
    private static readonly Color GloveDark = Color.Hex("#3f3327");
    private static readonly Color Palm = Color.Hex("#6a5844");
    private static readonly Color Knuckle = Color.Hex("#2e3033");
    private static readonly Color Sleeve = Color.Hex("#4f5a3c");
    private static readonly Color SleeveDark = Color.Hex("#3c4530");

    /// <summary>
    /// A grip in gun axes: its centre, its tilt (degrees about X, positive leaning back), height, depth and width, and
    /// for a long gun the half-width of the receiver over the grip, whose side the firing hand's thumb lies along.
    /// </summary>
    internal readonly record struct GripFrame(Vector3 Center, float Tilt, float Height, float Depth, float Width, float Receiver = 0f)
    {
        /// <summary>Where the firing hand closes round the grip: its upper part, under the knuckles of the top fingers.</summary>
        public Vector3 Hold => Point(0f, Height * 0.3f, 0f);

        public Matrix4x4 Matrix => Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, Tilt * MathUtil.Deg2Rad)) * Matrix4x4.CreateTranslation(Center);
        public Vector3 Point(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), Matrix);
    }

    /// <summary>
    /// A cylindrical fore-end in gun axes: the hand's middle on its axis, the fore-end's radius there, and how far
    /// (degrees) the hand is turned round it from cradling it square underneath; negative turns it up the left side,
    /// the side towards the eye, so the thumb lies along the top.
    /// </summary>
    internal readonly record struct ForeEnd(Vector3 Axis, float Radius, float Turn = 0f)
    {
        /// <summary>Where the palm presses on the fore-end, in gun axes.</summary>
        public Vector3 Palm => Axis + new Vector3(MathF.Sin((Turn - 12f) * MathUtil.Deg2Rad), -MathF.Cos((Turn - 12f) * MathUtil.Deg2Rad), 0f) * Radius;
    }

    public static Mesh Build(int index)
    {
        var b = new MeshBuilder();
        var grip = GunModels.Grips[index];
        var trigger = GunModels.Triggers[index];
        FiringHand(b, grip, trigger);
        if (index == 1 && GunModels.ForeGrip is { } fore)
            WrapHand(b, fore, left: true, spread: 0f, index: null);
        else if (GunModels.ForeEnds[index] is { } support)
            ForeEndHand(b, support);
        else
            CuppingHand(b, grip);
        return b.Build("hands_" + index);
    }

    /// <summary>
    /// Hands round something else held: the firing hand round <paramref name="grip"/>, its index finger on
    /// <paramref name="trigger"/> (or, without one, wrapped with the other fingers), and the other hand round
    /// <paramref name="foreGrip"/> when there is one.
    /// </summary>
    public static Mesh Build(string name, GripFrame grip, Vector3? trigger, GripFrame? foreGrip = null)
    {
        var b = new MeshBuilder();
        WrapHand(b, grip, left: false, spread: 0f, index: trigger);
        if (foreGrip is { } fore) WrapHand(b, fore, left: true, spread: 0f, index: null);
        return b.Build(name);
    }

    // ---- shapes -------------------------------------------------------------------------------

    /// <summary>A rounded bone from one point to another: a capsule.</summary>
    private static void Bone(MeshBuilder b, Color color, Vector3 from, Vector3 to, float radius, int segments = 10)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) { b.WithColor(color).Sphere(from, radius, segments, 5); return; }
        // A few rings round each end are enough for something a centimetre across.
        b.WithColor(color).Capsule((from + to) / 2f, radius, length + 2f * radius, segments, FromY(d / length), rings: radius < 0.015f ? 3 : 5);
    }

    /// <summary>A sleeve or cuff: a short turned tube from one point to another, flared a little at its open end.</summary>
    private static void Tube(MeshBuilder b, Color color, Vector3 from, Vector3 to, float r0, float r1, int segments = 14)
    {
        var d = to - from;
        float length = d.Length();
        if (length < 1e-5f) return;
        var q = FromZ(d / length);
        var mesh = new RifleShapes().Lathe(Vector3.Zero, new[] { (0f, 0f), (0f, r0), (length * 0.5f, (r0 + r1) / 2f * 1.02f), (length, r1), (length, 0f) }, segments).Build("tube");
        b.WithColor(color).Add(mesh, Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(from));
    }

    private static Quaternion FromY(Vector3 dir) => Between(Vector3.UnitY, dir);
    private static Quaternion FromZ(Vector3 dir) => Between(Vector3.UnitZ, dir);

    private static Quaternion Between(Vector3 a, Vector3 b)
    {
        float dot = Vector3.Dot(a, b);
        if (dot > 0.99999f) return Quaternion.Identity;
        if (dot < -0.99999f) return Quaternion.CreateFromAxisAngle(MathF.Abs(a.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY, MathF.PI);
        var axis = Vector3.Normalize(Vector3.Cross(a, b));
        return Quaternion.CreateFromAxisAngle(axis, MathF.Acos(dot));
    }

    /// <summary>A finger through its knuckles: three bones, each thinner than the last, and a rounded tip.</summary>
    private static void Finger(MeshBuilder b, Color color, float radius, params Vector3[] joints)
    {
        for (int k = 0; k + 1 < joints.Length; k++)
            Bone(b, color, joints[k], joints[k + 1], radius * (1f - 0.08f * k), 8);
    }

    /// <summary>A forearm: the glove's cuff over the wrist, then the sleeve with a darker rolled cuff, running back out of view.</summary>
    private static void Forearm(MeshBuilder b, Vector3 wrist, Vector3 elbow)
    {
        var way = Vector3.Normalize(elbow - wrist);
        Tube(b, GloveDark, wrist - way * 0.012f, wrist + way * 0.035f, 0.024f, 0.027f);
        Tube(b, SleeveDark, wrist + way * 0.03f, wrist + way * 0.07f, 0.036f, 0.037f);
        Tube(b, Sleeve, wrist + way * 0.065f, elbow, 0.035f, 0.05f);
        // The seam along the sleeve.
        var side = Vector3.Normalize(Vector3.Cross(way, Vector3.UnitY));
        Bone(b, SleeveDark, wrist + way * 0.08f + side * 0.036f, elbow + side * 0.049f, 0.003f, 6);
    }

    // ---- the hands ----------------------------------------------------------------------------

    /// <summary>The right hand round the grip, its index finger on the trigger.</summary>
    private static void FiringHand(MeshBuilder b, GripFrame g, Vector3 trigger) =>
        WrapHand(b, g, left: false, spread: 0f, index: trigger);

    /// <summary>
    /// A hand wrapped round an upright grip: the back of the hand on one side (the right for the right hand), three
    /// fingers round the front strap to the far side, the thumb along the far side, pointing ahead. With a trigger
    /// point the index finger runs along the frame to it; without, it wraps with the others.
    /// </summary>
    private static void WrapHand(MeshBuilder b, GripFrame g, bool left, float spread, Vector3? index)
    {
        float s = left ? -1f : 1f;
        float hw = g.Width / 2f + spread, hd = g.Depth / 2f + spread, top = g.Height / 2f;
        Vector3 P(float x, float y, float z) => g.Point(s * x, y, z);
        const float finger = 0.0088f;

        // The back of the hand along the near side, the palm heel behind the back strap.
        var back = new RifleShapes().Block(Vector3.Zero, new Vector3(0.02f, 0.07f, g.Depth * 0.95f), 0.008f).Build("hand");
        b.WithColor(Glove).Add(back, Matrix4x4.CreateTranslation(s * (hw + 0.009f), top - 0.05f, -0.002f) * g.Matrix);
        var heel = new RifleShapes().Block(Vector3.Zero, new Vector3(g.Width + 0.012f, 0.06f, 0.02f), 0.008f).Build("heel");
        b.WithColor(Palm).Add(heel, Matrix4x4.CreateTranslation(s * 0.004f, top - 0.052f, -hd - 0.008f) * g.Matrix);
        // The knuckle guard: a hard pad over the knuckles with a ridge for each finger.
        var guard = new RifleShapes().Block(Vector3.Zero, new Vector3(0.008f, 0.06f, 0.022f), 0.003f).Build("guard");
        b.WithColor(Knuckle).Add(guard, Matrix4x4.CreateTranslation(s * (hw + 0.02f), top - 0.05f, hd - 0.008f) * g.Matrix);

        int first = index is null ? 0 : 1;
        for (int k = first; k < 4; k++)
        {
            float y = top - 0.022f - k * 0.02f;
            var knuckle = P(hw + 0.012f, y, hd - 0.006f);
            Bone(b, Knuckle, knuckle + g.Point(s * 0.004f, 0f, 0f) - g.Center, knuckle + g.Point(s * 0.004f, 0f, 0f) - g.Center, 0.0065f, 8);
            Finger(b, Glove, finger * (k == 3 ? 0.85f : 1f),
                knuckle,
                P(hw * 0.5f, y - 0.002f, hd + finger * 0.9f),
                P(-hw * 0.6f, y - 0.003f, hd + finger * 0.6f),
                P(-hw - finger * 0.6f, y - 0.004f, hd - 0.014f));
        }

        if (index is { } t)
        {
            // The index finger laid along the frame and curled round the trigger's face.
            var knuckle = P(hw + 0.012f, top - 0.008f, hd - 0.004f);
            var mid = new Vector3(s * (g.Width / 2f + 0.008f), t.Y + 0.006f, t.Z - 0.012f);
            var tip = new Vector3(s * 0.002f, t.Y - 0.004f, t.Z + 0.006f);
            Bone(b, Knuckle, knuckle, knuckle, 0.0068f, 8);
            Finger(b, Glove, finger, knuckle, mid, new Vector3(s * 0.006f, t.Y, t.Z + 0.004f), tip);
        }

        // The thumb: from the ball of the thumb behind the grip along the far side, its tip ahead.
        var root = P(-hw * 0.4f, top - 0.028f, -hd - 0.004f);
        if (g.Receiver > 0f)
        {
            // On a long gun the thumb reaches over the top of the grip and lies along the receiver's side, ahead.
            float side = MathF.Max(hw, g.Receiver) + 0.0105f;
            var ball = P(-hw - 0.008f, top - 0.012f, -hd * 0.4f);
            Bone(b, Glove, root, ball, 0.0125f, 10);
            Finger(b, Glove, 0.0108f, ball, P(-side, top + 0.004f, hd * 0.2f), P(-side, top + 0.01f, hd * 0.85f), P(-side + 0.002f, top + 0.013f, hd + 0.008f));
        }
        else
        {
            Bone(b, Glove, root, P(-hw - 0.008f, top - 0.018f, -hd * 0.3f), 0.012f, 10);
            Finger(b, Glove, 0.0095f, P(-hw - 0.008f, top - 0.018f, -hd * 0.3f), P(-hw - 0.006f, top - 0.012f, hd * 0.45f), P(-hw - 0.004f, top - 0.009f, hd + 0.012f));
        }

        // The wrist under the back strap and the forearm running back, down and out of view.
        var wrist = P(hw * 0.3f, top - 0.075f, -hd - 0.02f);
        var elbow = wrist + new Vector3(s * 0.1f, -0.2f, -0.42f);
        Bone(b, Glove, P(hw * 0.3f, top - 0.05f, -hd - 0.008f), wrist, 0.022f, 12);
        Forearm(b, wrist, elbow);
    }

    /// <summary>The left hand round a pistol's firing hand: its fingers over the right hand's, its thumb ahead along the frame.</summary>
    private static void CuppingHand(MeshBuilder b, GripFrame g)
    {
        var cup = g with { Center = g.Center + new Vector3(0f, -0.012f, 0.004f) };
        float hw = g.Width / 2f + 0.022f, hd = g.Depth / 2f + 0.016f, top = g.Height / 2f - 0.02f;
        Vector3 P(float x, float y, float z) => cup.Point(-x, y, z);
        const float finger = 0.0088f;
        var palm = new RifleShapes().Block(Vector3.Zero, new Vector3(0.02f, 0.06f, g.Depth * 0.9f), 0.008f).Build("palm");
        b.WithColor(Glove).Add(palm, Matrix4x4.CreateTranslation(-(g.Width / 2f + 0.012f), top - 0.04f, 0.004f) * cup.Matrix);
        for (int k = 0; k < 4; k++)
        {
            float y = top - 0.01f - k * 0.019f;
            var knuckle = P(g.Width / 2f + 0.014f, y, hd - 0.012f);
            Bone(b, Knuckle, knuckle, knuckle, 0.0065f, 8);
            Finger(b, Glove, finger * (k == 3 ? 0.85f : 1f), knuckle, P(0f, y - 0.002f, hd + 0.004f), P(-hw * 0.8f, y - 0.003f, hd - 0.004f), P(-hw, y - 0.004f, hd - 0.02f));
        }
        // The thumb along the frame's left side, under the firing hand's.
        var thumbRoot = P(g.Width / 2f + 0.012f, top + 0.004f, -0.01f);
        Finger(b, Glove, 0.0095f, thumbRoot, thumbRoot + new Vector3(0.006f, 0.012f, 0.03f), thumbRoot + new Vector3(0.01f, 0.018f, 0.058f));
        var wrist = P(g.Width / 2f + 0.02f, top - 0.06f, -0.02f);
        Bone(b, Glove, P(g.Width / 2f + 0.016f, top - 0.035f, 0f), wrist, 0.021f, 12);
        Forearm(b, wrist, wrist + new Vector3(-0.2f, -0.2f, -0.4f));
    }

    /// <summary>
    /// The left hand on a fore-end: the palm cradling it, the fingers curled up its right side, the thumb along its
    /// left, all turned round the fore-end by its <see cref="ForeEnd.Turn"/>; the forearm reaches in from the lower left.
    /// </summary>
    private static void ForeEndHand(MeshBuilder b, ForeEnd f)
    {
        float r = f.Radius;
        var c = f.Axis;
        var h = new MeshBuilder();
        Vector3 Around(float angleDeg, float dr, float dz)
        {
            float a = angleDeg * MathUtil.Deg2Rad; // 0 straight down, positive round to the right
            return c + new Vector3(MathF.Sin(a) * (r + dr), -MathF.Cos(a) * (r + dr), dz);
        }
        const float finger = 0.0088f;
        // The palm cradling the fore-end from under its left side, the heel of the hand behind it, a knuckle guard
        // along the line where the fingers start.
        var palm = new RifleShapes().Block(Vector3.Zero, new Vector3(0.058f, 0.024f, 0.082f), 0.01f).Build("palm");
        var cradle = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -0.45f);
        h.WithColor(Glove).Add(palm, Matrix4x4.CreateFromQuaternion(cradle) * Matrix4x4.CreateTranslation(Around(-12f, 0.013f, 0f)));
        var heel = new RifleShapes().Block(Vector3.Zero, new Vector3(0.05f, 0.03f, 0.03f), 0.011f).Build("heel");
        h.WithColor(Palm).Add(heel, Matrix4x4.CreateFromQuaternion(cradle) * Matrix4x4.CreateTranslation(Around(-15f, 0.02f, -0.04f)));
        var guard = new RifleShapes().Block(Vector3.Zero, new Vector3(0.008f, 0.018f, 0.07f), 0.003f).Build("guard");
        h.WithColor(Knuckle).Add(guard, Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 0.6f)) * Matrix4x4.CreateTranslation(Around(30f, 0.02f, 0f)));
        for (int k = 0; k < 4; k++)
        {
            float z = 0.027f - k * 0.019f;
            var knuckle = Around(35f, 0.012f, z);
            Bone(h, Knuckle, knuckle, knuckle, 0.0068f, 8);
            Finger(h, Glove, finger * (k == 3 ? 0.85f : 1f), knuckle, Around(70f, 0.009f, z + 0.002f), Around(105f, 0.008f, z + 0.004f), Around(128f, 0.008f, z + 0.005f));
        }
        // The thumb up the left side, pointing ahead; turned far round, it lies along the top's left edge, clear of
        // whatever runs along the top.
        float T(float a) => MathF.Max(a, -150f - f.Turn);
        var thumbRoot = Around(T(-60f), 0.014f, -0.03f);
        Finger(h, Glove, 0.0098f, thumbRoot, Around(T(-80f), 0.009f, 0.0f), Around(T(-92f), 0.008f, 0.03f), Around(T(-96f), 0.008f, 0.052f));
        // The wrist under the palm, bent so the forearm leaves it sideways rather than from straight behind.
        var wrist = Around(-5f, 0.034f, -0.05f);
        Bone(h, Glove, Around(-10f, 0.022f, -0.025f), wrist, 0.022f, 12);
        // Turned round the fore-end as a whole; the forearm then runs from the turned wrist down to the lower left.
        var turn = Matrix4x4.CreateTranslation(-c) * Matrix4x4.CreateRotationZ(f.Turn * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(c);
        b.Add(h.Build("support"), turn);
        wrist = Vector3.Transform(wrist, turn);
        Forearm(b, wrist, wrist + new Vector3(-0.2f, -0.3f, -0.12f));
    }
}
