using _Game.Scripts.Session;
using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.UI.Common;

/// <summary>
/// Frame rate and rendering quality from the energy-saver switch. With the saver on the host
/// draws only every second frame; full-screen screens ask for full rendering while shown.
/// The host reads <see cref="SkipRenderThisFrame"/> each frame.
/// </summary>
public sealed class EnergySavingModeController : Component
{
    // The settings in force belong to the running session.
    private sealed class State
    {
        public IFrameClock? Clock;
        public EnergySavingModeController? Live;
        public int RenderInterval = 1;
        public int QualityLevel;
    }

    private static State S => SessionContext.Current.Service<State>();

    /// <summary>1 draws every frame, 2 every second one.</summary>
    public static int RenderInterval => S.RenderInterval;

    /// <summary>0 full quality, 1 reduced.</summary>
    public static int QualityLevel => S.QualityLevel;

    /// <summary>True on the frames the host should not draw (the game still updates).</summary>
    public static bool SkipRenderThisFrame => ShouldSkip(S.Clock?.FrameCount ?? 0);

    /// <summary>Whether frame number <paramref name="frame"/> is one the saver leaves undrawn.</summary>
    public static bool ShouldSkip(long frame) => RenderInterval > 1 && frame % RenderInterval != 0;

    protected override void Awake()
    {
        var state = S;
        state.Live = this;
        state.Clock = Time;
    }

    protected override void Start()
    {
        Time.TargetFrameRate = 60;
        GameConfig.UpdateEnergySaver -= AdjustQualitySettings;
        GameConfig.UpdateEnergySaver += AdjustQualitySettings;
        AdjustQualitySettings();
    }

    protected override void OnDestroy()
    {
        var state = S;
        if (state.Live != this) return;
        GameConfig.UpdateEnergySaver -= AdjustQualitySettings;
        state.Live = null;
        state.Clock = null;
        state.RenderInterval = 1;
        state.QualityLevel = 0;
    }

    /// <summary>Quality and draw rate from the stored switch; leaves the frame-rate target as it is.</summary>
    public static void AdjustQualitySettings()
    {
        var state = S;
        if (GameConfig.EnergySaver)
        {
            state.QualityLevel = 1;
            state.RenderInterval = 2;
        }
        else
        {
            state.QualityLevel = 0;
            state.RenderInterval = 1;
        }
    }

    /// <summary>Full rendering at the platform's own frame rate, for screens that need it.</summary>
    public static void MaxSetting()
    {
        var state = S;
        if (state.Clock != null) state.Clock.TargetFrameRate = -1;
        state.RenderInterval = 1;
    }
}
