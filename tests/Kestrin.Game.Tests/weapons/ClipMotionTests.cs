/*
 * Checks what the gun asks of its clip player and how clip lengths and speeds feed back into fire
 * rate and reload time. A recording player is put into the gun through the fixture's tune
 * callback, so it is in place before Ready brings the gun up. The tests then fire, press reload or
 * call AnimatedWeaponBob directly, and compare the recorded fades and speeds with the gun's own
 * state.
 */
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

/// <summary>The clip-driven bob, recoil and reload, against a clip player that only records what it is asked.</summary>
public sealed class ClipMotionTests
{
    /// <summary>
    /// Plays nothing: a name missing from Lengths is a clip that does not exist and has length 0,
    /// and Speeds keeps the last speed set for a name.
    /// </summary>
    private sealed class FakeClips : IWeaponClipPlayer
    {
        public readonly Dictionary<string, float> Lengths = new();
        public readonly Dictionary<string, float> Speeds = new();
        public readonly List<string> Fades = new();
        public bool HasClip(string name) => Lengths.ContainsKey(name);
        public float ClipLength(string name) => Lengths.GetValueOrDefault(name);
        public void SetClipSpeed(string name, float speed) => Speeds[name] = speed;
        public void CrossFade(string name, float fadeSeconds) => Fades.Add(name);
        /// <summary>
        /// The prefix lets a test tell a clip started over from one merely faded to.
        /// </summary>
        public void CrossFadeFromStart(string name, float fadeSeconds) => Fades.Add("restart " + name);
    }

    /// <summary>
    /// The expected rate is speed divided by length, one shot per played clip: 1 / 0.25 = 4 and 2 /
    /// 0.25 = 8. A length of 0 cannot be divided by, so the tuned 10 stays.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 1f, 4f)]
    [InlineData(0.25f, 2f, 8f)]
    [InlineData(0f, 1f, 10f)] // a clip of no length leaves the fire rate alone
    public void A_recoil_clip_restarts_with_each_shot_and_sets_the_fire_rate(float length, float speed, float fireRate)
    {
        var clips = new FakeClips { Lengths = { ["Fire"] = length } };
        var f = new WeaponFixture(guns: new[] { 1 }, tune: (s, _) =>
        {
            s.shooterProperties.fireRate = 10f;
            s.recoilProperties.RecoilType = AnimationType.Animation;
            s.recoilProperties.RecoilAnimation = clips;
            s.recoilProperties.AnimationSpeed = speed;
        }).Ready();
        var rest = f.Weapon(0).Transform.LocalPosition;
        f.FireOnce();
        Assert.Equal(new[] { "restart Fire" }, clips.Fades);
        Assert.Equal(speed, clips.Speeds["Fire"]);
        Assert.Equal(fireRate, f.Current!.shooterProperties.fireRate, 3);
        Assert.True(System.Numerics.Vector3.Distance(rest, f.Weapon(0).Transform.LocalPosition) < 0.01f); // no procedural kick
        Assert.Empty(f.Exceptions);
    }

    [Theory]
    [InlineData(1.2f)]
    [InlineData(0f)] // no clip to wait for: the flags come straight down again
    public void A_reload_clip_holds_the_reloading_flags_for_its_length(float length)
    {
        var clips = new FakeClips();
        // For length 0 the name is left out altogether, so HasClip answers false and no fade may
        // be recorded.
        if (length > 0f) clips.Lengths["Reload"] = length;
        var f = new WeaponFixture(guns: new[] { 1 }, tune: (_, m) =>
        {
            m._weaponReload._ReloadType = AnimationType.Animation;
            m._weaponReload.weaponAnimation = clips;
        }).Ready();
        f.Ammo.currentWeaponCurrentAmmo = f.Current!.shooterProperties.currentAmmo = 3;
        f.Hold(ButtonType.Reload);
        f.Step();
        f.Release(ButtonType.Reload);
        double start = f.Runtime.Time.Time;
        Assert.True(f.RunUntil(() => !f.Ammo.isReloading, 3f));
        // The clock was read after the frame that took the press, so the measured time can fall
        // slightly short of the clip; hence the margin below length as well as above.
        Assert.InRange(f.Runtime.Time.Time - start, length - 0.03, length + 0.05);
        Assert.Equal(length > 0f ? new[] { "Reload" } : Array.Empty<string>(), clips.Fades);
        Assert.Equal(30, f.Ammo.currentWeaponCurrentAmmo);
        Assert.False(f.Motion(0)._weaponReload.currentlyReloading);
    }

    [Theory]
    [InlineData(PlayerStates.Idle, "idle", 1f)]
    [InlineData(PlayerStates.Walking, "walk", 1.5f)]
    [InlineData(PlayerStates.Running, "run", 2f)]
    [InlineData(PlayerStates.Crouching, "crouch", 0.5f)]
    [InlineData(PlayerStates.Jumping, null, 0f)]
    public void The_clip_bob_plays_the_clip_of_the_locomotion_state(PlayerStates state, string? clip, float speed)
    {
        var clips = new FakeClips();
        var f = new WeaponFixture(guns: new[] { 1 }, tune: (_, m) =>
        {
            m._weaponBobType = AnimationType.Animation;
            m._animatedBob = new AnimatedBob
            {
                WeaponAnimation = clips,
                IdleAnimation = "idle", IdleAnimationSpeed = 1f,
                WalkAnimation = "walk", WalkAnimationSpeed = 1.5f,
                RunAnimation = "run", RunAnimationSpeed = 2f,
                CrouchAnimation = "crouch", CrouchAnimationSpeed = 0.5f,
            };
        }).Ready();
        // Frames run by Ready may already have faded clips, which would otherwise mix with the one
        // call under test.
        clips.Fades.Clear();
        f.Motion(0).AnimatedWeaponBob(state);
        Assert.Equal(clip == null ? Array.Empty<string>() : new[] { clip }, clips.Fades);
        if (clip != null) Assert.Equal(speed, clips.Speeds[clip]);

        // Firing, the clip bob leaves the gun to its recoil.
        clips.Fades.Clear();
        // No frame is stepped between this and the call, so nothing can put the state back before
        // the bob reads it.
        f.Current!.weaponState = WeaponState.Firing;
        f.Motion(0).AnimatedWeaponBob(state);
        Assert.Empty(clips.Fades);
    }
}
