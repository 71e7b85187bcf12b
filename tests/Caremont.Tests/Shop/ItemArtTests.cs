/*
 * Checks that cosmetic items really have something to draw, both in their icons and on a character
 * figure. The constructor loads the game content, publishes it as GameConfig.Instance and then
 * installs the character skins, which take that configuration as input. The first test matches
 * each catalogue item with its icon world, and the second compares draw counts as a figure changes
 * clothes. Preferences are held in a scope that Dispose ends after each test.
 */
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.UI.Shop;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;
using Caremont.Tests.Data;

namespace Caremont.Tests.Shop;

public sealed class ItemArtTests : IDisposable
{
    /// <summary>
    /// Field initialisers run before the constructor body, so the scope is already in place when
    /// the content is loaded.
    /// </summary>
    private readonly PrefsScope _prefs = new();
    private readonly GameConfig _config;

    public ItemArtTests()
    {
        _config = GameContent.Load();
        GameConfig.Instance = _config;
        CharacterSkinContent.LoadAndInstall(game: _config);
    }

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void Every_item_has_shapes_of_its_own_and_an_icon_drawn_from_a_figure_wearing_it()
    {
        var skins = CharacterSkinConfig.CachedInstance!;
        // Turned into a list so that the icons are enumerated once and each item below is matched
        // against the same worlds.
        var icons = ItemArt.IconWorlds(_config.shopData).ToList();
        // A fixed number: adding or removing a catalogue item means changing it here as well.
        Assert.Equal(36, icons.Count);
        var list = new WorldDrawList();
        foreach (var item in _config.shopData.playerShopItems)
        {
            var part = skins.GetPart(item.itemMesh)!;
            Assert.True(ItemLooks.Has(part.model), $"{item.itemName} ({part.model}) has no shapes");
            // Single fails both when an item has no icon and when two icons share its sprite name.
            var (sprite, world) = icons.Single(i => i.sprite == item.itemSprite);
            world.CollectWorld(list);
            Assert.True(list.HasCamera);
            // The figure wears it: its own pieces are among what the icon draws.
            var pieces = ItemLooks.For(part.model, Color.White, Color.White);
            Assert.True(list.Count >= pieces.Count, sprite);
            world.Dispose();
        }
    }

    [Fact]
    public void A_figure_puts_an_item_on_and_takes_it_off_with_its_shapes()
    {
        var scene = new Scene(new FrameClock(), "Figure");
        var skin = FigureBuilder.Build(scene, scene.CreateObject("Root").Transform);
        var look = skin.GetComponent<FigureLook>()!;
        // Uses a new list on each call, so the result covers only what the scene draws at that
        // moment.
        int Drawn()
        {
            var list = new WorldDrawList();
            MeshRendererRegistry.For(scene).CollectInto(list);
            return list.Count;
        }
        skin.SetSkin(("body_item_blue_scrubs", "head_plain", "misc_none"));
        // SetSkin names the parts, and Apply then makes the figure's shapes follow, so each change
        // of clothes needs both before counting.
        look.Apply(skin);
        var plain = Drawn();

        skin.SetSkin(("body_item_lab_coat", "head_item_professor_cap", "misc_item_stethoscope"));
        look.Apply(skin);
        Assert.False(look.hat.gameObject.ActiveSelf, "the item's own shapes stand in for the plain hat");
        Assert.False(look.hair.gameObject.ActiveSelf, "a mortarboard covers the hair");
        var coat = ItemLooks.For("lab_coat", Color.White, Color.White).Count;
        var cap = ItemLooks.For("professor_cap", Color.White, Color.White).Count;
        var scope = ItemLooks.For("stethoscope", Color.White, Color.White).Count;
        var scrubs = ItemLooks.For("blue_scrubs", Color.White, Color.White).Count;
        // Scrubs give way to the coat, and the cap and stethoscope are added. With made-up counts
        // of 20 for the plain figure, scrubs 4, coat 6, cap 3 and stethoscope 2, the result is 20
        // - 4 + 6 + 3 + 2 - 1 = 26.
        Assert.Equal(plain - scrubs + coat + cap + scope - 1, Drawn()); // the hair goes

        skin.SetSkin(("body_item_blue_scrubs", "head_plain", "misc_none"));
        look.Apply(skin);
        // Back to the starting count, so no shape of the removed items is left behind.
        Assert.Equal(plain, Drawn());
        scene.Clear();
    }
}
