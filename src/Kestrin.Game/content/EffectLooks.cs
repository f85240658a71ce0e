using System.Numerics;
using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// How a muzzle flash looks (see <see cref="ImpactEffects.MuzzleFlash"/>): any of a spurt of hot particles, a star
/// of crossed cards shown with the spurt's flash, a point light that fades, and a ball of flame that shrinks away.
/// A part whose count, size or strength is zero is left out.
/// </summary>
public sealed record MuzzleFlashLook
{
    /// <summary>Hot particles per shot.</summary>
    public int Burst { get; init; }
    public float Duration { get; init; } = 0.1f;
    public float SpeedMin { get; init; }
    public float SpeedMax { get; init; }
    /// <summary>Half-angle of the spurt, degrees.</summary>
    public float Spread { get; init; }
    public float SizeMin { get; init; }
    public float SizeMax { get; init; }
    public float EndSize { get; init; }
    public float Drag { get; init; } = 1f;
    /// <summary>The colour of the spurt's light flash; the emitter's own when not set.</summary>
    public Color? FlashColor { get; init; }
    public int MaxParticles { get; init; }
    /// <summary>Size of the star of crossed cards.</summary>
    public float Star { get; init; }
    public float LightIntensity { get; init; }
    public float LightRange { get; init; }
    /// <summary>Intensity the light loses per second.</summary>
    public float LightFade { get; init; }
    /// <summary>Radius of the flame ball.</summary>
    public float Flame { get; init; }
    /// <summary>The layer of the flash and its parts; unset, the default layer (a firearm moves it to its weapon layer).</summary>
    public int? Layer { get; init; }
    /// <summary>How strongly the flash lights the gun and the hands holding it while it lasts (zero: not at all).</summary>
    public float Glow { get; init; }
    /// <summary>The spent case each shot throws out (zero length: none), and where the ejection port is from the muzzle, in the gun's axes.</summary>
    public float CaseLength { get; init; }
    public float CaseRadius { get; init; }
    public Vector3 CasePort { get; init; }
    public float CaseSpeed { get; init; } = 2.6f;
    /// <summary>Every how many shots a tracer flies (zero: never), how fast (m/s), how long its streak is and how far it can go.</summary>
    public int TracerEvery { get; init; }
    public float TracerSpeed { get; init; } = 160f;
    public float TracerLength { get; init; } = 3.5f;
    public float TracerRange { get; init; } = 150f;

    /// <summary>
    /// Gun <paramref name="index"/> in the player's hands: its spurt and star, a glow over the gun and hands, its own
    /// spent case out of its port, and tracers on the automatic guns.
    /// </summary>
    public static MuzzleFlashLook ForGun(int index)
    {
        var h = GunCatalog.Handling[index];
        var (length, radius) = GunModels.Cases[index];
        return Gun(h.FlashSize) with
        {
            Glow = 0.12f,
            CaseLength = length,
            CaseRadius = radius,
            CasePort = GunModels.Ports[index] - h.Muzzle,
            TracerEvery = h.FireRate >= 10f ? 3 : h.FireRate >= 6f ? 2 : 0,
            TracerRange = h.Range,
        };
    }

    /// <summary>The player's guns: a spurt and a star, both scaled by the gun's flash size.</summary>
    public static MuzzleFlashLook Gun(float size) => new()
    {
        Burst = 8, SpeedMin = 1.5f * size, SpeedMax = 4f * size, Spread = 14f, SizeMin = 0.015f * size, SizeMax = 0.04f * size,
        EndSize = 1.6f, Drag = 6f, FlashColor = new Color(1f, 0.78f, 0.4f), MaxParticles = 24, Star = size,
    };

    /// <summary>A soldier's rifle: a brief yellow-white spurt with a few sparks.</summary>
    public static readonly MuzzleFlashLook Soldier = new()
    {
        Burst = 7, Duration = 0.03f, SpeedMin = 1.5f, SpeedMax = 5f, Spread = 18f, SizeMin = 0.06f, SizeMax = 0.14f,
        EndSize = 0.4f, MaxParticles = 16,
    };

    /// <summary>The sniper rifle: a fading light and a small ball of flame, drawn by the weapon camera.</summary>
    public static readonly MuzzleFlashLook SniperRifle = new()
    {
        LightIntensity = 3f, LightRange = 8f, LightFade = 12f, Flame = 0.04f, Layer = GameLayers.Weapon,
    };
}

/// <summary>
/// How blood looks where a shot strikes (see <see cref="ImpactEffects.Blood"/>): a spray of dark red particles, a
/// drop of blood (a small dark red ball), or both. A part whose count or size is zero is left out.
/// </summary>
public sealed record BloodLook
{
    /// <summary>The effect's name, which its object carries.</summary>
    public string Name { get; init; } = "Blood";
    /// <summary>Particles in the spray.</summary>
    public int Burst { get; init; }
    public float Duration { get; init; } = 0.1f;
    public float LifetimeMin { get; init; }
    public float LifetimeMax { get; init; }
    public float SpeedMin { get; init; }
    public float SpeedMax { get; init; }
    /// <summary>Half-angle of the spray, degrees.</summary>
    public float Spread { get; init; }
    public float SizeMin { get; init; }
    public float SizeMax { get; init; }
    public float EndSize { get; init; } = 0.3f;
    public Color StartColor { get; init; }
    public Color EndColor { get; init; }
    public float Gravity { get; init; }
    public float Drag { get; init; } = 1f;
    public int MaxParticles { get; init; }
    /// <summary>Radius of the drop.</summary>
    public float Drop { get; init; }
    public Color DropColor { get; init; } = new(0.5f, 0.02f, 0.02f);
    /// <summary>The effect's layer; unset, the default layer.</summary>
    public int? Layer { get; init; }

    /// <summary>The player's bullets in a soldier or a zombie.</summary>
    public static readonly BloodLook Gunshot = new()
    {
        Name = "Impact_Blood", Burst = 18, LifetimeMin = 0.2f, LifetimeMax = 0.55f, SpeedMin = 0.8f, SpeedMax = 3f, Spread = 45f,
        SizeMin = 0.02f, SizeMax = 0.06f, EndSize = 1.4f, StartColor = new Color(0.55f, 0.02f, 0.02f, 0.95f),
        EndColor = new Color(0.3f, 0f, 0f, 0f), Gravity = 1f, Drag = 1.5f, MaxParticles = 24,
    };

    /// <summary>A soldier's shot in another soldier or a zombie: a small dark-red puff.</summary>
    public static readonly BloodLook SoldierShot = new()
    {
        Name = "BloodPuff", Burst = 10, Duration = 0.05f, LifetimeMin = 0.2f, LifetimeMax = 0.45f, SpeedMin = 0.5f, SpeedMax = 2f,
        Spread = 40f, SizeMin = 0.04f, SizeMax = 0.09f, StartColor = new Color(0.5f, 0.04f, 0.03f),
        EndColor = new Color(0.3f, 0.02f, 0.02f, 0f), Gravity = 0.6f, MaxParticles = 16,
    };

    /// <summary>A sniper bullet in a target's body: a drop on the effects layer.</summary>
    public static readonly BloodLook SniperHit = new() { Drop = 0.07f, Layer = GameLayers.Effects };
}
