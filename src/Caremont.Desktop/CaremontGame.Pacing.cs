using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using _Game.Scripts.UI.Common;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Timing;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caremont.Desktop;

/// <summary>
/// What the window draws and when: the first frame at once, few frames in the background,
/// none out of sight. The game keeps its own pace throughout; only drawing changes.
/// </summary>
internal sealed partial class CaremontGame
{
    private readonly WindowPacing _pacing = new();
    private readonly Stopwatch _pacingClock = Stopwatch.StartNew();
    private long _draws;
    private Point _viewportFor;
    private double _shownMs = double.NaN;
    private double _loadedMs = double.NaN;

    /// <summary>Milliseconds since the process started (the launch, as the player sees it).</summary>
    private static double SinceLaunch()
    {
        try { return (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds; }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception) { return double.NaN; }
    }

    /// <summary>
    /// MonoGame maps the window only once loading is done; map it now and give it the splash's
    /// colour, so the player sees the game at once and never a black or half-filled window.
    /// </summary>
    private void ShowFirstFrame()
    {
        try
        {
            NativeSdl.Show(Window.Handle);
            FitViewport();
            var teal = UiKit.Teal;
            GraphicsDevice.Clear(new Color(teal.r, teal.g, teal.b));
            GraphicsDevice.Present();
            _shownMs = SinceLaunch();
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Window shown {_shownMs:0} ms after launch."));
        }
        catch (Exception e)
        {
            Log.Exception(e, "Showing the first frame failed; the window appears once loading is done");
        }
    }

    /// <summary>
    /// The GL viewport is set from the first back buffer (800x480) and not always moved with a
    /// resize that happens before the first frame: set it whenever the back buffer changes.
    /// </summary>
    private void FitViewport()
    {
        var pp = GraphicsDevice.PresentationParameters;
        var size = new Point(pp.BackBufferWidth, pp.BackBufferHeight);
        if (size == _viewportFor) return;
        _viewportFor = size;
        GraphicsDevice.Viewport = new Viewport(0, 0, size.X, size.Y);
    }

    private void SetFocus(bool focus)
    {
        if (focus == _hasFocus) return;
        _hasFocus = focus;
        Log.Info(focus ? "Window focused." : "Window lost focus: drawing a few frames a second, the game goes on.");
    }

    /// <summary>Focus from the window events, minimised or hidden from SDL's window flags.</summary>
    private void UpdateVisibility()
    {
        var outOfSight = NativeSdl.IsOutOfSight(Window.Handle);
        if (outOfSight != _outOfSight)
        {
            _outOfSight = outOfSight;
            Log.Info(outOfSight ? "Window minimised or hidden: not drawing, the game goes on." : "Window on screen again.");
        }
        var state = _outOfSight ? WindowVisibility.Hidden : _hasFocus ? WindowVisibility.Focused : WindowVisibility.Unfocused;
        if (_cpuPhase is { } phase && phase < Phases.Length) state = Phases[phase].State;
        _pacing.SetVisibility(state);
    }

    /// <summary>
    /// In the background the host sleeps out each frame itself: MonoGame's fixed step spins
    /// through the last two milliseconds of every frame, which alone cost a tenth of a core.
    /// </summary>
    private bool SelfPaced => _pacing.Visibility != WindowVisibility.Focused;

    private double _nextSlot;

    /// <summary>Sleeps until this frame's slot at the game's frame rate (60 when it sets none).</summary>
    private void WaitForFrameSlot(int target)
    {
        if (!SelfPaced) return;
        var period = 1.0 / PacedFrameRate(target);
        var now = _pacingClock.Elapsed.TotalSeconds;
        // More than a frame behind (a stall, or the first frame in the background): start the grid again.
        if (now - _nextSlot > period) _nextSlot = now;
        var wait = _nextSlot - now;
        if (wait >= 0.001) Thread.Sleep((int)(wait * 1000));
        _nextSlot += period;
    }

    /// <summary>Whether this frame is drawn: the window's state first, then the energy saver's every second frame.</summary>
    private bool DrawThisFrame()
    {
        if (!_pacing.ShouldDraw(_pacingClock.Elapsed.TotalSeconds)) return false;
        return _showcase != null || !EnergySavingModeController.SkipRenderThisFrame;
    }

