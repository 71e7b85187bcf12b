using _Game.Scripts.Data;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Services.Audio;

/// <summary>Click sounds for buttons: the normal click on any press, the upgrade click on purchases.</summary>
public static class ButtonClickSound
{
    private static readonly Action Play = PlayClickSound;

    /// <summary>Gives the button the normal click on every press.</summary>
    public static UIButton Attach(UIButton button)
    {
        button.OnClick.RemoveListener(Play);
        button.OnClick.AddListener(Play);
        return button;
    }

    /// <summary>Gives every button under <paramref name="root"/> the normal click, except the ones listed.</summary>
    public static void AttachAll(UIElement root, params UIButton[] except)
    {
        var buttons = new List<UIButton>();
        root.GetAllInChildren(buttons);
        foreach (var b in buttons)
            if (Array.IndexOf(except, b) < 0) Attach(b);
    }

    public static void PlayClickSound() => AudioManager.PlaySound(GameConfig.Instance?.buttonNormalClick ?? "");

    public static void PlayUpgradeClickSound() => AudioManager.PlaySound(GameConfig.Instance?.buttonUpgradeClick ?? "");
}
