
namespace _Game.Scripts.Data.Content;

/// <summary>
/// Reads content/config/invites.json. A missing or unknown item id, an item in the wrong slot, an
/// empty or blank name, too few models or too few names stops start-up naming the file and field.
/// </summary>
public static class InviteConfigReader
{
    public const string File = "config/invites.json";

    /// <summary>Reads the file; the items are looked up in <paramref name="shop"/> and every reference that does not resolve is added to <paramref name="errors"/>.</summary>
    public static InviteConfig Read(string root, ShopData shop, List<ContentError> errors)
    {
        var display = ContentReader.DisplayName(File);
        var node = ContentReader.Open(root, File, display);
        var config = new InviteConfig { sourceFile = display };
        var names = node.Req("userNames");
        var index = 0;
        foreach (var n in names.Items())
        {
            var name = n.String();
            if (name.Trim().Length == 0) throw n.Fail($"userNames[{index}] is blank");
            config.userNames.Add(name);
            index++;
        }
        if (config.userNames.Count == 0) throw names.Fail("the name list is empty");

        var models = node.Req("inviteModels");
        foreach (var m in models.Items())
        {
            m.AsObject();
            var face = m.Req("face").String();
            if (face.Trim().Length == 0) throw m.Req("face").Fail("a face look id is needed");
            config.inviteModels.Add(new InviteModel
            {
                face = face,
                head = Item(m.Req("head"), shop, ItemType.Head, errors),
                body = Item(m.Req("body"), shop, ItemType.Body, errors),
                misc = m.Opt("misc") is { } misc ? Item(misc, shop, ItemType.Misc, errors) : null,
            });
            m.EnsureAllRead();
        }
        node.EnsureAllRead();
        if (config.inviteModels.Count < InviteConfig.MinimumModels)
            throw models.Fail($"at least {InviteConfig.MinimumModels} models are needed (has {config.inviteModels.Count})");
        if (config.userNames.Count < config.inviteModels.Count)
            throw names.Fail($"at least as many names as models are needed ({config.userNames.Count} names for {config.inviteModels.Count} models)");
        return config;
    }

    // A broken catalogue is reported by its own checks too: collect, so every problem is told at once.
    private static PlayerShopModel? Item(ContentNode n, ShopData shop, ItemType slot, List<ContentError> errors)
    {
        var id = n.Int();
        var item = shop.playerShopItems.FirstOrDefault(i => i.id == id);
        if (item == null)
        {
            errors.Add(new ContentError(n.File, n.Path, $"no cosmetic item {id} in the catalogue"));
            return null;
        }
        if (item.itemType != slot)
        {
            errors.Add(new ContentError(n.File, n.Path, $"item {id} ({item.itemName}) is a {item.itemType} item, not {slot}"));
            return null;
        }
        return item;
    }
}
