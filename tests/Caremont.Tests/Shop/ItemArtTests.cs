/*
 * Checks that each shop item has shapes of its own, that its icon frames them, and that they
 * appear on a figure wearing the item. The constructor loads the shipped content and installs the
 * game and skin configurations as statics, which the tests then read through CachedInstance and
 * the loaded config. Drawing is observed without a screen: an icon world or a scene's renderer
 * registry fills a WorldDrawList, and the tests count its entries, project them into the picture
 * or compare their matrices. What an item should add is taken from ItemLooks, so expected counts
 * follow the art when it changes.
 */
using _Game.Scripts.Gameplay.Layout;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Shop;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;
using System.Numerics;
using Caremont.Tests.Data;

namespace Caremont.Tests.Shop;

public sealed class ItemArtTests : IDisposable
{
    /// <summary>
    /// Being a field initializer, this scope opens before the constructor body loads any content,
    /// and it stays open until Dispose. xUnit builds a new instance for each test, so each test
    /// gets its own scope.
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
    public void Every_item_has_shapes_of_its_own_and_an_icon_framed_on_them()
    {
        var skins = CharacterSkinConfig.CachedInstance!;
        var icons = ItemArt.IconWorlds(_config.shopData).ToList();
        // The icon count is fixed, so adding or removing a catalogue item with its own sprite
        // means changing this number too. Single below also requires exactly one icon for each
        // item's sprite.
        Assert.Equal(36, icons.Count);
        var list = new WorldDrawList();
        foreach (var item in _config.shopData.playerShopItems)
        {
            var part = skins.GetPart(item.itemMesh)!;
            Assert.True(ItemLooks.Has(part.model), $"{item.itemName} ({part.model}) has no shapes");
            var (sprite, world) = icons.Single(i => i.sprite == item.itemSprite);
            // One list serves all the icons. The exact count for Misc items below holds only if
            // collecting a world replaces what the previous one left in the list.
            world.CollectWorld(list);
            Assert.True(list.HasCamera);
            // The figure wears it: its own pieces are among what the icon draws.
            var pieces = ItemLooks.For(part.model, Color.White, Color.White);
            Assert.True(list.Count >= pieces.Count, sprite);
            // A small thing stands alone; whatever is drawn fills the picture without leaving it.
            if (item.itemType == ItemType.Misc) Assert.Equal(pieces.Count, list.Count);
            var (min, max) = Projected(list);
            // The visible picture runs from -1 to 1 on both axes, and 0.01 is allowed for
            // rounding. The next check asks the larger side to span over 1.6 of those 2 units,
            // which is 80 percent of the picture.
            Assert.True(min.X >= -1.01f && min.Y >= -1.01f && max.X <= 1.01f && max.Y <= 1.01f, $"{sprite} leaves its picture: {min} to {max}");
            Assert.True(MathF.Max(max.X - min.X, max.Y - min.Y) > 1.6f, $"{sprite} fills only {min} to {max}");
            world.Dispose();
        }
    }

