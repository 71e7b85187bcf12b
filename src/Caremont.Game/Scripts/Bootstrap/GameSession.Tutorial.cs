using _Game.Scripts.Services.Utilities;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Bootstrap;

public sealed partial class GameSession
{
    private UICanvas? _diagnostics;

    /// <summary>The frame-rate corner, once shown (F3 or --fps).</summary>
    public Fps? Fps { get; private set; }

    /// <summary>Shows or hides the frame-rate corner; it draws above everything else.</summary>
    public void ToggleFps()
    {
        if (Fps == null)
        {
            // A canvas of its own, drawn over every popup and the ads.
            _diagnostics = new UICanvas("Diagnostics") { ReferenceResolution = Canvas.ReferenceResolution, MatchWidthOrHeight = Canvas.MatchWidthOrHeight, SortOrder = 2 };
            _diagnostics.SetScreenSize(ScreenSize.X, ScreenSize.Y);
            Ui.AddCanvas(_diagnostics);
            Fps = Fps.Attach(Scene.CreateObject("Fps"), _diagnostics);
            return;
        }
        Fps.enabled = !Fps.enabled;
    }
}
