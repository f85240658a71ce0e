using Kestrin.Platform;

namespace Kestrin.Content;

/// <summary>
/// Every sound of the game, made in code and built once on first use: the menu's, the player's, the guns', the
/// soldiers' and the sniper mode's.
/// </summary>
public static class SoundBank
{
    private static readonly Lazy<AudioClip> _click = new(() => AudioClip.Synthesize("ui_click", 0.06f, t =>
    {
        float env = MathF.Exp(-t * 90f);
        return env * 0.6f * MathF.Sin(2 * MathF.PI * 1800f * t) + env * 0.25f * MathF.Sin(2 * MathF.PI * 900f * t);
    }));

    private static readonly Lazy<AudioClip> _purchase = new(() => AudioClip.Synthesize("ui_purchase", 0.45f, t =>
    {
        // Two bright bell tones, the second a fifth above the first.
        float a = t < 0.12f ? Bell(t, 988f) : 0f;
        float b = t >= 0.1f ? Bell(t - 0.1f, 1480f) : 0f;
        return 0.5f * (a + b);
    }));

    private static readonly Lazy<AudioClip> _denied = new(() => AudioClip.Synthesize("ui_denied", 0.22f, t =>
    {
        float env = MathF.Exp(-t * 14f);
        float square = MathF.Sign(MathF.Sin(2 * MathF.PI * 140f * t));
        return env * 0.3f * square;
    }));

    public static AudioClip Click => _click.Value;
    public static AudioClip Purchase => _purchase.Value;
    public static AudioClip Denied => _denied.Value;

    // ---- the front end's menus ----------------------------------------------------------------

    private static readonly Lazy<AudioClip> _buttonClick = new(() => AudioClip.Synthesize("menu_click", 0.11f, t =>
    {
        // A firm tick with a short wooden body under it.
        float tick = MathF.Exp(-t * 160f) * Noise(t, 801) * 0.35f;
        float body = MathF.Exp(-t * 38f) * (0.55f * MathF.Sin(2 * MathF.PI * 620f * t) + 0.2f * MathF.Sin(2 * MathF.PI * 1240f * t));
        return tick + body;
    }));

    private static readonly Lazy<AudioClip> _buttonHover = new(() => AudioClip.Synthesize("menu_hover", 0.07f, t =>
    {
        // A soft, high blip that rises a little: quiet enough to run the pointer over a row of buttons.
        float env = MathF.Sin(MathF.PI * MathUtil.Clamp01(t / 0.07f));
        return 0.22f * env * MathF.Sin(2 * MathF.PI * (1900f + 900f * t) * t);
    }));

    private static readonly Lazy<AudioClip> _menuMusic = new(MenuMusicLoop);

    /// <summary>The front end's buttons.</summary>
    public static AudioClip ButtonClick => _buttonClick.Value;
    public static AudioClip ButtonHover => _buttonHover.Value;
    /// <summary>The front end's music: ten seconds in A minor that loop without a seam.</summary>
    public static AudioClip MenuMusic => _menuMusic.Value;

