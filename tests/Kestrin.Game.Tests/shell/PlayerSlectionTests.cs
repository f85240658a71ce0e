/*
 * Opens the combat scene with a stored gun number and checks which of the three player variants is
 * active.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.Shell;

public sealed class PlayerSlectionTests
{
    /// <summary>
    /// Guns 0 and 1 share the default player; 2 and 3 have their own.
    /// </summary>
    [Theory]
    [InlineData(0, "PlayerDefault")]
    [InlineData(1, "PlayerDefault")]
    [InlineData(2, "PlayerOneUnlock")]
    [InlineData(3, "PlayerUnlockAll")]
    [InlineData(9, "PlayerDefault")] // unknown: the scene stays as built
    public void The_chosen_gun_picks_the_player_variant(int playerno, string expected)
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("playerno", playerno);
        var g = new GameHarness(prefs).Open(GameScenes.Combat);
        foreach (var name in new[] { "PlayerDefault", "PlayerOneUnlock", "PlayerUnlockAll" })
            Assert.Equal(name == expected, g.Object(name).ActiveSelf);
        // The tag lookup must find the same variant, not one of the inactive ones.
        Assert.Equal(expected, g.Runtime.FindWithTag("Player")!.Name);
    }
}
