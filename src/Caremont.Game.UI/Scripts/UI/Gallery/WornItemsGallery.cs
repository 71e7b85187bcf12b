/*
 * Lays out the shop's wearable items on figures in a small 3D world and shows it across the whole
 * canvas. Show builds the world from the shop data, makes it the source of a stretched UIWorldView
 * and starts Follow, which keeps the world's aspect in step with the canvas. CollectWorld then
 * supplies the camera and meshes for drawing.
 */
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Data;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Gallery;

/// <summary>
/// Every catalogue item worn by a figure of its own, a row per slot, under the hospital's own
/// camera angle and scale: whether an item reads on the assistant is judged here at a glance.
/// </summary>
internal static class WornItemsGallery
{
    public static void Show(GalleryContext c)
    {
        var world = new WornItemsWorld(GameConfig.Instance.shopData);
        var view = c.Canvas.Add(new UIWorldView("WornItems") { Source = world });
        view.Stretch();
        c.Scene.Coroutines.Start(Follow(c.Canvas, world));
    }

    private static System.Collections.IEnumerator Follow(UICanvas canvas, WornItemsWorld world)
    {
        while (true)
        {
            // Repeated each frame so a resized window does not distort the figures; the floor of 1
            // avoids dividing by a zero height.
            world.Aspect = canvas.Size.X / MathF.Max(1f, canvas.Size.Y);
            yield return null;
        }
    }

    private sealed class WornItemsWorld : IWorldSource
    {
        /// <summary>
        /// A scene of its own keeps these figures out of the gallery's scene.
        /// </summary>
        private readonly Scene _scene = new(new FrameClock(), "WornItems");
        private readonly float _columns;

        public WornItemsWorld(ShopData shop)
        {
            var root = _scene.CreateObject("Root");
            var rows = new[] { ItemType.Head, ItemType.Body, ItemType.Misc };
            for (var r = 0; r < rows.Length; r++)
            {
                var items = shop.playerShopItems.Where(i => i.itemType == rows[r]).ToList();
                // Keeps the longest row's count, from which CollectWorld sets the view width.
                _columns = MathF.Max(_columns, items.Count);
                for (var k = 0; k < items.Count; k++)
                {
                    // Centres each row on x = 0: three items stand at -1.6, 0 and 1.6. Rows lie at
                    // z = 0, 2.6 and 5.2.
                    var stand = Shapes.Place(_scene, items[k].itemName, root.Transform, new Vector3((k - (items.Count - 1) / 2f) * 1.6f, 0, r * 2.6f), -20f);
                    var skin = FigureBuilder.Build(_scene, stand.Transform);
                    var item = items[k].itemMesh;
                    // The tuple order is body, head, misc. Only the row's own slot gets the item;
                    // the others keep fixed defaults, so items are compared on the same figure.
                    skin.SetSkin((rows[r] == ItemType.Body ? item : "body_item_blue_scrubs", rows[r] == ItemType.Head ? item : "head_man_short_dark", rows[r] == ItemType.Misc ? item : "misc_none"));
                    skin.GetComponent<FigureLook>()!.Apply(skin);
                }
            }
            var floor = _scene.CreateObject("Floor", root.Transform);
            Shapes.Add(floor, PrimitiveShape.Quad, new Vector3(60, 1, 30), new Vector3(0, 0, 2.6f), Color.FromHex("#E9E1D3"));
        }

        public float Aspect { get; set; } = 16f / 9f;

        public WorldLighting Lighting { get; } = new();

        public void CollectWorld(WorldDrawList list)
        {
            list.Clear();
            // One extra spacing leaves half a step free at both ends: ten columns give 17.6 units.
            var width = _columns * 1.6f + 1.6f;
            var centre = new Vector3(0, 1f, 2.6f);
            // The hospital's own pitch, from the front.
            var dir = Vector3.Normalize(new Vector3(0, MathF.Sin(0.87f), MathF.Cos(0.87f)));
            // The projection is orthographic, so the distance of 40 does not change the scale; it
            // only has to keep the figures between the clip planes.
            list.SetCamera(Matrix4x4.CreateLookAt(centre + dir * 40f, centre, Vector3.UnitY),
                Matrix4x4.CreateOrthographic(width, width / MathF.Max(0.2f, Aspect), 0.1f, 100f));
            MeshRendererRegistry.For(_scene).CollectInto(list);
        }
    }
}