    /// <summary>
    /// Four bars, Am, F, C, G at 96 beats a minute: a slow pad on the chords, a bass on the roots, a bell-like
    /// arpeggio in eighths and a soft kick and brush. Every note is written into the loop from its own start, its
    /// tail wrapping round to the beginning, so the last bar rings on into the first with no click.
    /// </summary>
    private static AudioClip MenuMusicLoop()
    {
        const int rate = 22050; // soft tones and a bell: half the usual rate holds them all, at half the work
        const float beat = 60f / 96f, bar = 4f * beat;
        var chords = new[] { new[] { 57, 60, 64 }, new[] { 53, 57, 60 }, new[] { 48, 52, 55 }, new[] { 55, 59, 62 } };
        int length = (int)(chords.Length * bar * rate);
        var samples = new float[length];

        static float Hz(int midi) => 440f * MathF.Pow(2f, (midi - 69) / 12f);
        void Note(float start, float seconds, Func<float, float> voice)
        {
            int from = (int)(start * rate), count = (int)(seconds * rate);
            for (int i = 0; i < count; i++) samples[(from + i) % length] += voice(i / (float)rate);
        }

        for (int c = 0; c < chords.Length; c++)
        {
            float at = c * bar;
            foreach (int note in chords[c])
            {
                // The pad: two slightly parted sines and an octave, swelling in and dying away past the bar.
                float f = Hz(note);
                Note(at, bar + 0.9f, u =>
                {
                    float env = MathUtil.Clamp01(u / 0.5f) * (u > bar ? MathF.Max(0f, 1f - (u - bar) / 0.9f) : 1f);
                    float tone = Sine(f * u) + Sine(f * 1.004f * u) + 0.25f * Sine(f * 2f * u);
                    return 0.045f * env * tone * (0.85f + 0.15f * Sine(0.8f * u));
                });
            }
            // The bass: the root on the one, the and of two, and the three.
            float root = Hz(chords[c][0] - 24);
            foreach (float b in new[] { 0f, 1.5f, 2f })
                Note(at + b * beat, 1.2f, u => 0.22f * MathF.Exp(-u * 3.2f) * MathUtil.Clamp01(u / 0.01f)
                    * (Sine(root * u) + 0.3f * Sine(root * 2f * u)));
            // The arpeggio: up and down the chord an octave higher, a bell struck on each eighth.
            var tones = chords[c];
            var order = new[] { tones[0] + 12, tones[1] + 12, tones[2] + 12, tones[0] + 24, tones[2] + 12, tones[1] + 12, tones[2] + 12, tones[1] + 12 };
            for (int e = 0; e < order.Length; e++)
            {
                float f = Hz(order[e]);
                float loud = e % 2 == 0 ? 0.09f : 0.065f;
                Note(at + e * beat / 2f, 0.9f, u => loud * MathF.Exp(-u * 5.5f) * MathUtil.Clamp01(u / 0.004f)
                    * Sine(f * u + 0.19f * MathF.Exp(-u * 9f) * Sine(f * 2f * u)));
            }
            // The drums: a soft, low kick on one and three, a brush of noise on two and four.
            for (int k = 0; k < 4; k++)
            {
                float start = at + k * beat;
                if (k % 2 == 0)
                    Note(start, 0.35f, u => 0.32f * MathF.Exp(-u * 11f) * Sine(48f * u + 40f * (1f - MathF.Exp(-u * 30f)) / 30f));
                else
                {
                    float prev = 0f;
                    int seed = 810 + c * 4 + k;
                    Note(start, 0.22f, u => { prev = 0.6f * prev + 0.4f * Noise(u, seed); return 0.09f * MathF.Exp(-u * 18f) * prev; });
                }
            }
        }
        Normalize(samples, 0.8f);
        return new AudioClip("menu_music", samples, rate);
    }

    // A sine by table, in cycles rather than radians: the loop's millions of samples are made in a blink at start.
    private const int SineSteps = 4096;
    private static readonly float[] SineTable = Enumerable.Range(0, SineSteps + 1).Select(i => MathF.Sin(2 * MathF.PI * i / SineSteps)).ToArray();

    private static float Sine(float cycles)
    {
        float x = (cycles - MathF.Floor(cycles)) * SineSteps;
        int i = (int)x;
        return SineTable[i] + (SineTable[i + 1] - SineTable[i]) * (x - i);
    }

    private static readonly Lazy<AudioClip[]> _stepsSlow = new(() => Enumerable.Range(0, 4).Select(i => Step("step_slow_" + i, 0.09f, 900f + i * 120f, 0.35f, 100 + i)).ToArray());
    private static readonly Lazy<AudioClip[]> _stepsFast = new(() => Enumerable.Range(0, 4).Select(i => Step("step_fast_" + i, 0.07f, 1300f + i * 150f, 0.5f, 200 + i)).ToArray());
    private static readonly Lazy<AudioClip> _jump = new(() => AudioClip.Synthesize("jump", 0.18f, t =>
    {
        float env = MathF.Sin(MathF.PI * t / 0.18f);
        return env * 0.25f * Noise(t, 301) + env * 0.15f * MathF.Sin(2 * MathF.PI * (180f + 400f * t) * t);
    }));
    private static readonly Lazy<AudioClip> _land = new(() => AudioClip.Synthesize("land", 0.25f, t =>
    {
        float env = MathF.Exp(-t * 22f);
        return env * (0.55f * MathF.Sin(2 * MathF.PI * 70f * t) + 0.35f * Noise(t, 307));
    }));

