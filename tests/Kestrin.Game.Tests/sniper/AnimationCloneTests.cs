/*
 * Checks that an AnimationClone makes one ClipPlayer repeat what another one plays. Two players
 * with the same two clips run in a SniperWorld, the source is driven by hand, and after each step
 * the copy's current clip and playing state are read.
 */
using Kestrin.Platform;
using Kestrin.Sniper;
using Xunit;

namespace Kestrin.Tests.Sniper;

public sealed class AnimationCloneTests
{
    private static ClipPlayer Player(SceneObject o)
    {
        var p = o.AddComponent<ClipPlayer>();
        p.AddClip(new AnimationClip("Idle", 1f, WrapMode.Loop));
        p.AddClip(new AnimationClip("Reload", 0.5f));
        return p;
    }

    [Fact]
    public void The_copy_follows_the_source_clip_and_plays_while_it_plays()
    {
        var world = new SniperWorld();
        var source = Player(new SceneObject("Hands"));
        var copyObj = new SceneObject("Shadow");
        var copy = Player(copyObj);
        copyObj.AddComponent<AnimationClone>(c => c.Source = source);
        world.Runtime.Add(source.Object, default);
        world.Runtime.Add(copyObj, default);
        world.Step();
        Assert.False(copy.IsPlaying());

        // Only the source is told to play, so the copy can reach Idle only through the clone
        // component during the step. The crossfade below is picked up in the same way.
        source.Play("Idle");
        world.Step();
        Assert.Equal(("Idle", true), (copy.DefaultClip, copy.IsPlaying("Idle")));

        source.CrossFade("Reload", 0.1f);
        world.Step();
        Assert.Equal("Reload", copy.DefaultClip);
        Assert.True(copy.IsPlaying("Reload"));

        // The source's one-shot ends; the copy's runs out on its own and is not started again.
        world.RunFor(1.5f);
        Assert.False(source.IsPlaying());
        Assert.False(copy.IsPlaying());
        Assert.Empty(world.Exceptions);
    }
}
