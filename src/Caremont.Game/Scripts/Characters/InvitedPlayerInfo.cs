using _Game.Scripts.Data;

namespace _Game.Scripts.Characters;

/// <summary>An invited friend's outfit: what the extra assistant wears and whose stats it gets.</summary>
public sealed class InvitedPlayerInfo
{
    public string userName = "";
    public PlayerShopModel? body;
    public PlayerShopModel? head;
    public PlayerShopModel? misc;
    /// <summary>The face look (skin and hair) the friend wears under its items; null keeps the figure's own.</summary>
    public string? face;
}