    public static IReadOnlyList<AudioClip> FootstepsSlow => _stepsSlow.Value;
    public static IReadOnlyList<AudioClip> FootstepsFast => _stepsFast.Value;
    public static AudioClip Jump => _jump.Value;
    public static AudioClip Land => _land.Value;

    // ---- weapons -------------------------------------------------------------------------------

    private static readonly Lazy<AudioClip[]> _shots = new(() => new[]
    {
        Gunshot("shot_pistol", 0.38f, crack: 0.9f, brightness: 5200f, crackDecay: 55f, body: 150f, bodyDecay: 28f, tail: 9f, seed: 401),
        Gunshot("shot_smg", 0.26f, crack: 0.8f, brightness: 6500f, crackDecay: 75f, body: 190f, bodyDecay: 40f, tail: 14f, seed: 402),
        Gunshot("shot_rifle", 0.55f, crack: 1f, brightness: 7500f, crackDecay: 60f, body: 120f, bodyDecay: 22f, tail: 6.5f, seed: 403),
        Gunshot("shot_heavy", 0.8f, crack: 1f, brightness: 3800f, crackDecay: 38f, body: 72f, bodyDecay: 11f, tail: 4.2f, seed: 404),
    });

    private static readonly Lazy<AudioClip> _reload = new(() =>
    {
        // Magazine released, pulled, a new one seated with a clack, the bolt let go.
        var parts = new (float At, float Pitch, float Loud, float Decay)[] { (0.04f, 2600f, 0.5f, 160f), (0.16f, 900f, 0.3f, 40f), (0.62f, 1500f, 0.75f, 120f), (0.66f, 700f, 0.45f, 70f), (0.98f, 2100f, 0.7f, 140f), (1.03f, 1200f, 0.5f, 90f) };
        return Clicks("reload", 1.2f, parts, 501);
    });

    private static readonly Lazy<AudioClip> _empty = new(() => Clicks("empty_click", 0.08f, new[] { (0.0f, 3400f, 0.55f, 260f), (0.012f, 1800f, 0.25f, 200f) }, 502));

    private static readonly Lazy<AudioClip> _equip = new(() =>
    {
        var click = Clicks("equip_click", 0.32f, new[] { (0.19f, 2200f, 0.45f, 150f), (0.22f, 1300f, 0.3f, 110f) }, 503);
        float prev = 0f;
        return AudioClip.Synthesize("equip", 0.32f, t =>
        {
            // Cloth rustle swelling and dying, then the clicks of the gun coming up.
            float swell = MathF.Sin(MathF.PI * MathUtil.Clamp01(t / 0.2f));
            prev = 0.92f * prev + 0.08f * Noise(t, 504);
            int i = Math.Min(click.Samples.Length - 1, (int)(t * 44100f));
            return 0.5f * swell * prev * 3f + click.Samples[i];
        });
    });

    private static readonly Lazy<AudioClip[]> _impacts = new(() => new[]
    {
        Gunshot("impact_hard", 0.16f, crack: 0.5f, brightness: 3000f, crackDecay: 70f, body: 240f, bodyDecay: 60f, tail: 30f, seed: 601),
        Ping("impact_metal", 0.3f, 3100f, 602),
        Gunshot("impact_flesh", 0.14f, crack: 0.25f, brightness: 900f, crackDecay: 45f, body: 110f, bodyDecay: 40f, tail: 35f, seed: 603),
    });

    /// <summary>The shot of gun <paramref name="gun"/> (0 to 3, in selector order).</summary>
    public static AudioClip Shot(int gun) => _shots.Value[Math.Clamp(gun, 0, 3)];
    public static AudioClip Reload => _reload.Value;
    public static AudioClip EmptyClick => _empty.Value;
    public static AudioClip Equip => _equip.Value;
    public static AudioClip ImpactHard => _impacts.Value[0];
    public static AudioClip ImpactMetal => _impacts.Value[1];
    public static AudioClip ImpactFlesh => _impacts.Value[2];

