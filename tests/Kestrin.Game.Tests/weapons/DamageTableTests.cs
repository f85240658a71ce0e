using System.Numerics;
using Kestrin.Platform;
using Kestrin.Tests.Soldiers;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Weapons;

/// <summary>The one damage operation: which receiver takes a hit, how much it takes, and whom it blames.</summary>
public sealed class DamageTableTests
{
    public enum Made { Player, DeadPlayer, Enemy, DeadEnemy, Companion, ProtectedCompanion, Plain, Zombie, Turret, Prop, Barricade, Projectile }

    public enum Who { Nobody, Player, Enemy, Companion }

    /// <summary>A receiver of a kind the game does not have yet; it keeps the hits it was handed.</summary>
    private sealed class Receiver : Component, IDamageReceiver
    {
        public HitKind Kind { get; set; }
        public List<DamageHit> Hits { get; } = new();
        public void TakeDamage(in DamageHit hit) => Hits.Add(hit);
    }

    private const int Amount = 30;

    [Theory]
    // The player: soldiers' shots hurt; a player already down only shows the hit; the player's own melee never reaches it.
    [InlineData("Player", Made.Player, DamageSource.SoldierShot, Who.Enemy, HitKind.Player, Amount, Who.Nobody)]
    [InlineData("Player", Made.DeadPlayer, DamageSource.SoldierShot, Who.Enemy, HitKind.Player, 0, Who.Nobody)]
    [InlineData("Player", Made.Player, DamageSource.Melee, Who.Nobody, HitKind.None, 0, Who.Nobody)]
    // Soldiers: a soldier that fires at another of the other side becomes its target; one of the same side hurts but is not answered.
    [InlineData("ShooterAI", Made.Enemy, DamageSource.Bullet, Who.Player, HitKind.Soldier, Amount, Who.Nobody)]
    [InlineData("ShooterAI", Made.Enemy, DamageSource.SoldierShot, Who.Companion, HitKind.Soldier, Amount, Who.Companion)]
    [InlineData("ShooterAI", Made.Enemy, DamageSource.SoldierShot, Who.Enemy, HitKind.Soldier, Amount, Who.Nobody)]
    [InlineData("ShooterAI", Made.DeadEnemy, DamageSource.Bullet, Who.Player, HitKind.Soldier, Amount, Who.Nobody)]
    // Companions: the player's fire hurts one that allows it; one that does not still takes the enemy's.
    [InlineData("ShooterAI", Made.Companion, DamageSource.Bullet, Who.Player, HitKind.Soldier, Amount, Who.Nobody)]
    [InlineData("ShooterAI", Made.ProtectedCompanion, DamageSource.Bullet, Who.Player, HitKind.Soldier, 0, Who.Nobody)]
    [InlineData("ShooterAI", Made.ProtectedCompanion, DamageSource.SoldierShot, Who.Enemy, HitKind.Soldier, Amount, Who.Enemy)]
    // The receivers still to come: the hit reaches them with its attacker, from the sources the table lets through.
    [InlineData("VorrakZombie", Made.Zombie, DamageSource.Bullet, Who.Player, HitKind.Zombie, Amount, Who.Player)]
    [InlineData("VorrakZombie", Made.Zombie, DamageSource.ZombieAttack, Who.Nobody, HitKind.None, 0, Who.Nobody)]
    [InlineData("Turret", Made.Turret, DamageSource.Bullet, Who.Player, HitKind.Turret, Amount, Who.Player)]
    [InlineData("Turret", Made.Turret, DamageSource.SoldierShot, Who.Enemy, HitKind.Turret, Amount, Who.Enemy)]
    [InlineData("Turret", Made.Turret, DamageSource.TurretShot, Who.Nobody, HitKind.None, 0, Who.Nobody)]
    [InlineData("Untagged", Made.Projectile, DamageSource.Bullet, Who.Player, HitKind.Projectile, Amount, Who.Player)]
    [InlineData("Destructible", Made.Prop, DamageSource.Melee, Who.Player, HitKind.Prop, Amount, Who.Player)]
    [InlineData("Destructible", Made.Prop, DamageSource.SoldierShot, Who.Enemy, HitKind.None, 0, Who.Nobody)]
    [InlineData("Barricades", Made.Barricade, DamageSource.ZombieAttack, Who.Nobody, HitKind.Barricade, Amount, Who.Nobody)]
    [InlineData("Barricades", Made.Barricade, DamageSource.Bullet, Who.Player, HitKind.None, 0, Who.Nobody)]
    // The tag decides: a receiver under another tag, or a tag with no receiver, takes nothing.
    [InlineData("Untagged", Made.Zombie, DamageSource.Bullet, Who.Player, HitKind.None, 0, Who.Nobody)]
    [InlineData("ShooterAI", Made.Plain, DamageSource.Bullet, Who.Player, HitKind.None, 0, Who.Nobody)]
    [InlineData("Metal", Made.Plain, DamageSource.Bullet, Who.Player, HitKind.None, 0, Who.Nobody)]
    public void Each_hit_goes_to_the_receiver_its_tag_and_source_name(string tag, Made made, DamageSource source, Who attacker, HitKind expected, int taken, Who blamed)
    {
        var a = new SoldierArena(playerAt: new Vector3(-12, 0, 12));
        var attackers = new Dictionary<Who, SceneObject?>
        {
            [Who.Nobody] = null,
            [Who.Player] = a.Player,
            [Who.Enemy] = Blind(a.Spawn(AIType.Enemy, new Vector3(12, 0, 12), name: "Shooter")).Object,
            [Who.Companion] = Blind(a.Spawn(AIType.Companion, new Vector3(12, 0, -12), 0f, m => m.CompanionBehaviour.PlayerDistance = 40f, name: "Friend")).Object,
        };
        var (target, measure) = Make(a, made, tag);
        a.Step(2);
        a.Runtime.Preferences.SetInt(ProgressKeys.Deaths, 0);
        int before = measure();

        HitKind hit;
        if (source == DamageSource.Bullet)
        {
            // A bullet from the player's gun: the roll is fixed here, and the player holding it answers for it.
            var gun = a.Player!.GetComponentInChildren<WeaponShooter>(includeInactive: true)!;
            hit = new BulletHits { minDamage = Amount, maxDamage = Amount }.GiveDamage(target, gun.Object);
        }
        else hit = BulletHits.GiveDamage(target, new DamageHit(Amount, attackers[attacker], attackers[attacker], source, target.Transform.Position, Vector3.UnitZ));

        Assert.Equal(expected, hit);
        Assert.Equal(taken, before - measure());
        Assert.Same(attackers[blamed], BlamedBy(target));
        if (made == Made.DeadEnemy) Assert.Equal(0, a.Runtime.Preferences.GetInt(ProgressKeys.Deaths)); // a body is not killed twice
        Assert.Empty(a.Exceptions);
    }

