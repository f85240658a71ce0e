/*
 * Opens the shop scene in a GameHarness over an in-memory PreferenceStore, clicks its buttons and
 * checks both the texts on screen and the keys written back to the store. A test that needs a
 * certain currency or bought level writes it to the store before OpenShop, because the screen is
 * expected to show it as soon as it is up. Shop, TextOf, Button and Rows look the scene up again
 * at each call, so the same helper can be used before and after a click. Reopening is tested by
 * giving one store to a second harness. The last test opens no scene and checks the table of
 * offers itself.
 */
using Kestrin.Content;
using Kestrin.Platform;
using Kestrin.Tests.Support;

namespace Kestrin.Tests.FrontEnd;

/// <summary>The shop screen, opened as a player opens it and clicked through its buttons.</summary>
public sealed class ShopTests
{
    /// <summary>
    /// Serves both as the name shown on screen and as the prefix of the stored keys, such as "P-12
    /// Sidearm_0" for the first level and "P-12 Sidearm_Damage" for a value.
    /// </summary>
    private const string Pistol = "P-12 Sidearm";

    /// <summary>The shop opened on <paramref name="prefs"/>, its fade-in over so the buttons take clicks.</summary>
    private static GameHarness OpenShop(PreferenceStore prefs)
    {
        var g = new GameHarness(prefs).Open(GameScenes.Shop);
        // Widgets stay disabled during the fade-in, so a click made earlier would be lost. The
        // assertion below makes a longer fade fail here and not as a puzzling failure in some
        // later click.
        g.Step(70);
        Assert.True(g.Runtime.Widgets.Enabled);
        return g;
    }

    private static MainMenuShopController Shop(GameHarness g) => g.Get<MainMenuShopController>("ShopController");
    private static string TextOf(GameHarness g, string name) => g.Object(name).GetComponentInChildren<Text>()!.Content;
    private static string Button(GameHarness g) => TextOf(g, ShopScene.UpgradeButtonName);

    /// <summary>The rows shown, as name, value now and next value.</summary>
    private static List<(string Name, string Value, string Next)> Rows(GameHarness g) => Shop(g).SpawnedAttributes
        .Select(r => r.GetComponent<ShopAttributeInitializer>()!)
        .Select(a => (a.AttributeNameText!.Content, a.AttributeValueText!.Content, a.AttributeUpgradeValueText!.Content)).ToList();

    /// <summary>
    /// Covers the empty store: a missing currency key shows as 1000000, and level 0 offers the
    /// first level at 300 with the weapon's own values beside the next ones. The upgrade button
    /// must also be selected from the start, for play by keys.
    /// </summary>
    [Fact]
    public void With_no_currency_stored_the_shop_shows_a_million_and_the_first_weapon_unbought()
    {
        var g = OpenShop(PreferenceStore.InMemory());
        Assert.Equal("1000000 $", TextOf(g, "Currency"));
        Assert.Equal(Pistol, TextOf(g, "WeaponName"));
        Assert.Equal("LV 0", TextOf(g, "WeaponLevel"));
        Assert.Equal("Upgrade [300]", Button(g));
        // Rows are compared by position, so this also fixes their order: damage is at index 0 and
        // magazine at index 2.
        Assert.Equal(("Damage", "18", "[20]"), Rows(g)[0]);
        Assert.Equal(("Magazine", "12", "[14]"), Rows(g)[2]);
        Assert.Same(g.Object(ShopScene.UpgradeButtonName), g.Runtime.Widgets.Selected);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Buying_the_first_level_pays_its_price_stores_its_values_and_offers_the_next_and_reopening_keeps_it()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("InGameCurrency", 1000);
        var g = OpenShop(prefs);
        g.Click(ShopScene.UpgradeButtonName);

        // 1000 less the first level's price of 300 leaves 700, which is also exactly the price of
        // the second level offered below.
        Assert.Equal(700, prefs.GetInt("InGameCurrency"));
        Assert.Equal("700 $", TextOf(g, "Currency"));
        // Each bought level has its own flag, named by weapon and zero-based level. Level 1 on
        // screen is therefore key "_0", and the absence of "_1" shows that one click bought one
        // level only.
        Assert.Equal(1, prefs.GetInt(Pistol + "_0"));
        Assert.False(prefs.HasKey(Pistol + "_1"));
        // The new value of each attribute is stored under its own key as a float, including those
        // whose rows are not checked here.
        Assert.Equal(20f, prefs.GetFloat(Pistol + "_Damage"));
        Assert.Equal(14f, prefs.GetFloat(Pistol + "_AmmoCapacity"));
        Assert.Equal(90f, prefs.GetFloat(Pistol + "_ShootRange"));
        Assert.Equal(17f, prefs.GetFloat(Pistol + "_HearRange"));
        Assert.Equal("LV 1", TextOf(g, "WeaponLevel"));
        Assert.Equal("Upgrade [700]", Button(g));
        Assert.Equal(("Damage", "20", "[22]"), Rows(g)[0]);
        // Destroyed or inactive children are left out of the count, so the container may still
        // hold them after the rows are refreshed; what matters is that five live rows are shown
        // and not ten.
        Assert.Equal(5, g.Object("AttributesContainer").Transform.Children.Count(c => !c.Owner.IsDestroyed && c.Owner.ActiveSelf));

        // A new harness shares nothing with the first but the store, so whatever level, price and
        // values it shows must have been read back from the keys.
        var again = OpenShop(prefs);
        Assert.Equal("700 $", TextOf(again, "Currency"));
        Assert.Equal("LV 1", TextOf(again, "WeaponLevel"));
        Assert.Equal("Upgrade [700]", Button(again));
        Assert.Equal(("Damage", "20", "[22]"), Rows(again)[0]);
        Assert.True(Shop(again).attributesDefinitions[0].AttributeUpgrades[0].UpgradeAcquired);
        Assert.Equal(14f, prefs.GetFloat(Pistol + "_AmmoCapacity")); // the weapon's own value did not replace the bought one
        Assert.Empty(g.Exceptions);
        Assert.Empty(again.Exceptions);
    }

