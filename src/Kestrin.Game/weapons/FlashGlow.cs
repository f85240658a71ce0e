using System.Numerics;
using Kestrin.Platform;

namespace Kestrin;

/// <summary>
/// Shows a bright shape at a muzzle for as long as the flash of the particle emitter on its parent lasts,
/// scaled by the flash's strength; hidden the rest of the time. Every burst is shown for at least one drawn
/// frame, however long the frame, so a slow frame never swallows a shot's flash.
/// </summary>
public sealed class FlashGlow : Component
{
    public float size = 1f;
    /// <summary>Each flash turns the shape by a random angle about the barrel, so no two look alike.</summary>
    public bool randomRoll = true;
    /// <summary>The least strength a burst is drawn with on its first frame.</summary>
    public float minimumShown = 0.6f;

    private ParticleEmitter? _emitter;
    private MeshRenderer? _renderer;
    private float _stepStrength;
    private bool _burst;

    protected override void OnCreate()
    {
        _emitter = Object.Parent?.GetComponent<ParticleEmitter>();
        _renderer = GetComponent<MeshRenderer>();
        Apply(0f);
    }

    // Runs after the firearm's step (it was made by the firearm): a burst fired in the step shows here at full strength.
    protected override void OnPhysicsStep()
    {
        float strength = Strength();
        if (strength > _stepStrength + 1e-4f) _burst = true;
        _stepStrength = strength;
    }

    protected override void OnAfterFrame()
    {
        float strength = Strength();
        if (_burst)
        {
            _burst = false;
            strength = MathF.Max(strength, minimumShown);
            if (randomRoll) Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Random.Shared.NextSingle() * MathF.Tau);
        }
        _stepStrength = MathF.Min(_stepStrength, Strength());
        Apply(strength);
    }

    private float Strength() => _emitter.Exists() ? _emitter.FlashStrength : 0f;

    private void Apply(float strength)
    {
        if (_renderer != null) _renderer.Enabled = strength > 0.001f;
        float s = size * (0.6f + 0.4f * strength);
        Transform.LocalScale = new Vector3(s, s, s);
    }
}
