using Caremont.Runtime.Rendering;

namespace Caremont.Runtime.UI;

/// <summary>
/// A window onto a small 3D world inside the overlay (a character preview): the host draws the
/// world off screen at the element's size and shows it here, faded with the element.
/// </summary>
public sealed class UIWorldView : UIElement
{
    public UIWorldView(string name = "WorldView") : base(name) { }

    public IWorldSource? Source { get; set; }

    protected override void OnDraw(DrawList list, UICanvas canvas, float alpha)
    {
        if (Source == null) return;
        var rect = canvas.ToScreen(WorldRect);
        if (rect.Width < 1 || rect.Height < 1) return;
        list.World(rect, Source, new Core.Color(1, 1, 1, alpha));
    }
}