    // ---- blades, launchers and throwables ----
    private static readonly Lazy<AudioClip> _explosion = new(() =>
        Gunshot("explosion", 1.6f, crack: 0.7f, brightness: 1800f, crackDecay: 12f, body: 48f, bodyDecay: 3.5f, tail: 1.8f, seed: 701));
    private static readonly Lazy<AudioClip> _rocketLaunch = new(() =>
        Gunshot("rocket_launch", 0.9f, crack: 0.4f, brightness: 2400f, crackDecay: 9f, body: 70f, bodyDecay: 8f, tail: 2.5f, seed: 702));
    private static readonly Lazy<AudioClip> _swish = new(() =>
    {
        float prev = 0f;
        var clip = AudioClip.Synthesize("blade_swish", 0.28f, t =>
        {
            // Air torn by the blade: filtered noise that swells and falls away.
            prev = 0.8f * prev + 0.2f * Noise(t, 703);
            return MathF.Sin(MathF.PI * MathUtil.Clamp01(t / 0.28f)) * prev * 3f;
        });
        Normalize(clip.Samples, 0.6f);
        return clip;
    });
    private static readonly Lazy<AudioClip> _beeper = new(() => Clicks("attractor_beep", 1.2f,
        new[] { (0.0f, 1900f, 0.8f, 18f), (0.3f, 1900f, 0.8f, 18f), (0.6f, 1900f, 0.8f, 18f), (0.9f, 1900f, 0.8f, 18f) }, 704));
    private static readonly Lazy<AudioClip> _pickup = new(() => Clicks("pickup", 0.2f, new[] { (0.0f, 2400f, 0.6f, 60f), (0.07f, 3200f, 0.5f, 60f) }, 705));

    /// <summary>A grenade or a rocket going off.</summary>
    public static AudioClip Explosion => _explosion.Value;
    public static AudioClip RocketLaunch => _rocketLaunch.Value;
    /// <summary>A blade cutting the air.</summary>
    public static AudioClip Swish => _swish.Value;
    /// <summary>The sound attractor's beeping.</summary>
    public static AudioClip Beeper => _beeper.Value;
    public static AudioClip Pickup => _pickup.Value;

