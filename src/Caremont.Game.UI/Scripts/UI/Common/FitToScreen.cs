using System.Numerics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>
/// A centred box of a fixed design size that shrinks, never grows, to stay inside its parent
/// with a margin, so a popup card built for landscape still fits a narrow portrait window.
/// </summary>
public sealed class FitToScreen : UIElement
{
    public FitToScreen(string name, Vector2 designSize, float margin = 16) : base(name)
    {
        DesignSize = designSize;
        Margin = margin;
        Place(new Vector2(0.5f), Vector2.Zero, designSize, new Vector2(0.5f));
    }

    public Vector2 DesignSize { get; }
    public float Margin { get; }

    /// <summary>The scale that fits <paramref name="parentSize"/>: 1 when there is room, smaller when not.</summary>
    public float FitScale(Vector2 parentSize)
    {
        if (DesignSize.X <= 0 || DesignSize.Y <= 0) return 1f;
        var k = MathF.Min((parentSize.X - 2 * Margin) / DesignSize.X, (parentSize.Y - 2 * Margin) / DesignSize.Y);
        return float.IsFinite(k) ? Math.Clamp(k, 0.1f, 1f) : 1f;
    }

    protected override void OnLayoutResolved(UICanvas canvas)
    {
        if (Parent == null) return;
        var k = FitScale(Parent.LocalRect.Size);
        // Setting the scale asks for one more layout pass; equal values ask for none.
        if (MathF.Abs(Scale.X - k) > 1e-4f) Scale = new Vector2(k);
    }
}
