/*
 * Checks the small worlds from which friends' portraits are drawn: one for each portrait name, in
 * the friend's face colour, with the worn items and a head-and-shoulders framing. The constructor
 * loads the game content, installs the skins and then assigns the portraits, and that order
 * matters because assigning them needs the installed skins.
 */
using _Game.Scripts.Gameplay.Layout;
using System.Numerics;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.UI.Invite;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Tests.Data;

namespace Caremont.Tests.Social;

public sealed class FriendPortraitTests : IDisposable
{
    private readonly PrefsScope _prefs = new();
    private readonly GameConfig _config;

    public FriendPortraitTests()
    {
        _config = GameContent.Load();
        GameConfig.Instance = _config;
        CharacterSkinContent.LoadAndInstall(game: _config);
        PortraitLook.Assign(_config.inviteConfig, CharacterSkinConfig.CachedInstance);
    }

    public void Dispose() => _prefs.Dispose();

    [Fact]
    public void Each_friend_is_drawn_from_its_own_figure_head_and_shoulders_in_its_face_and_items()
    {
        var skins = CharacterSkinConfig.CachedInstance!;
        var worlds = FriendPortraitWorld.For(_config.inviteConfig).ToList();
        // Friends with the same portrait name share one world, so the count is compared with the
        // distinct names.
        Assert.Equal(_config.inviteConfig.inviteModels.Select(m => m.userImage).Distinct().Count(), worlds.Count);
        var list = new WorldDrawList();
        foreach (var (sprite, world) in worlds)
        {
            var model = _config.inviteConfig.inviteModels.First(m => m.userImage == sprite);
            world.CollectWorld(list);
            // The expected head colour is parsed from the primary colour of the friend's face
            // part, so a part without a valid hex colour fails here.
            Assert.True(Color.TryParseHex(skins.GetPart(model.face)!.primary, out var face));
            Assert.Equal(face, world.Look.head.Color);
            // Every worn item brings its own shapes into the picture.
            var items = new[] { model.head, model.body, model.misc }.Where(i => i != null)
                .Sum(i => ItemLooks.For(skins.GetPart(i!.itemMesh)!.model, Color.White, Color.White).Count);
            Assert.True(list.Count >= items, $"{sprite}: {list.Count} shapes for {items} of its items");
            // Head and shoulders: the head sits in the upper middle of the frame, the feet below it.
            var head = Vector3.Transform(world.Look.head.ShapeToWorld.Translation, list.View * list.Projection);
            // Projected coordinates run from -1 to 1 with y pointing up. The head must be near the
            // middle across and between the centre and 0.6 in height, while the legs' centre must
            // fall below the lower edge at -1.
            Assert.InRange(head.X, -0.3f, 0.3f);
            Assert.InRange(head.Y, 0f, 0.6f);
            var feet = Vector3.Transform(world.Look.legs.ShapeToWorld.Translation, list.View * list.Projection);
            Assert.True(feet.Y < -1f, $"{sprite}: the legs show");
            world.Dispose();
        }
    }
}
