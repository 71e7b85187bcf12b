/*
 * Builds a row of clickable tabs and keeps one of them highlighted. The constructor creates a
 * button, image and label per name, then paints the first state without animation. A click goes
 * through SetTabActive, which stores the index, animates the highlight and then raises onTabChange
 * so that a listener can list the matching items. Tab 0 starts highlighted without any event, so
 * whoever needs its list at the start must call SetTabActive with force.
 */
using System.Numerics;
using _Game.Scripts.Services.Audio;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Tweening;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Shop;

/// <summary>One slot tab: its button, its backing image and its icon.</summary>
public sealed class TabModel
{
    public UIButton btn = null!;
    public UIImage img = null!;
    public UIText icon = null!;
}

/// <summary>The wardrobe's slot tabs; tab i lists the items of slot i (head, body, misc).</summary>
public sealed class ShopTabs
{
    public readonly List<TabModel> tabs = new();
    public Color activeColor = UiKit.Teal, inactiveColor = UiKit.Mint;
    public Color activeIconColor = Color.White, inactiveIconColor = UiKit.Teal;
    public Vector2 activeSize = new(200, 60), inactiveSize = new(184, 52);
    public event Action<int>? onTabChange;

    private readonly Scene _scene;
    private int _activeTab;

    public int ActiveTab => _activeTab;

    public ShopTabs(Scene scene, UIElement parent, IReadOnlyList<(string glyph, string label)> names)
    {
        _scene = scene;
        for (var i = 0; i < names.Count; i++)
        {
            var slot = parent.Add(new UIElement("Tab" + i));
            // Slot origins are 204 apart and slots take the larger active size of 200, so a tab
            // can grow from 184 to 200 and still leave 4 units to its neighbour.
            slot.Place(new Vector2(0, 0.5f), new Vector2(100 + i * 204, 0), activeSize);
            var btn = slot.Add(new UIButton("Button") { Color = Color.Clear, PressedScale = 0.97f });
            btn.Stretch();
            var img = btn.Add(new UIImage("Image") { Color = inactiveColor, CornerRadius = 26 });
            img.Place(new Vector2(0.5f), Vector2.Zero, inactiveSize);
            var icon = UiKit.Label(img, "Icon", names[i].glyph + "  " + names[i].label, 22, inactiveIconColor, bold: true);
            icon.Stretch();
            // The lambda needs its own copy: a for loop shares one variable, so capturing i would
            // make each click pass names.Count, which SetTabActive ignores.
            var index = i;
            ButtonClickSound.Attach(btn);
            btn.OnClick.AddListener(() => SetTabActive(index));
            tabs.Add(new TabModel { btn = btn, img = img, icon = icon });
        }
        UpdateVisual(instant: true);
    }

    public void SetTabActive(int index) => SetTabActive(index, force: false);

    /// <summary>Moves the highlight to <paramref name="index"/> and lists it; <paramref name="force"/> lists it even when it is the active tab already.</summary>
    public void SetTabActive(int index, bool force)
    {
        if (index < 0 || index >= tabs.Count) return;
        if (index == _activeTab && !force) return;
        // Stored before the event is raised, so a listener that reads ActiveTab already sees the
        // new index.
        _activeTab = index;
        UpdateVisual();
        onTabChange?.Invoke(index);
    }

    public void UpdateVisual() => UpdateVisual(instant: false);

    private void UpdateVisual(bool instant)
    {
        for (var i = 0; i < tabs.Count; i++)
        {
            var tab = tabs[i];
            var active = i == _activeTab;
            var img = tab.img;
            var icon = tab.icon;
            // Running tweens are stopped first, or a quick second click would leave two tweens
            // writing the same property. This relies on SetTarget below naming the same img and
            // icon.
            _scene.Tweens.Kill(img);
            _scene.Tweens.Kill(icon);
            var color = active ? activeColor : inactiveColor;
            var size = active ? activeSize : inactiveSize;
            var ink = active ? activeIconColor : inactiveIconColor;
            if (instant)
            {
                img.Color = color;
                img.SizeDelta = size;
                icon.Color = ink;
                continue;
            }
            _scene.Tweens.To(() => img.Color, c => img.Color = c, color, 0.25f).SetEase(Ease.OutSine).SetTarget(img);
            _scene.Tweens.To(() => img.SizeDelta, s => img.SizeDelta = s, size, 0.25f).SetEase(Ease.OutSine).SetTarget(img);
            _scene.Tweens.To(() => icon.Color, c => icon.Color = c, ink, 0.25f).SetEase(Ease.OutSine).SetTarget(icon);
        }
    }
}