    /// <summary>
    /// Bounds the drawn shapes in picture coordinates by projecting the eight corners of each
    /// shape's unit cube. There is no divide by w, so the result is in picture units only for a
    /// projection that leaves w at 1, as an orthographic one does.
    /// </summary>
    private static (Vector2 min, Vector2 max) Projected(WorldDrawList list)
    {
        // The bounds start inverted so that the first corner replaces both. An empty list returns
        // them untouched, and the caller's size check then fails because max minus min is
        // negative.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var vp = list.View * list.Projection;
        foreach (var d in list.Items)
        for (var c = 0; c < 8; c++)
        {
            // The three low bits of c pick the side on each axis: c = 5 is binary 101 and gives
            // (0.5, -0.5, 0.5). Shapes other than boxes leave their cube's corners empty, so
            // theirs are pulled in to 0.4 to avoid overstating the bounds.
            var corner = new Vector3((c & 1) - 0.5f, ((c >> 1) & 1) - 0.5f, ((c >> 2) & 1) - 0.5f) * (d.Shape == PrimitiveShape.Box ? 1f : 0.8f);
            var p = Vector3.Transform(corner, d.World * vp);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        return (min, max);
    }

    [Fact]
    public void A_figure_puts_an_item_on_and_takes_it_off_with_its_shapes()
    {
        var scene = new Scene(new FrameClock(), "Figure");
        var skin = FigureBuilder.Build(scene, scene.CreateObject("Root").Transform);
        var look = skin.GetComponent<FigureLook>()!;
        int Drawn()
        {
            var list = new WorldDrawList();
            MeshRendererRegistry.For(scene).CollectInto(list);
            return list.Count;
        }
        skin.SetSkin(("body_item_blue_scrubs", "head_plain", "misc_none"));
        look.Apply(skin);
        // The baseline already contains the scrubs' pieces, which is why they are subtracted again
        // in the sum for the second outfit.
        var plain = Drawn();

        skin.SetSkin(("body_item_lab_coat", "head_item_professor_cap", "misc_item_stethoscope"));
        look.Apply(skin);
        Assert.False(look.hat.gameObject.ActiveSelf, "the item's own shapes stand in for the plain hat");
        Assert.False(look.hair.gameObject.ActiveSelf, "a mortarboard covers the hair");
        var coat = ItemLooks.For("lab_coat", Color.White, Color.White).Count;
        var cap = ItemLooks.For("professor_cap", Color.White, Color.White).Count;
        var scope = ItemLooks.For("stethoscope", Color.White, Color.White).Count;
        var scrubs = ItemLooks.For("blue_scrubs", Color.White, Color.White).Count;
        // Two plain parts are switched off but only one shape is subtracted, so the sum balances
        // only while the plain hat adds nothing to the baseline count.
        Assert.Equal(plain - scrubs + coat + cap + scope - 1, Drawn()); // the hair goes

        skin.SetSkin(("body_item_blue_scrubs", "head_plain", "misc_none"));
        look.Apply(skin);
        // Returning to the exact baseline shows that the coat, cap and stethoscope leave no shapes
        // behind and that the hair is drawn again.
        Assert.Equal(plain, Drawn());
        scene.Clear();
    }

    /// <summary>
    /// The player's assistant as the hospital spawns it, wearing <paramref name="item"/> alone (the
    /// other slots bare): the primitives it draws, each as its shape and place.
    /// </summary>
    private static List<(PrimitiveShape, Matrix4x4)> AssistantWearing(PlayerShopModel? item)
    {
        var clock = new FrameClock();
        var scene = new Scene(clock, "Hospital");
        try
        {
            var a = PoolManager.EnsureInstance(scene).Spawn(PrefabType.Assistant)!.GetComponent<Assistant>()!;
            scene.Tick();
            a.OnBoxButtonClicked(false);
            // Only the slot matching the item's type receives it. A null item leaves all three
            // slots null, which gives the bare figure that the test below compares against.
            a.SetPlayerData(item?.itemType == ItemType.Body ? item : null, item?.itemType == ItemType.Head ? item : null,
                item?.itemType == ItemType.Misc ? item : null, true);
            // Past the box's pop, so the figure stands at its full size.
            for (var i = 0; i < 60; i++)
            {
                clock.Advance(1 / 60.0);
                scene.Tick();
            }
            var list = new WorldDrawList();
            MeshRendererRegistry.For(scene).CollectInto(list);
            var drawn = new List<(PrimitiveShape, Matrix4x4)>();
            foreach (var d in list.Items) drawn.Add((d.Shape, d.World));
            return drawn;
        }
        finally
        {
            scene.Clear();
        }
    }

    [Fact]
    public void Every_item_of_every_slot_shows_on_the_assistant_in_the_hospital_large_enough_to_read()
    {
        var skins = CharacterSkinConfig.CachedInstance!;
        var plain = AssistantWearing(null);
        // Two shapes count as the same when their centres lie within 0.001 units and their
        // determinants, which stand for volume, nearly agree. Rotation is not compared, so a shape
        // turned on the spot still matches.
        bool Near(Matrix4x4 x, Matrix4x4 y) => Vector3.Distance(x.Translation, y.Translation) < 1e-3f
            && MathF.Abs(x.GetDeterminant() - y.GetDeterminant()) < 1e-4f;
        var failures = new List<string>();
        foreach (var item in _config.shopData.playerShopItems)
        {
            var model = skins.GetPart(item.itemMesh)!.model;
            var pieces = ItemLooks.For(model, Color.White, Color.White);
            var worn = AssistantWearing(item);
            // Counts the worn shapes that have no counterpart of the same kind, place and volume
            // on the bare figure. A piece that coincides with a plain one is therefore not counted
            // as new.
            var added = worn.Count(w => !plain.Any(p => p.Item1 == w.Item1 && Near(p.Item2, w.Item2)));
            if (added < pieces.Count) failures.Add($"{item.itemName}: {added} new shapes on the figure, its look has {pieces.Count}");
            // At the hospital's opening framing (46 units over 1280 pixels) a quarter of a unit is 7
            // pixels: long enough to make out, and a tenth (3 pixels) thick enough not to vanish.
            var min = new Vector3(float.MaxValue);
            var max = new Vector3(float.MinValue);
            foreach (var p in pieces)
            {
                min = Vector3.Min(min, p.Position - p.Size * 0.5f);
                max = Vector3.Max(max, p.Position + p.Size * 0.5f);
            }
            // Only width and height matter here, not depth. An item of 0.30 by 0.12 units passes,
            // while 0.30 by 0.08 is reported as too thin.
            var extent = (max - min) * FigureBuilder.Scale;
            if (MathF.Max(extent.X, extent.Y) < 0.25f || MathF.Min(extent.X, extent.Y) < 0.1f)
                failures.Add($"{item.itemName}: {extent.X:0.00} by {extent.Y:0.00} units");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }
}
