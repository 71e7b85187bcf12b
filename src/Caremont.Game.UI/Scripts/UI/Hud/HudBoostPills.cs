using System.Numerics;
using _Game.Scripts.Data;
using _Game.Scripts.Economy;
using _Game.Scripts.Gameplay;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Core;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Hud;

/// <summary>
/// The pills under the task panel that show the running boosts and their time left. They only
/// show them: the boosts' rules are the game's (<see cref="ProfitBoosts"/>).
/// </summary>
public sealed class HudBoostPills
{
    public UIElement rvTimerRoot = null!, storePurchaseTimerRoot = null!, storePurchaseBigTimerRoot = null!, goldenEntranceTimerRoot = null!;
    public UIText rvTimerText = null!, storePurchaseTimerText = null!, storePurchaseBigTimerText = null!, goldenEntranceTimerText = null!;

    internal HudBoostPills(UIElement root)
    {
        (rvTimerRoot, rvTimerText) = BoostPill(root, "RvTimer", "x2", UiKit.Coral, 0);
        (storePurchaseTimerRoot, storePurchaseTimerText) = BoostPill(root, "StoreTimer", "x2", UiKit.Teal, 1);
        (storePurchaseBigTimerRoot, storePurchaseBigTimerText) = BoostPill(root, "StoreBigTimer", "x5", UiKit.TealDark, 2);
        (goldenEntranceTimerRoot, goldenEntranceTimerText) = BoostPill(root, "GoldenTimer", "✦", Color.FromHex("#E0A526"), 3);
    }

    /// <summary>The canvas rectangle round the pills on show, or null with none running.</summary>
    public Rect? ShownBounds()
    {
        Rect? bounds = null;
        Grow(ref bounds, rvTimerRoot);
        Grow(ref bounds, storePurchaseTimerRoot);
        Grow(ref bounds, storePurchaseBigTimerRoot);
        Grow(ref bounds, goldenEntranceTimerRoot);
        return bounds;
    }

    private static void Grow(ref Rect? bounds, UIElement pill)
    {
        if (!pill.ActiveInHierarchy) return;
        var r = pill.WorldRect;
        if (bounds is not { } b)
        {
            bounds = r;
            return;
        }
        var x = MathF.Min(b.X, r.X);
        var y = MathF.Min(b.Y, r.Y);
        bounds = new Rect(x, y, MathF.Max(b.Right, r.Right) - x, MathF.Max(b.Bottom, r.Bottom) - y);
    }

    /// <summary>Shows what <paramref name="boosts"/> has running (brought up to date by the caller).</summary>
    public void Show(ProfitBoosts boosts, GameConfig config)
    {
        var running = boosts.Running;
        Timer(running.Video, boosts.VideoLeft, rvTimerRoot, rvTimerText);
        Timer(running.SmallStore, boosts.StoreLeft(small: true), storePurchaseTimerRoot, storePurchaseTimerText);
        Timer(running.BigStore, boosts.StoreLeft(small: false), storePurchaseBigTimerRoot, storePurchaseBigTimerText);
        goldenEntranceTimerRoot.SetActive(running.GoldenEntrance);
        if (running.GoldenEntrance) goldenEntranceTimerText.Text = config.goldenEntranceReward.GetProgressText;
    }

    private static void Timer(bool running, TimeSpan left, UIElement root, UIText text)
    {
        root.SetActive(running);
        if (running) text.Text = FormatRemaining(left.TotalSeconds);
    }

    /// <summary>"02m 05s"; minutes may run past two digits ("100m 00s").</summary>
    public static string FormatRemaining(double totalSeconds) => DurationFormat.Remaining(totalSeconds);

    private static (UIElement, UIText) BoostPill(UIElement root, string name, string badge, Color color, int index)
    {
        var x = 16 + (index % 2) * 200;
        var y = 220 + (index / 2) * 50;
        var pill = UiKit.Panel(root, name, new Vector2(0, 0), new Vector2(x, y), new Vector2(192, 42), color, 21);
        pill.Pivot = Vector2.Zero;
        var b = UiKit.Label(pill, "Badge", badge, 20, Color.White, bold: true);
        b.Place(new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(48, 36));
        var t = UiKit.Label(pill, "Time", "", 20, Color.White, bold: true, align: TextAlign.Left);
        // Inside the pill: two pills sit side by side, so a wider box ran under the next one.
        t.Place(new Vector2(0, 0.5f), new Vector2(76, 0), new Vector2(106, 36));
        // Hours of boost read as three-digit minutes: shrink rather than leave the pill.
        t.AutoSize = true;
        t.MinFontSize = 13;
        t.MaxFontSize = 20;
        pill.SetActive(false);
        return (pill, t);
    }
}