    [Fact]
    public void A_level_dearer_than_the_currency_is_not_bought()
    {
        var prefs = PreferenceStore.InMemory();
        // One less than the price of 300, the nearest amount that must still be refused. Neither
        // the level's flag nor any damage value may be written.
        prefs.SetInt("InGameCurrency", 299);
        var g = OpenShop(prefs);
        g.Click(ShopScene.UpgradeButtonName);
        Assert.Equal(299, prefs.GetInt("InGameCurrency"));
        Assert.False(prefs.HasKey(Pistol + "_0"));
        Assert.False(prefs.HasKey(Pistol + "_Damage"));
        Assert.Equal("LV 0", TextOf(g, "WeaponLevel"));
    }

    [Fact]
    public void With_every_level_bought_the_button_and_the_rows_say_max_and_buy_nothing()
    {
        var prefs = PreferenceStore.InMemory();
        prefs.SetInt("InGameCurrency", 5000);
        // Four flags, "_0" to "_3", are all the pistol's levels, so the screen opens at LV 4 with
        // nothing further to offer. No value keys are written, yet the damage row must still show
        // the last level's 28.
        for (int j = 0; j < 4; j++) prefs.SetInt(Pistol + "_" + j, 1);
        var g = OpenShop(prefs);
        Assert.Equal("LV 4", TextOf(g, "WeaponLevel"));
        Assert.Equal("Upgrade [MAX]", Button(g));
        Assert.All(Rows(g), r => Assert.Equal("[MAX]", r.Next));
        Assert.Equal("28", Rows(g)[0].Value);
        g.Click(ShopScene.UpgradeButtonName);
        Assert.Equal(5000, prefs.GetInt("InGameCurrency"));
        // With no level left the selected price is 0, which any currency covers. The unchanged
        // 5000 cannot show by itself that a purchase was refused, so the price is checked as well.
        Assert.Equal(0, Shop(g).currentSelectedUpgradePrice);
    }