    /// <summary>
    /// A gunshot: a crack of bright noise, a thump that drops in pitch, and a darker tail of noise (the echo).
    /// Peaks are brought to a common level afterwards.
    /// </summary>
    private static AudioClip Gunshot(string name, float length, float crack, float brightness, float crackDecay, float body, float bodyDecay, float tail, int seed)
    {
        float bright = 0f, dark = 0f;
        float a = MathF.Exp(-2 * MathF.PI * brightness / 44100f);
        float phase = 0f;
        var clip = AudioClip.Synthesize(name, length, t =>
        {
            float n = Noise(t, seed);
            bright = a * bright + (1 - a) * n;
            dark = 0.985f * dark + 0.015f * n;
            float attack = MathUtil.Clamp01(t * 2500f);
            float crackPart = crack * MathF.Exp(-t * crackDecay) * bright * 2.5f;
            phase += 2 * MathF.PI * body * (1f + 1.5f * MathF.Exp(-t * 30f)) / 44100f;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * bodyDecay);
            float tailPart = dark * 6f * MathF.Exp(-t * tail) * MathUtil.Clamp01(t * 40f);
            return attack * (crackPart + 0.8f * thump + 0.55f * tailPart);
        });
        Normalize(clip.Samples, 0.85f);
        return clip;
    }

    /// <summary>Short metallic clicks at given moments: each a tick of noise and a ringing tone.</summary>
    private static AudioClip Clicks(string name, float length, (float At, float Pitch, float Loud, float Decay)[] parts, int seed)
    {
        var clip = AudioClip.Synthesize(name, length, t =>
        {
            float v = 0f;
            foreach (var (at, pitch, loud, decay) in parts)
            {
                float u = t - at;
                if (u < 0f || u > 0.2f) continue;
                float env = MathF.Exp(-u * decay);
                v += loud * env * (0.6f * MathF.Sin(2 * MathF.PI * pitch * u) + 0.5f * Noise(u + at, seed) * MathF.Exp(-u * decay * 2f));
            }
            return v;
        });
        Normalize(clip.Samples, 0.7f);
        return clip;
    }

    /// <summary>A bullet glancing off metal: a ringing tone that slides down.</summary>
    private static AudioClip Ping(string name, float length, float pitch, int seed)
    {
        float phase = 0f;
        var clip = AudioClip.Synthesize(name, length, t =>
        {
            phase += 2 * MathF.PI * pitch * (1f - 0.35f * t / length) / 44100f;
            float env = MathF.Exp(-t * 14f) * MathUtil.Clamp01(t * 3000f);
            return env * (0.6f * MathF.Sin(phase) + 0.25f * MathF.Sin(phase * 2.76f)) + 0.4f * MathF.Exp(-t * 120f) * Noise(t, seed);
        });
        Normalize(clip.Samples, 0.6f);
        return clip;
    }

    private static void Normalize(float[] samples, float peak)
    {
        float max = 0f;
        foreach (var v in samples) max = MathF.Max(max, MathF.Abs(v));
        if (max < 1e-6f) return;
        float k = peak / max;
        for (int i = 0; i < samples.Length; i++) samples[i] *= k;
    }

    /// <summary>A footstep: a short burst of filtered noise with a low knock under it.</summary>
    private static AudioClip Step(string name, float length, float brightness, float volume, int seed)
    {
        float prev = 0f;
        float a = MathF.Exp(-2 * MathF.PI * brightness / 44100f);
        return AudioClip.Synthesize(name, length, t =>
        {
            float env = MathF.Exp(-t * 45f) * MathF.Min(1f, t * 400f);
            prev = a * prev + (1 - a) * Noise(t, seed);
            float knock = MathF.Sin(2 * MathF.PI * 95f * t) * MathF.Exp(-t * 60f);
            return volume * env * (prev * 2.2f + knock * 0.5f);
        });
    }

    // ---- soldiers -----------------------------------------------------------------------------

    private static readonly Lazy<AudioClip> _rifleShot = new(() => AudioClip.Synthesize("rifle_shot", 0.35f, t =>
    {
        // A sharp crack of noise over a low thump, with a short tail.
        float crack = MathF.Exp(-t * 60f) * Noise(t, 401);
        float thump = MathF.Exp(-t * 25f) * MathF.Sin(2 * MathF.PI * (110f - 60f * t) * t);
        float tail = MathF.Exp(-t * 9f) * 0.25f * Noise(t, 409);
        return 0.7f * crack + 0.5f * thump + tail * 0.4f;
    }));

    private static readonly Lazy<AudioClip> _rifleReload = new(() => AudioClip.Synthesize("rifle_reload", 1.1f, t =>
    {
        // Magazine out, magazine in, the bolt: three metallic clicks.
        float Click(float at, float f) => t < at ? 0f : MathF.Exp(-(t - at) * 70f) * (MathF.Sin(2 * MathF.PI * f * (t - at)) + 0.5f * Noise(t, 419));
        return 0.45f * (Click(0.05f, 2300f) + Click(0.55f, 1900f) + 1.2f * Click(0.9f, 1500f));
    }));

    private static readonly Lazy<AudioClip[]> _soldierHurt = new(() => Enumerable.Range(0, 3).Select(i => Grunt("soldier_hurt_" + i, 0.28f, 150f + i * 22f, 431 + i)).ToArray());
    private static readonly Lazy<AudioClip> _soldierDeath = new(() => Grunt("soldier_death", 0.8f, 125f, 449, falling: true));

    public static AudioClip RifleShot => _rifleShot.Value;
    public static AudioClip RifleReload => _rifleReload.Value;
    public static IReadOnlyList<AudioClip> SoldierHurt => _soldierHurt.Value;
    public static AudioClip SoldierDeath => _soldierDeath.Value;

    /// <summary>A voiced grunt: a buzzy low tone through a breathy envelope, falling in pitch for a death cry.</summary>
    private static AudioClip Grunt(string name, float length, float pitch, int seed, bool falling = false) =>
        AudioClip.Synthesize(name, length, t =>
        {
            float env = MathF.Sin(MathF.PI * MathF.Min(1f, t / length)) * MathF.Exp(-t * (falling ? 2.5f : 6f));
            float f = falling ? pitch * (1f - 0.45f * t / length) : pitch * (1f + 0.15f * MathF.Sin(t * 30f));
            float phase = 2 * MathF.PI * f * t;
            float voice = MathF.Sin(phase) + 0.5f * MathF.Sin(2f * phase) + 0.3f * MathF.Sin(3f * phase);
            return env * (0.3f * voice + 0.12f * Noise(t, seed));
        });

    // ---- turrets ------------------------------------------------------------------------------

    private static readonly Lazy<AudioClip> _turretShot = new(() => Gunshot("turret_shot", 0.32f, 1f, 4200f, 75f, 85f, 28f, 11f, 503));

    private static readonly Lazy<AudioClip> _rocketBlast = new(() => Blast("rocket_blast", 1.3f, 62f, 3.2f, 541));
    private static readonly Lazy<AudioClip> _turretDestroyed = new(() =>
    {
        // A deeper blast with the ring of torn metal over it.
        var boom = Blast("turret_destroyed", 1.9f, 48f, 2.2f, 557);
        var ring = Ping("turret_ring", 1.9f, 610f, 563);
        for (int i = 0; i < boom.Samples.Length && i < ring.Samples.Length; i++) boom.Samples[i] += 0.35f * ring.Samples[i] * MathF.Exp(-i / 44100f * 2.5f);
        Normalize(boom.Samples, 0.9f);
        return boom;
    });

    public static AudioClip TurretShot => _turretShot.Value;
    public static AudioClip RocketBlast => _rocketBlast.Value;
    public static AudioClip TurretDestroyed => _turretDestroyed.Value;

    /// <summary>An explosion: a sharp crack, a deep thump that drops in pitch, and a long rumble of dark noise.</summary>
    private static AudioClip Blast(string name, float length, float pitch, float decay, int seed)
    {
        float dark = 0f, phase = 0f;
        var clip = AudioClip.Synthesize(name, length, t =>
        {
            float n = Noise(t, seed);
            dark = 0.993f * dark + 0.007f * n;
            phase += 2 * MathF.PI * pitch * (1f + 2f * MathF.Exp(-t * 12f)) / 44100f;
            float thump = MathF.Sin(phase) * MathF.Exp(-t * decay * 1.6f);
            float crack = n * MathF.Exp(-t * 40f);
            float rumble = dark * 14f * MathF.Exp(-t * decay) * MathUtil.Clamp01(t * 25f);
            return MathUtil.Clamp01(t * 3000f) * (0.7f * crack + 0.9f * thump + 0.8f * rumble);
        });
        Normalize(clip.Samples, 0.9f);
        return clip;
    }

    // ---- zombies, waves and barricades ----------------------------------------------------------

    private static readonly Lazy<AudioClip[]> _zombieHurt = new(() => Enumerable.Range(0, 3).Select(i => Grunt("zombie_hurt_" + i, 0.45f, 78f + i * 9f, 461 + i)).ToArray());
    private static readonly Lazy<AudioClip[]> _zombieAttack = new(() => Enumerable.Range(0, 2).Select(i => Grunt("zombie_attack_" + i, 0.5f, 96f + i * 14f, 471 + i)).ToArray());
    private static readonly Lazy<AudioClip> _waveStart = new(() => AudioClip.Synthesize("wave_start", 1.2f, t =>
        MathF.Sin(2 * MathF.PI * 98f * t) * MathF.Sin(MathF.PI * MathF.Min(1f, t / 1.2f)) * 0.35f + MathF.Sin(2 * MathF.PI * 147f * t) * 0.15f * MathF.Exp(-t * 2f)));
    private static readonly Lazy<AudioClip> _waveEnd = new(() => AudioClip.Synthesize("wave_end", 0.9f, t =>
        (MathF.Sin(2 * MathF.PI * 262f * t) + MathF.Sin(2 * MathF.PI * 330f * t) + MathF.Sin(2 * MathF.PI * 392f * t)) * 0.12f * MathF.Exp(-t * 3f)));
    private static readonly Lazy<AudioClip> _wavesFinished = new(() => AudioClip.Synthesize("waves_finished", 1.6f, t =>
        (MathF.Sin(2 * MathF.PI * (t < 0.4f ? 392f : 523f) * t) + 0.5f * MathF.Sin(2 * MathF.PI * 659f * t)) * 0.15f * MathF.Exp(-t * 1.5f)));
    private static readonly Lazy<AudioClip> _plankAdd = new(() => AudioClip.Synthesize("plank_add", 0.3f, t =>
        MathF.Exp(-t * 30f) * (0.6f * Noise(t, 481) + 0.5f * MathF.Sin(2 * MathF.PI * 180f * t))));
    private static readonly Lazy<AudioClip> _barricadeDone = new(() => AudioClip.Synthesize("barricade_done", 0.6f, t =>
        MathF.Exp(-t * 8f) * (MathF.Sin(2 * MathF.PI * 440f * t) + MathF.Sin(2 * MathF.PI * 660f * t)) * 0.2f));

    public static IReadOnlyList<AudioClip> ZombieHurt => _zombieHurt.Value;
    public static IReadOnlyList<AudioClip> ZombieAttack => _zombieAttack.Value;
    public static AudioClip WaveStart => _waveStart.Value;
    public static AudioClip WaveEnd => _waveEnd.Value;
    public static AudioClip WavesFinished => _wavesFinished.Value;
    public static AudioClip PlankAdd => _plankAdd.Value;
    public static AudioClip BarricadeDone => _barricadeDone.Value;

    // ---- the sniper mode ---------------------------------------------------------------------

    /// <summary>The sniper mode's rifle, its bolt and magazine, the soldiers' shots, shells and hits.</summary>
    public static class Sniper
    {
        /// <summary>A coarser repeatable noise than the rest of the bank's, which gives these sounds their grit.</summary>
        private static float CoarseNoise(float t, int seed) => (float)(((int)(t * 44100f) * 1103515245 + seed * 12345) & 0x7fff) / 16384f - 1f;

        private static readonly Lazy<AudioClip> _shot = new(() => AudioClip.Synthesize("RifleShot", 0.6f, t => CoarseNoise(t, 1) * MathF.Exp(-t * 9f) * 0.9f + MathF.Sin(t * 2f * MathF.PI * 70f) * MathF.Exp(-t * 6f) * 0.5f));
        private static readonly Lazy<AudioClip> _enemyShot = new(() => AudioClip.Synthesize("EnemyShot", 0.4f, t => CoarseNoise(t, 2) * MathF.Exp(-t * 14f) * 0.5f));
        private static readonly Lazy<AudioClip> _boltStart = new(() => AudioClip.Synthesize("BoltStart", 0.12f, t => CoarseNoise(t, 3) * MathF.Exp(-t * 40f) * 0.5f));
        private static readonly Lazy<AudioClip> _boltEnd = new(() => AudioClip.Synthesize("BoltEnd", 0.12f, t => (CoarseNoise(t, 4) * 0.5f + MathF.Sin(t * 6000f) * 0.3f) * MathF.Exp(-t * 50f)));
        private static readonly Lazy<AudioClip> _reloadStart = new(() => AudioClip.Synthesize("ReloadStart", 0.2f, t => CoarseNoise(t, 5) * MathF.Exp(-t * 25f) * 0.4f));
        private static readonly Lazy<AudioClip> _reloadEnd = new(() => AudioClip.Synthesize("ReloadEnd", 0.15f, t => MathF.Sin(t * 5000f) * MathF.Exp(-t * 40f) * 0.4f));
        private static readonly Lazy<AudioClip> _clink = new(() => AudioClip.Synthesize("Clink", 0.25f, t => MathF.Sin(t * 2f * MathF.PI * 3200f) * MathF.Exp(-t * 22f) * 0.25f));
        private static readonly Lazy<AudioClip> _impact = new(() => AudioClip.Synthesize("Impact", 0.2f, t => CoarseNoise(t, 6) * MathF.Exp(-t * 30f) * 0.6f));

        public static AudioClip Shot => _shot.Value;
        public static AudioClip EnemyShot => _enemyShot.Value;
        public static AudioClip BoltStart => _boltStart.Value;
        public static AudioClip BoltEnd => _boltEnd.Value;
        public static AudioClip ReloadStart => _reloadStart.Value;
        public static AudioClip ReloadEnd => _reloadEnd.Value;
        public static AudioClip Clink => _clink.Value;
        public static AudioClip Impact => _impact.Value;
    }

    /// <summary>Repeatable white noise in [-1, 1] from a time and a seed.</summary>
    private static float Noise(float t, int seed)
    {
        unchecked
        {
            uint h = (uint)(t * 44100f) * 2654435761u ^ (uint)seed * 40503u;
            h ^= h >> 15; h *= 2246822519u; h ^= h >> 13;
            return (h & 0xFFFF) / 32768f - 1f;
        }
    }

    private static float Bell(float t, float f) =>
        MathF.Exp(-t * 9f) * (MathF.Sin(2 * MathF.PI * f * t) + 0.3f * MathF.Sin(2 * MathF.PI * f * 2.01f * t));
}
