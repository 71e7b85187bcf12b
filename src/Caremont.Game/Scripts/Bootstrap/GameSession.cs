using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.Bootstrap;

public sealed class GameOptions
{
    public string? DataDir { get; init; }
    public bool Headless { get; init; }
    public IReadOnlyList<string> Args { get; init; } = Array.Empty<string>();
}

/// <summary>Figures the headless runner prints and tests read.</summary>
public readonly record struct GameStats(double Money, int Diamonds, int CustomersServed);

/// <summary>
/// One running game: the scene, its clock and the overlay. The desktop host and
/// the headless runner drive it the same way: feed input, Frame, Render.
/// </summary>
public sealed partial class GameSession : IDisposable
{
    private GameSession(GameOptions options)
    {
        Options = options;
        Clock = new FrameClock();
        Scene = new Scene(Clock, "Game");
    }

    public GameOptions Options { get; }
    public FrameClock Clock { get; }
    public Scene Scene { get; }
    public InputState Input => Scene.Input;
    public AppLifecycle App => Scene.App;
    public Vector2 ScreenSize { get; private set; } = new(1280, 720);
    public ITextMeasurer TextMeasurer { get; set; } = FixedWidthTextMeasurer.Instance;
    /// <summary>Set when the game asks to close (Esc with nothing open).</summary>
    public bool QuitRequested { get; private set; }

    public GameStats Stats => new(0, 0, 0);

    public static GameSession Start(GameOptions options) => new(options);

    public void SetScreenSize(int width, int height) => ScreenSize = new Vector2(Math.Max(1, width), Math.Max(1, height));

    /// <summary>Advances the clock by the frame's real time and ticks the scene.</summary>
    public void Frame(double realSeconds)
    {
        Clock.Advance(realSeconds);
        Scene.Tick();
        if (Input.KeyWentDown(Key.Escape)) QuitRequested = true;
    }

    /// <summary>Fills the overlay's drawing commands for this frame.</summary>
    public void Render(DrawList list)
    {
        list.Clear();
        list.FillRect(new Rect(0, 0, ScreenSize.X, ScreenSize.Y), new Color(0.12f, 0.45f, 0.62f));
        list.Text(new Rect(0, ScreenSize.Y * 0.4f, ScreenSize.X, 80), "Caremont <sprite=0>", 64, Color.White, TextAlign.Center, bold: true);
    }

    public void Dispose() => Scene.Clear();
}
