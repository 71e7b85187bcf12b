/*
 * Checks how a character's look is packed into a sprite name and read back. PortraitLook.From
 * builds a look from skin parts and For builds one from an invite, while TryParse must accept the
 * names both produce and refuse anything incomplete or malformed.
 */
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data;

namespace Caremont.Tests.Social;

public sealed class PortraitLookTests
{
    [Fact]
    public void A_friends_look_travels_in_its_sprite_name_and_comes_back_whole()
    {
        var face = new SkinPart { id = "f", slot = ItemType.Head, model = "adult_female_bun", primary = "#e0ac69", secondary = "#6A4E42" };
        var hat = new SkinPart { id = "h", slot = ItemType.Head, model = "nurse_cap", primary = "#FAFAFA" };
        var body = new SkinPart { id = "b", slot = ItemType.Body, model = "lab_coat", primary = "#FFB74D" };
        var look = PortraitLook.From(face, hat, body, null);
        // The fields are the face's two colours, the hair style taken from the end of the face
        // model, the hat model and its colour, the body colour, and "none" for the null fourth
        // part. Colours lose their # and are upper-cased, so "#e0ac69" becomes E0AC69.
        Assert.Equal("portrait-E0AC69-6A4E42-bun-nurse_cap-FAFAFA-FFB74D-none", look.SpriteName);
        Assert.True(PortraitLook.TryParse(look.SpriteName, out var back));
        Assert.Equal(look, back);
    }

    /// <summary>
    /// The cases in turn: a missing last field, path characters in the hair style, a colour that is
    /// not hexadecimal, a space in the hat, another kind of sprite name, and null, which must give
    /// false and not throw.
    /// </summary>
    [Theory]
    [InlineData("portrait-E0AC69-6A4E42-bun-nurse_cap-FAFAFA-FFB74D")]
    [InlineData("portrait-E0AC69-6A4E42-../x-nurse_cap-FAFAFA-FFB74D-none")]
    [InlineData("portrait-GGGGGG-6A4E42-bun-nurse_cap-FAFAFA-FFB74D-none")]
    [InlineData("portrait-E0AC69-6A4E42-bun-nurse cap-FAFAFA-FFB74D-none")]
    [InlineData("item_paper_cap")]
    [InlineData(null)]
    public void Names_that_are_not_a_whole_look_are_not_painted(string? name) => Assert.False(PortraitLook.TryParse(name, out _));

    [Fact]
    public void Faces_and_items_the_skins_lack_fall_back_to_a_plain_look()
    {
        var model = new InviteModel { face = "missing", head = new PlayerShopModel { itemMesh = "nope" } };
        var look = PortraitLook.For(model, new CharacterSkinConfig());
        Assert.True(PortraitLook.TryParse(look.SpriteName, out _));
        Assert.Equal("none", look.Hat);
        Assert.Equal("short", look.HairStyle);
    }
}
