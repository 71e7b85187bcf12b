/*
 * Checks the friends in the shipped invite file, then breaks copies of that file to check that
 * start-up stops with an error naming file and field. Problems can surface in two stages: while
 * the game content loads, or when references from the content to skin parts are validated. The
 * Load helper runs both and hands back one ContentException, so the cases need not know which
 * stage found the fault.
 */
using _Game.Scripts.Gameplay.Layout;
using System.Text.Json.Nodes;
using _Game.Scripts.Characters;
using _Game.Scripts.Characters.Skins;
using _Game.Scripts.Data.Content;
using Caremont.Tests.Data;

namespace Caremont.Tests.Social;

public sealed class InviteContentTests
{
    private static string ShippedRoot => ContentReader.DefaultRoot;

    [Fact]
    public void The_shipped_friends_have_names_portraits_and_three_items_each()
    {
        using var s = new PrefsScope();
        var config = GameContent.Load(ShippedRoot);
        var invites = config.inviteConfig;
        Assert.True(invites.inviteModels.Count >= 6);
        Assert.True(invites.userNames.Count >= invites.inviteModels.Count);
        var skins = CharacterSkinContent.Read(ShippedRoot);
        Assert.Empty(CharacterSkinContent.ValidateReferences(skins, config));
        // Portraits are assigned before the checks below because they parse userImage, which has
        // to hold a portrait description by then.
        PortraitLook.Assign(invites, skins);
        Assert.All(invites.inviteModels, m =>
        {
            Assert.NotNull(m.head);
            Assert.NotNull(m.body);
            Assert.True(PortraitLook.TryParse(m.userImage, out var look), m.userImage);
            Assert.NotEqual("none", look.Hat);
        });
        // The third item is optional for a single friend, so misc is counted over the list where
        // head and body are required of each one.
        Assert.True(invites.inviteModels.Count(m => m.misc != null) >= 6);
        // Every friend looks like itself.
        Assert.Equal(invites.inviteModels.Count, invites.inviteModels.Select(m => m.userImage).Distinct().Count());
    }

    /// <summary>A copy of the shipped content with the invite file changed, read through the start-up path.</summary>
    private static ContentException Load(Action<JsonObject> change)
    {
        var root = Path.Combine(Path.GetTempPath(), "caremont-invites-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (var file in Directory.EnumerateFiles(ShippedRoot, "*.json", SearchOption.AllDirectories))
            {
                var target = Path.Combine(root, Path.GetRelativePath(ShippedRoot, file));
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(file, target);
            }
            var path = Path.Combine(root, "config", "invites.json");
            // The parser rejects comments by default, so they are skipped here. They are lost from
            // the rewritten copy, which does not matter to the test.
            var doc = JsonNode.Parse(File.ReadAllText(path), documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
            change(doc);
            File.WriteAllText(path, doc.ToJsonString());
            // Both stages run inside the lambda. ValidateReferences returns a list instead of
            // throwing, so a non-empty one is wrapped in the same exception type. If
            // GameContent.Load throws first, the skin references are not checked.
            return Assert.Throws<ContentException>(() =>
            {
                var config = GameContent.Load(root);
                var errors = CharacterSkinContent.ValidateReferences(CharacterSkinContent.Read(root), config);
                if (errors.Count > 0) throw new ContentException(errors);
            });
        }
        finally
        {
            // Runs whether or not the assertion passed, and skips a folder that was never created.
            if (Directory.Exists(root)) Directory.Delete(root, true);
        }
    }

    private static JsonObject Model(JsonObject doc, int i) => doc["inviteModels"]![i]!.AsObject();

    /// <summary>
    /// Each fixture name goes with the start of its error, and the indexes in the text match the
    /// entries edited in the switch below. Some texts also quote shipped data, such as item 201
    /// being Blue Scrubs, so changing the catalogue can break them.
    /// </summary>
    public static TheoryData<string, string> Broken => new()
    {
        { "missing-item", "content/config/invites.json: inviteModels[1].body: missing" },
        { "unknown-item", "content/config/invites.json: inviteModels[2].head: no cosmetic item 199 in the catalogue" },
        { "wrong-slot", "content/config/invites.json: inviteModels[0].misc: item 201 (Blue Scrubs) is a Body item, not Misc" },
        { "empty-names", "content/config/invites.json: userNames: the name list is empty" },
        { "blank-name", "content/config/invites.json: userNames[3]: userNames[3] is blank" },
        { "too-few-models", "content/config/invites.json: inviteModels: at least 3 models are needed (has 2)" },
        { "too-few-names", "content/config/invites.json: userNames: at least as many names as models are needed (2 names for 8 models)" },
        { "unknown-face", "content/config/invites.json: inviteModels[4].face: no part 'head_martian'" },
        { "typo", "content/config/invites.json: inviteModels[5].hed" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_invite_file_stops_start_up_naming_file_and_field(string fixture, string expected)
    {
        using var s = new PrefsScope();
        var e = Load(doc =>
        {
            switch (fixture)
            {
                case "missing-item": Model(doc, 1).Remove("body"); break;
                // No item in the catalogue has id 199, so the number is well formed but leads
                // nowhere.
                case "unknown-item": Model(doc, 2)["head"] = 199; break;
                case "wrong-slot": Model(doc, 0)["misc"] = 201; break;
                case "empty-names": doc["userNames"] = new JsonArray(); break;
                // A name made only of spaces counts as blank, just as an empty one would.
                case "blank-name": doc["userNames"]![3] = "   "; break;
                case "too-few-models":
                    // Trimming from the end leaves two intact models, one short of the minimum of
                    // three, and keeps the first entries at their indexes.
                    var models = doc["inviteModels"]!.AsArray();
                    while (models.Count > 2) models.RemoveAt(models.Count - 1);
                    break;
                case "too-few-names":
                    // Leaves two names while the models stay as shipped. The expected text quotes
                    // 8 models, so adding or removing a friend means updating it.
                    var names = doc["userNames"]!.AsArray();
                    while (names.Count > 2) names.RemoveAt(names.Count - 1);
                    break;
                // The value has the form of a part name, but no such part exists, so only the
                // comparison with the skin parts can find it.
                case "unknown-face": Model(doc, 4)["face"] = "head_martian"; break;
                // The misspelt key is added beside the valid head entry, so the error must come
                // from the unknown field and not from a missing one.
                case "typo": Model(doc, 5)["hed"] = 101; break;
            }
        });
        // One matching error is enough, and only its beginning is compared, which is why the typo
        // case can stop at the field's path.
        Assert.Contains(e.Errors.Select(x => x.ToString()), m => m.StartsWith(expected, StringComparison.Ordinal));
    }
}