    private static readonly (string Name, WindowVisibility State)[] Phases =
    [
        ("focused", WindowVisibility.Focused), ("unfocused", WindowVisibility.Unfocused), ("minimised", WindowVisibility.Hidden),
    ];

    private int? _cpuPhase;
    private double _phaseStart;
    private TimeSpan _phaseCpu;
    private long _phaseFrames;
    private long _phaseDraws;
    private long _phaseBytes;
    private long _phaseUpdateTicks;
    private readonly List<(string Name, double Wall, double Cpu, long Frames, long Draws, long Bytes, double UpdateMs)> _cpuResults = new();
    private const double Settle = 1.0;

    /// <summary>
    /// After the warm-up: each state for the given seconds (after a second to settle), the whole
    /// process's CPU time (the software rasteriser's threads included) over the wall time.
    /// </summary>
    private void MeasureCpu(double seconds)
    {
        var now = _sinceStart.Elapsed.TotalSeconds;
        if (_cpuPhase == null)
        {
            if (now < _host.FrameStatsWarmup) return;
            _cpuPhase = 0;
            _phaseStart = double.NaN;
            _phaseEnteredAt = now;
            return;
        }
        var phase = _cpuPhase.Value;
        if (phase >= Phases.Length) return;
        if (double.IsNaN(_phaseStart))
        {
            if (now - _phaseEnteredAt < Settle) return;
            _phaseStart = now;
            _phaseCpu = Process.GetCurrentProcess().TotalProcessorTime;
            _phaseFrames = 0;
            _phaseUpdateTicks = 0;
            _phaseDraws = _draws;
            _phaseBytes = GC.GetAllocatedBytesForCurrentThread();
            return;
        }
        _phaseFrames++;
        _phaseUpdateTicks += _frameWork.ElapsedTicks;
        if (now - _phaseStart < seconds) return;
        var cpu = (Process.GetCurrentProcess().TotalProcessorTime - _phaseCpu).TotalSeconds;
        _cpuResults.Add((Phases[phase].Name, now - _phaseStart, cpu, _phaseFrames, _draws - _phaseDraws, GC.GetAllocatedBytesForCurrentThread() - _phaseBytes,
            _phaseFrames == 0 ? 0 : _phaseUpdateTicks * 1000.0 / Stopwatch.Frequency / _phaseFrames));
        _cpuPhase = phase + 1;
        _phaseStart = double.NaN;
        _phaseEnteredAt = now;
        if (_cpuPhase < Phases.Length) return;
        var output = StatsOut ?? Console.Out;
        output.WriteLine(CpuJson());
        output.Flush();
        _screenshotTaken = true;
        Exit();
    }

    private double _phaseEnteredAt;

    /// <summary>When the window appeared and when the game was loaded, in milliseconds from launch.</summary>
    private void WriteStartup(Utf8JsonWriter json)
    {
        if (double.IsFinite(_shownMs)) json.WriteNumber("windowShownMs", Math.Round(_shownMs));
        if (double.IsFinite(_loadedMs)) json.WriteNumber("loadedMs", Math.Round(_loadedMs));
    }

    private string CpuJson()
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("bench", "window-cpu");
            var pp = GraphicsDevice.PresentationParameters;
            json.WriteNumber("width", pp.BackBufferWidth);
            json.WriteNumber("height", pp.BackBufferHeight);
            if (_host.StartLocation is { } l) json.WriteString("location", l.ToString(CultureInfo.InvariantCulture) + (_host.MaxRooms ? " (every room at its last level)" : ""));
            json.WriteString("adapter", GraphicsDevice.Adapter.Description);
            WriteStartup(json);
            foreach (var r in _cpuResults)
            {
                json.WriteStartObject(r.Name);
                json.WriteNumber("cpuSecondsPerSecond", Math.Round(r.Cpu / r.Wall, 4));
                json.WriteNumber("framesPerSecond", Math.Round(r.Frames / r.Wall, 1));
                json.WriteNumber("drawsPerSecond", Math.Round(r.Draws / r.Wall, 1));
                // The game's own work in a frame, without drawing.
                json.WriteNumber("updateMsPerFrame", Math.Round(r.UpdateMs, 3));
                json.WriteNumber("bytesPerFrame", Math.Round(r.Frames == 0 ? 0 : (double)r.Bytes / r.Frames, 1));
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }
}
