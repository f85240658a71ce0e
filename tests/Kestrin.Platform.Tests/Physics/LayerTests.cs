/*
 * Checks the layer name table, the building of bit masks from layer indices and names, and the
 * matrix that says which layers collide. Names live in the static Layers class, so a test that
 * defines one must put the old one back, while the matrix belongs to the world of a single scene.
 */
using Kestrin.Platform;

namespace Kestrin.Platform.Tests.Physics;

public sealed class LayerTests
{
    [Theory]
    [InlineData(0, "Default")]
    [InlineData(2, "Ignore Raycast")]
    [InlineData(5, "UI")]
    public void The_built_in_layers_are_named(int index, string name)
    {
        Assert.Equal(name, Layers.LayerToName(index));
        Assert.Equal(index, Layers.NameToLayer(name));
    }

    [Theory]
    [InlineData("No Such Layer")]
    [InlineData("")]
    public void An_unknown_name_is_minus_one(string name) => Assert.Equal(-1, Layers.NameToLayer(name));

    /// <summary>
    /// The values just outside 0 to 31, the bits of an int mask. Reading a name tolerates them;
    /// defining a layer or building a mask throws.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void An_index_out_of_range_has_no_name_and_cannot_be_defined(int index)
    {
        Assert.Equal("", Layers.LayerToName(index));
        Assert.Throws<ArgumentOutOfRangeException>(() => Layers.Define(index, "x"));
        Assert.Throws<ArgumentOutOfRangeException>(() => LayerMask.Of(index));
    }

    [Fact]
    public void A_defined_layer_is_found_by_name_and_masks_can_be_built_from_it()
    {
        const int index = 29;
        var old = Layers.LayerToName(index);
        try
        {
            Layers.Define(index, "Test Noise");
            Assert.Equal(index, Layers.NameToLayer("Test Noise"));
            // The unknown name "nothing" adds no bit and does not throw.
            Assert.Equal(1 << index, LayerMask.OfNames("Test Noise", "nothing"));
        }
        finally
        {
            // Runs even when an assertion fails, so other tests do not see the changed table.
            Layers.Define(index, old);
        }
    }

    [Theory]
    [InlineData(new[] { 0 }, 1)]
    [InlineData(new[] { 3, 13 }, (1 << 3) | (1 << 13))]
    [InlineData(new int[0], 0)]
    public void Masks_hold_exactly_their_layers(int[] layers, int mask)
    {
        Assert.Equal(mask, LayerMask.Of(layers));
        // With no layers the mask is 0 and its complement -1, every bit set.
        Assert.Equal(~mask, LayerMask.AllExcept(layers));
        foreach (var l in layers) Assert.True(LayerMask.Contains(mask, l));
    }

    [Fact]
    public void The_collision_matrix_is_symmetric_and_can_be_restored()
    {
        var s = new PhysicsScene();
        var w = s.World;
        Assert.False(w.GetIgnoreLayerCollision(4, 7));
        w.IgnoreLayerCollision(7, 4);
        Assert.True(w.GetIgnoreLayerCollision(4, 7));
        Assert.True(w.GetIgnoreLayerCollision(7, 4));
        // Only bit 4 is cleared, so layer 7 still meets itself and the rest.
        Assert.Equal(~(1 << 4), w.GetLayerCollisionMask(7));
        w.IgnoreLayerCollision(4, 7, false);
        Assert.False(w.GetIgnoreLayerCollision(7, 4));
        Assert.Throws<ArgumentOutOfRangeException>(() => w.IgnoreLayerCollision(0, 40));
    }
}
