/*
 * Makes one look scene for each shop offer, building the shop with that offer's index as the one
 * shown.
 */
using Kestrin.Content;

namespace Kestrin.Looks;

/// <summary>The shop's look scenes: the screen showing each weapon on offer.</summary>
public static class ShopLooks
{
    public static IEnumerable<LookScene> Scenes
    {
        get
        {
            var offers = ShopOffers.All();
            for (int i = 0; i < offers.Count; i++)
            {
                // The lambda runs after the loop has moved on and would see i's final value; this
                // copy keeps each scene's own index.
                int shown = i;
                // The suffix is the last word in lower case, so "Battle Rifle" would give
                // shop-rifle. Two later offers ending in the same word would make LookScenes
                // throw.
                string name = i == 0 ? "shop" : "shop-" + offers[i].WeaponName.Split(' ')[^1].ToLowerInvariant();
                yield return new LookScene(name, "the shop showing the " + offers[i].WeaponName, s => ShopScene.Build(s.Build, ShopOffers.All(), shown));
            }
        }
    }
}
