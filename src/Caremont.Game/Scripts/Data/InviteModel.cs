namespace _Game.Scripts.Data;

/// <summary>One friend the player can invite: a face, three worn items and, once drawn, a name.</summary>
public sealed class InviteModel
{
    /// <summary>The name dealt to this model when it was last drawn (trimmed).</summary>
    public string userName = "";
    /// <summary>The portrait's sprite name, drawn from the face and the items.</summary>
    public string userImage = "";
    /// <summary>The look of the face: a Head part of the character skins (skin tone, hair).</summary>
    public string face = "";
    public PlayerShopModel? head;
    public PlayerShopModel? body;
    /// <summary>May be absent.</summary>
    public PlayerShopModel? misc;

    public override string ToString() => $"{userName} ({face})";
}
