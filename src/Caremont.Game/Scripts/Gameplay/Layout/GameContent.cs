using _Game.Scripts.Data;
using _Game.Scripts.Data.Content;
using _Game.Scripts.Data.Core;
using Caremont.Runtime.Diagnostics;

namespace _Game.Scripts.Gameplay.Layout;

/// <summary>Start-up entry: read, validate and install the designer data, the locations' layouts with it.</summary>
public static class GameContent
{
    /// <summary>
    /// Reads the content folder (the build's own by default) and validates it.
    /// Throws <see cref="ContentException"/> with every problem when it cannot be used.
    /// </summary>
    public static GameConfig Load(string? root = null, IReadOnlyCollection<int>? itemIds = null)
    {
        root ??= ContentReader.DefaultRoot;
        var config = ContentReader.ReadGameConfig(root);
        config.dailyRewards = DailyRewardsReader.Read(root);
        // The catalogue's ids always take part: item flags share the key form of the location flags.
        var ids = config.shopData.playerShopItems.Select(i => i.id).Concat(itemIds ?? Array.Empty<int>()).ToList();
        var errors = ContentValidator.Validate(config, ids);
        errors.AddRange(ShopDataValidator.Validate(config.shopData));
        config.inviteConfig = InviteConfigReader.Read(root, config.shopData, errors);
        errors.AddRange(LevelLayoutContent.LoadFor(config, root));
        if (errors.Count > 0) throw new ContentException(errors);
        Log.Info($"Content: {config.levels.Count} locations, {config.levels.Sum(l => l.generators.Count)} rooms, {config.shopData.playerShopItems.Count} cosmetic items read from {root}.");
        return config;
    }

    /// <summary>Makes the configuration the shared instance, as the resource folder would.</summary>
    public static void Install(GameConfig config)
    {
        Resources.Replace(config);
        GameConfig.Instance = config;
    }

    public static GameConfig LoadAndInstall(string? root = null, IReadOnlyCollection<int>? itemIds = null)
    {
        var config = Load(root, itemIds);
        Install(config);
        return config;
    }
}