    private static ShooterAIStateManager Blind(ShooterAIStateManager s)
    {
        s.SightBehaviour.Angle = 0f;
        s.AttackBehaviour.Angle = 0f;
        return s;
    }

    /// <summary>The object a hit lands on, and how much health it has (or, for a receiver still to come, minus what it was handed).</summary>
    private static (SceneObject Target, Func<int> Health) Make(SoldierArena a, Made made, string tag)
    {
        switch (made)
        {
            case Made.Player:
            case Made.DeadPlayer:
                if (made == Made.DeadPlayer) a.Controller!.Health.OnDamage(500);
                return (a.Player!, () => a.Controller!.Health.currentHealth);
            case Made.Enemy:
            case Made.DeadEnemy:
            case Made.Companion:
            case Made.ProtectedCompanion:
                var s = Blind(a.Spawn(made is Made.Enemy or Made.DeadEnemy ? AIType.Enemy : AIType.Companion, Vector3.Zero, 0f, m =>
                {
                    m.CompanionBehaviour.AllowDamageFromPlayer = made != Made.ProtectedCompanion;
                    m.CompanionBehaviour.PlayerDistance = 40f;
                }));
                if (made == Made.DeadEnemy) { a.Step(2); s.Health.onDamage(200); }
                return (s.Object, () => s.Health.Health);
            case Made.Plain:
                var plain = new SceneObject("Plain") { Tag = tag };
                a.Runtime.Add(plain, new Vector3(0, 1, 0));
                return (plain, () => 0);
            default:
                // The receiver sits on the object; the collider a hit strikes is a part of it.
                var body = new SceneObject(made.ToString());
                var receiver = body.AddComponent<Receiver>(r => r.Kind = made switch
                {
                    Made.Zombie => HitKind.Zombie, Made.Turret => HitKind.Turret, Made.Prop => HitKind.Prop,
                    Made.Barricade => HitKind.Barricade, _ => HitKind.Projectile,
                });
                var part = body.AddChild("Part");
                part.Tag = tag;
                part.AddComponent<BoxCollider>();
                a.Runtime.Add(body, new Vector3(0, 1, 0));
                return (part, () => -receiver.Hits.Sum(h => h.Amount));
        }
    }

    /// <summary>Whom the receiver holds responsible: a soldier's new attack target, or the attacker a receiver still to come was handed.</summary>
    private static SceneObject? BlamedBy(SceneObject target)
    {
        if (target.GetComponent<ShooterAIStateManager>() is { } s) return s.AttackBehaviour.ShooterAI?.Object;
        if (target.GetComponentInParent<Receiver>() is { } r) return r.Hits.LastOrDefault().Attacker;
        return null;
    }
}
