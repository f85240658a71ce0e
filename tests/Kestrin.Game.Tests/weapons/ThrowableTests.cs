/*
 * Plays throwables through a running scene and checks their fuses, blasts, sticking, noise,
 * pickups and HUD. Each test builds its own ArmouryFixture and calls Ready before touching
 * anything. Blast and sticking tests Launch an item straight into the scene and set its fields in
 * the callback, while throw tests go through the button with Hold and Release. The scene moves
 * only when a test calls Step, RunFor or RunUntil, so fuse lengths and run times must be changed
 * together.
 */
using System.Numerics;
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

public sealed class ThrowableTests
{
    /// <summary>
    /// Gives neutral damage and ammo values, so Invincible is the only effect that can change the
    /// outcome of a blast.
    /// </summary>
    private sealed class Invincibility : IPowerupEffects
    {
        public int DamageMultiplier => 1;
        public bool InfiniteAmmo => false;
        public bool Invincible => true;
    }

    /// <summary>Every mix of fuse, stick and call: whatever it has, an item goes off once.</summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void An_item_goes_off_once_whatever_mix_of_fuse_stick_and_call_it_has(bool sticky, bool attractor)
    {
        var f = new ArmouryFixture().Ready();
        f.Wall("Wall", new Vector3(0, 0, 6f), new Vector3(4, 3, 0.5f));
        int blasts = 0;
        // The item starts 3 m short of the wall's centre at 10 m/s, so it arrives after about 0.3
        // s, well before its 1 s fuse ends. Sticking and sounding therefore both get their chance
        // before the blast.
        var item = f.Launch(ArmouryTemplates.Grenade, new Vector3(0, 1.5f, 3f), new Vector3(0, 0, 10f), t =>
        {
            t.isSticky = sticky;
            t.isSoundAttractor = attractor;
            t.DetonateDelay = 1f;
            // Keeps the item in the scene after the blast, so its flags can still be read and a
            // second detonation would still be counted.
            t.destroyObjectOnDetonate = false;
            t.affectRadius = 1f;
            t.OnDetonateEvent += () => blasts++;
        });
        // Runs far past the 1 s fuse, so a late second blast from the stick or the sound would
        // show up.
        f.RunFor(6f);
        Assert.Equal(1, blasts);
        // The event count and the item's own count must agree; either alone could miss a
        // detonation that skipped the other.
        Assert.Equal(1, item.Detonations);
        Assert.Equal(sticky, item.hasStucked);
        Assert.Equal(attractor, item.hasMadeSound);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// Each row sets up one reason to be spared, chosen by the text in how. The already dead row
    /// doesn't use its spared value, because IsDead is true there whatever the blast does; it
    /// compares health instead.
    /// </summary>
    [Theory]
    [InlineData("in the open", false)]
    [InlineData("invincible", true)]
    [InlineData("already dead", true)]
    [InlineData("cannot hit ourself", true)]
    [InlineData("behind a wall", true)]
    public void A_blast_kills_the_player_inside_its_radius_unless_shielded_spared_or_already_dead(string how, bool spared)
    {
        var f = new ArmouryFixture().Ready();
        // Must be registered before the blast, and the other rows run without it.
        if (how == "invincible") f.Runtime.Instances.Set<IPowerupEffects>(new Invincibility());
        if (how == "behind a wall") f.Wall("Wall", new Vector3(0, 0, 2f), new Vector3(6, 3, 0.4f));
        if (how == "already dead")
        {
            f.Controller.Die();
            // Lets a frame pass with the player dead, so the blast meets a body and not a death
            // still in progress.
            f.Step();
        }
        // Read after the possible death above, so any difference later comes from the blast alone.
        int healthBefore = f.Controller.Health.currentHealth;
        var item = f.Launch(ArmouryTemplates.Grenade, new Vector3(0, 0.3f, 4f), Vector3.Zero, t =>
        {
            t.DetonateDelay = 0.5f;
            t.canHitOurself = how != "cannot hit ourself";
        });
        f.RunFor(1.5f);
        // Either sign will do, because this test leaves destroyObjectOnDetonate as the template
        // has it and the item may be gone by now.
        Assert.True(item.HasDetonated || item.IsDestroyed);
        if (how == "already dead") Assert.Equal(healthBefore, f.Controller.Health.currentHealth); // nothing more is done to the body
        else Assert.Equal(!spared, f.Controller.IsDead);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The cover at z 8 stands between the item at z 5 and the dummy at z 9. From a start at 0.2 m,
    /// a line to the feet would stay under the top of the 0.5 m kerb and be blocked, so a hit shows
    /// that the line aims higher.
    /// </summary>
    [Theory]
    [InlineData(0.5f, true)]  // a kerb hides its feet, not its middle
    [InlineData(3f, false)]   // a wall hides all of it
    public void The_clear_line_runs_to_a_target_s_middle_not_its_feet(float wallHeight, bool hit)
    {
        var f = new ArmouryFixture().Ready();
        f.Wall("Cover", new Vector3(0, 0, 8f), new Vector3(4, wallHeight, 0.4f));
        var target = f.Dummy("Soldier", new Vector3(0, 0, 9f));
        // With canHitOurself off, the player plays no part in the result.
        var item = f.Launch(ArmouryTemplates.Grenade, new Vector3(0, 0.2f, 5f), Vector3.Zero, t => { t.DetonateDelay = 0.3f; t.canHitOurself = false; });
        f.RunFor(1f);
        Assert.Equal(hit ? 1 : 0, target.Hits.Count);
        Assert.True(item.IsDestroyed);
    }

    /// <summary>
    /// The near dummy is about 1.4 m from the item and the far one 7.5 m, yet both must take
    /// exactly 100, so damage doesn't fall off with distance. Hits counted per collider would give
    /// two entries of 100 for a dummy.
    /// </summary>
    [Fact]
    public void A_target_with_several_colliders_is_hit_once_and_each_enemy_takes_the_full_damage()
    {
        var f = new ArmouryFixture().Ready();
        var near = f.Dummy("Near", new Vector3(1, 0, 6f), secondCollider: true);
        var far = f.Dummy("Far", new Vector3(0, 0, 5f + 7.5f), secondCollider: true);
        f.Launch(ArmouryTemplates.Grenade, new Vector3(0, 0.3f, 5f), Vector3.Zero, t =>
        {
            t.DetonateDelay = 0.3f;
            // With KillAllNearby off, the damage value set below is what the hits report.
            t.KillAllNearby = false;
            t.damage = 100;
            t.canHitOurself = false;
        });
        f.RunFor(1f);
        Assert.Equal(new[] { 100 }, near.Hits.Select(h => h.Amount));
        Assert.Equal(new[] { 100 }, far.Hits.Select(h => h.Amount));
        Assert.Equal(DamageSource.Blast, near.Hits[0].Source);
        // The blast has to be credited to the player, not to the item.
        Assert.Same(f.Player, near.Hits[0].Attacker);
    }

    [Fact]
    public void A_blast_throws_loose_bodies_and_leaves_other_throwables_alone()
    {
        var f = new ArmouryFixture().Ready();
        var crate = f.Runtime.Add(ArmouryTemplates.LooseCrate("Crate", 0.6f));
        crate.Transform.Position = new Vector3(1.5f, 0.3f, 6f);
        // The 30 s fuse outlasts the test, so this grenade could only go off here if the
        // neighbouring blast set it off.
        var other = f.Launch(ArmouryTemplates.Grenade, new Vector3(-0.6f, 0.1f, 6f), Vector3.Zero, t => t.DetonateDelay = 30f);
        // Lets the crate and the waiting grenade settle first; otherwise their own fall would
        // count as movement caused by the blast.
        f.Step(30);
        var otherAt = other.Transform.Position;
        f.Launch(ArmouryTemplates.Grenade, new Vector3(0, 0.1f, 6f), Vector3.Zero, t => { t.DetonateDelay = 0.3f; t.canHitOurself = false; });
        f.RunFor(0.5f);
        // Speed or distance is enough: about 0.2 s after the blast the crate may still be flying
        // or may already have been stopped.
        Assert.True(crate.GetComponent<RigidBody>()!.Velocity.Length() > 1f || Vector3.Distance(crate.Transform.Position, new Vector3(1.5f, 0.3f, 6f)) > 0.3f);
        Assert.False(other.HasDetonated);
        Assert.True(Vector3.Distance(otherAt, other.Transform.Position) < 0.05f);
    }

    /// <summary>
    /// Follows one item through four stages: it sticks, hangs, falls when its support is destroyed,
    /// then detonates. The order matters, since the crate must go while the 2 s fuse is still
    /// running.
    /// </summary>
    [Fact]
    public void A_sticky_item_lets_go_when_what_it_holds_to_is_destroyed_and_still_goes_off_once()
    {
        var f = new ArmouryFixture().Ready();
        var box = f.Runtime.Add(ArmouryTemplates.LooseCrate("Crate", 1f));
        box.Transform.Position = new Vector3(0, 2.5f, 6f);
        // A crate free to fall would take the item down with it and spoil the height checks below.
        box.GetComponent<RigidBody>()!.IsKinematic = true; // hung in the air
        int blasts = 0;
        var item = f.Launch(ArmouryTemplates.StickyGrenade, new Vector3(0, 2.5f, 3.5f), new Vector3(0, 0, 8f), t =>
        {
            t.DetonateDelay = 2f;
            t.destroyObjectOnDetonate = false;
            t.affectRadius = 1f;
            t.OnDetonateEvent += () => blasts++;
        });
        // The crate's centre is 2.5 m away at 8 m/s, about 0.3 s of flight, so one second is
        // ample.
        Assert.True(f.RunUntil(() => item.hasStucked, 1f));
        // _cj is set while the item holds on and must be null again once the crate is destroyed.
        Assert.NotNull(item._cj);
        f.Step(10);
        float heldY = item.Transform.Position.Y;
        Assert.True(heldY > 1.8f, $"it should hang on the crate, at {heldY}");
        f.Runtime.Destroy(box);
        f.Step(2);
        Assert.Null(item._cj);
        f.RunFor(0.5f);
        Assert.True(item.Transform.Position.Y < heldY - 0.5f, "it should drop once the crate is gone");
        // Together with the half second above, this makes 2.5 s since sticking, past the 2 s fuse
        // even if it had started only then.
        f.RunFor(2f);
        Assert.Equal(1, blasts);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// A throw blocks the gun through isThrowing and isEquipping. The two clip lengths check that
    /// both flags clear and the same gun returns, whether the throw is very short or lasts longer.
    /// </summary>
    [Theory]
    [InlineData(0.05f)]  // a throw much shorter than the gun's swing away
    [InlineData(0.75f)]
    public void After_a_throw_the_gun_is_back_in_the_hands_and_nothing_is_left_blocked(float clipLength)
    {
        var f = new ArmouryFixture().Ready();
        var gun = f.Ammo._currentWeapon!;
        // Each kind gets a clip of the tested length, so the result doesn't depend on which one is
        // selected. The time is set to half that length: 0.025 for the short clip and 0.375 for
        // the long one.
        foreach (var t in f.Throwables.AllThrowables)
        {
            var clips = t.Throwable!.GetComponent<ClipPlayer>()!;
            var quick = new AnimationClip(ArmouryTemplates.ThrowClipName, clipLength);
            clips.AddClip(quick);
            t.Throwable.AnimationNormalizedTime = clipLength / 2f;
        }
        int before = f.Throwables.Selected!._ItemQuantity;
        f.Hold(ButtonType.ThrowItem);
        f.Step(2);
        f.Release(ButtonType.ThrowItem);
        // Both flags are also down before the throw begins, so the wait needs Thrown as well or it
        // could end at once.
        Assert.True(f.RunUntil(() => !f.Ammo.isThrowing && !f.Ammo.isEquipping && f.Throwables.Thrown == 1, 3f));
        // Leaves time for anything late to hide the gun or raise a flag again before the checks.
        f.RunFor(0.8f);
        Assert.Equal(before - 1, f.Throwables.Selected!._ItemQuantity);
        Assert.Same(gun, f.Ammo._currentWeapon);
        Assert.True(gun.Owner.ActiveInHierarchy, "the gun should be out");
        Assert.False(f.Ammo.isEquipping);
        Assert.False(f.Ammo.isThrowing);
        // The gun fires again.
        int ammo = f.Ammo.currentWeaponCurrentAmmo;
        f.Hold(ButtonType.Shoot);
        f.Step(3);
        Assert.True(f.Ammo.currentWeaponCurrentAmmo < ammo);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void A_thrown_item_flies_out_of_its_thrower_without_touching_him()
    {
        var f = new ArmouryFixture().Ready();
        f.Hold(ButtonType.ThrowItem);
        f.Step(2);
        f.Release(ButtonType.ThrowItem);
        Assert.True(f.RunUntil(() => f.Throwables.Thrown == 1, 2f));
        // Single also proves that one press put exactly one ThrowableItem in the scene; it throws
        // on none or on two.
        var item = f.Runtime.AllObjects().Select(o => o.GetComponent<ThrowableItem>()).Single(t => t != null)!;
        var body = item.GetComponent<RigidBody>()!;
        var start = item.Transform.Position;
        // Only a few steps, so the item is measured in free flight close to the thrower.
        f.Step(5);
        // Straight on at the throw's speed, not shoved sideways or back out of the capsule it starts in.
        var moved = item.Transform.Position - start;
        Assert.True(moved.Z > 1.2f, $"it moved {moved}");
        Assert.True(MathF.Abs(moved.X) < 0.05f, $"it moved {moved}");
        Assert.True(body.Velocity.Z > 14f);
        Assert.Empty(f.Exceptions);
    }

    [Fact]
    public void The_last_item_leaves_zero_on_the_HUD_and_a_further_throw_does_nothing()
    {
        var f = new ArmouryFixture().Ready();
        f.Throwables.Selected!._ItemQuantity = 1;
        // The quantity was written directly to the field, so the HUD has to be refreshed by hand
        // before it is read.
        f.Throwables.UpdateCurrentSelectedThrowableUI();
        var text = f.Runtime.Find("ThrowableItemQuantityText")!.GetComponent<Text>()!;
        Assert.Equal("1", text.Content);
        Assert.Equal(1f, f.Runtime.Find("ThrowablesHUD")!.GetComponent<CanvasGroup>()!.Alpha);
        Assert.Same(ArmouryTemplates.ItemIcon(0), f.Runtime.Find("ThrowablesIcon")!.GetComponent<Image>()!.Picture);
        // The first pass throws the last item; the second presses the button with none left. The
        // count must stop at 0, not go to -1, and Thrown must stay at 1.
        for (int i = 0; i < 2; i++)
        {
            f.Hold(ButtonType.ThrowItem);
            f.Step(2);
            f.Release(ButtonType.ThrowItem);
            f.RunFor(1.5f);
        }
        Assert.Equal("0", text.Content);
        Assert.Equal(1, f.Throwables.Thrown);
    }

    [Fact]
    public void T_picks_the_next_kind_and_the_HUD_follows()
    {
        var f = new ArmouryFixture().Ready();
        var icon = f.Runtime.Find("ThrowablesIcon")!.GetComponent<Image>()!;
        var names = new List<string>();
        // Three presses take the selection through the other two kinds and back to the grenade.
        // Key up gets a frame of its own, so each pass is a separate press.
        for (int i = 0; i < 3; i++)
        {
            f.Runtime.Input.KeyDown(Key.T);
            f.Step();
            f.Runtime.Input.KeyUp(Key.T);
            f.Step();
            names.Add(f.Throwables.Selected!.ItemName);
            Assert.Same(f.Throwables.Selected._ItemIcon, icon.Picture);
        }
        Assert.Equal(new[] { ArmouryTemplates.StickyGrenade, ArmouryTemplates.SoundAttractor, ArmouryTemplates.Grenade }, names);
    }

    /// <summary>
    /// Banana matches no stack, so that row checks only that the pickup still vanishes and that no
    /// exception is reported.
    /// </summary>
    [Theory]
    [InlineData(ArmouryTemplates.StickyGrenade, true)]
    [InlineData("Banana", false)]
    public void Walking_onto_a_pickup_adds_to_its_stack_with_the_message_and_the_HUD_keeps_the_selected_kind(string kind, bool known)
    {
        var f = new ArmouryFixture().Ready();
        // Null for an unknown kind, which is why the count falls back to 0 and stack is used only
        // when known is true.
        var stack = f.Throwables.AllThrowables.FirstOrDefault(t => t.ItemName == kind);
        int before = stack?._ItemQuantity ?? 0;
        var text = f.Runtime.Find("ThrowableItemQuantityText")!.GetComponent<Text>()!;
        string shown = text.Content;
        // It lies where the player stands: a body that starts inside a volume is told so on the first step.
        var pickup = f.Runtime.Add(ArmouryTemplates.Pickup("Pickup", kind));
        pickup.Transform.Position = f.Player.Transform.Position;
        f.Step(2);
        Assert.True(pickup.IsDestroyed);
        if (known)
        {
            Assert.Equal(before + 1, stack!._ItemQuantity);
            var message = f.Runtime.Find("PickupMessagesContainer")!.GetComponentInChildren<Text>();
            Assert.Equal("Picked " + kind, message?.Content);
            Assert.Equal(shown, text.Content); // the grenades are still the selected kind
            // The extra 0.1 s puts the check just past the end of the message's display time.
            f.RunFor(ThrowablesHandler.PickupMessageSeconds + 0.1f);
            Assert.Null(f.Runtime.Find("PickupMessagesContainer")!.GetComponentInChildren<Text>());
        }
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The soldier faces away from the player and stands about 10 m from the landing point, which
    /// leaves the noise as the thing to draw him.
    /// </summary>
    [Fact]
    public void A_sound_attractor_calls_soldiers_to_where_it_lands()
    {
        var f = new ArmouryFixture().Ready();
        var soldier = SoldierTemplate.Build("Listener", AIType.Enemy);
        soldier.Transform.LocalPosition = new Vector3(10f, 0, 10f);
        soldier.Transform.LocalRotation = MathUtil.Euler(0, 45f, 0); // its back to the player
        f.Runtime.Add(soldier);
        var manager = soldier.GetComponent<ShooterAIStateManager>()!;
        f.Step(10);
        // The 30 s fuse keeps a blast from adding to the noise during the waits, which total at
        // most 5 s.
        var item = f.Launch(ArmouryTemplates.SoundAttractor, new Vector3(0, 0.5f, 8f), new Vector3(0, -1f, 0), t => t.DetonateDelay = 30f);
        Assert.True(f.RunUntil(() => item.hasMadeSound, 2f));
        Assert.NotNull(item.Noise);
        Assert.Equal(GameTags.AwarenessTrigger, item.Noise!.Tag);
        // Accepts either sign of interest: the noise as the chase target, or any position to go
        // to.
        Assert.True(f.RunUntil(() => manager.ChaseBehaviour.currentChasingTargetTag == GameTags.AwarenessTrigger || manager.ChaseBehaviour.targetPosition != null, 3f),
            "the soldier should turn to the noise");
        Assert.Empty(f.Exceptions);
    }
}