    [Fact]
    public void Previous_on_the_first_weapon_shows_the_last_and_next_on_the_last_the_first_each_with_only_its_own_model()
    {
        var g = OpenShop(PreferenceStore.InMemory());
        var offers = Shop(g).attributesDefinitions;
        Assert.Equal(6, offers.Count);

        // The index wraps both ways over the six offers: previous from 0 gives 5, and next from 5
        // gives 0.
        g.Click(ShopScene.PreviousButtonName);
        Assert.Equal(5, Shop(g).currentWpnIndex);
        Assert.Equal(ArmouryTemplates.KnifeName, TextOf(g, "WeaponName"));
        Assert.Equal(new[] { "Damage", "Reach" }, Rows(g).Select(r => r.Name));
        Assert.Equal(("Reach", "2.6", "[3]"), Rows(g)[1]);
        // One flag per offer in list order, so the single true must stand at the current index. A
        // model left active after a switch would show up as a second true.
        Assert.Equal(new[] { false, false, false, false, false, true }, offers.Select(o => o.SpawnedMesh!.ActiveSelf));

        g.Click(ShopScene.NextButtonName);
        Assert.Equal(0, Shop(g).currentWpnIndex);
        Assert.Equal(Pistol, TextOf(g, "WeaponName"));
        Assert.Equal(new[] { true, false, false, false, false, false }, offers.Select(o => o.SpawnedMesh!.ActiveSelf));
        g.Click(ShopScene.NextButtonName);
        Assert.Equal("Vole SMG", TextOf(g, "WeaponName"));
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void The_pointer_over_a_button_lights_it_with_the_hover_sound_and_a_click_sounds_only_when_it_does_something()
    {
        var prefs = PreferenceStore.InMemory();
        // Below the pistol's first price of 300, so the upgrade button is a click that does
        // nothing, while next always has a weapon to go to.
        prefs.SetInt("InGameCurrency", 100);
        var g = OpenShop(prefs);
        var manager = g.Runtime.Instances.Get<MainMenuAudioManager>()!;
        // Single fails if a clip is missing or listed twice, so a silent source cannot be mistaken
        // for one that was never set up.
        AudioSource Source(string clip) => manager.audioDatas.Single(d => d.ClipName == clip)._mySource!;

        g.Runtime.Input.SetMousePosition(g.CentreOf(ShopScene.NextButtonName));
        // The pointer's new position is only acted on when the game steps.
        g.Step();
        var next = g.Get<Button>(ShopScene.NextButtonName);
        Assert.True(Source(FrontEndResources.ButtonHover).IsPlaying);
        Assert.Equal(next.HoverTint, next.CurrentTint);

        g.Click(ShopScene.UpgradeButtonName); // too dear: nothing happens, not even the click
        Assert.False(Source(FrontEndResources.ButtonClick).IsPlaying);
        g.Click(ShopScene.NextButtonName);
        Assert.True(Source(FrontEndResources.ButtonClick).IsPlaying);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Back_fades_out_to_the_title()
    {
        // (A scene the game lacks is only logged and the screen comes back: the fader's tests show it.)
        var g = OpenShop(PreferenceStore.InMemory());
        g.Click(ShopScene.BackButtonName);
        // Thirty steps land in the middle of the fade and sixty more take it past its end, so the
        // scene must change between step 30 and step 90.
        g.Step(30);
        Assert.Equal("Shop", g.Runtime.Scenes.Active!.Name); // still fading out
        g.Step(60);
        Assert.Equal("Main Menu", g.Runtime.Scenes.Active!.Name);
        Assert.Empty(g.Exceptions);
    }

    [Fact]
    public void Every_weapon_carried_into_the_levels_is_on_offer_with_dearer_levels_that_improve_it()
    {
        // The order counts as well as the names: the guns in catalogue order, then the launcher,
        // then the knife, which is why the knife is the last weapon in the shop.
        var names = GunCatalog.Guns.Select(gun => gun.Name).Append(ArmouryTemplates.LauncherName).Append(ArmouryTemplates.KnifeName);
        var offers = ShopOffers.All();
        Assert.Equal(names, offers.Select(o => o.WeaponName));
        foreach (var offer in offers)
        {
            Assert.InRange(offer.AttributeUpgrades.Count, 3, 5);
            var prices = offer.AttributeUpgrades.Select(l => l.price).ToList();
            // Pairs each price with the one after it. The pistol's 300 and 700 pass; two equal
            // prices, or a first price of 0, would fail.
            Assert.True(prices.Zip(prices.Skip(1)).All(p => p.First > 0 && p.Second > p.First), offer.WeaponName + " prices rise");
            for (int k = 0; k < offer.AllAttributes.Count; k++)
            {
                var a = offer.AllAttributes[k];
                // Attribute k of the weapon matches entry k of every level, so the two lists must
                // keep the same order. The unbought value goes in front, giving 18, 20, 22 and so
                // on for the pistol's damage, so the first level is checked against it too.
                var values = offer.AttributeUpgrades.Select(l => (float)l.AttributeUpgrade[k].UpgradeValue).Prepend(a.CurrentValue).ToList();
                // A shorter hearing range is the better one; every other attribute only grows.
                bool better = a.weaponUpgradesTypes == WeaponUpgradesTypes.HearRange
                    ? values.Zip(values.Skip(1)).All(v => v.Second <= v.First)
                    : values.Zip(values.Skip(1)).All(v => v.Second >= v.First);
                // The comparisons above let neighbouring levels be equal, so an attribute may rest
                // at some levels. The last value must still differ from the first, or an attribute
                // that never changes would pass.
                Assert.True(better && values[^1] != values[0], $"{offer.WeaponName} {a.AttributeName}: {string.Join(", ", values)}");
                // Either end of the range may be the larger one, so the two are sorted before the
                // values are checked against them.
                float lo = MathF.Min(a.MinValue, a.MaxValue), hi = MathF.Max(a.MinValue, a.MaxValue);
                Assert.True(values.All(v => v >= lo && v <= hi), $"{offer.WeaponName} {a.AttributeName} fits its bar");
            }
        }
    }
}
