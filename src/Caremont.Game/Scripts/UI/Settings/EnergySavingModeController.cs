using _Game.Scripts.Data;
using Caremont.Runtime.Core;
using Caremont.Runtime.Timing;

namespace _Game.Scripts.UI.Settings;

/// <summary>
/// Frame rate and rendering quality from the energy-saver switch. With the saver on the host
/// draws only every second frame; full-screen screens ask for full rendering while shown.
/// The host reads <see cref="SkipRenderThisFrame"/> each frame.
/// </summary>
public sealed class EnergySavingModeController : Component
{
    private static IFrameClock? _clock;
    private static EnergySavingModeController? _live;

    /// <summary>1 draws every frame, 2 every second one.</summary>
    public static int RenderInterval { get; private set; } = 1;

    /// <summary>0 full quality, 1 reduced.</summary>
    public static int QualityLevel { get; private set; }

    /// <summary>True on the frames the host should not draw (the game still updates).</summary>
    public static bool SkipRenderThisFrame => ShouldSkip(_clock?.FrameCount ?? 0);

    /// <summary>Whether frame number <paramref name="frame"/> is one the saver leaves undrawn.</summary>
    public static bool ShouldSkip(long frame) => RenderInterval > 1 && frame % RenderInterval != 0;

    protected override void Awake()
    {
        _live = this;
        _clock = Time;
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
        if (_live != this) return;
        GameConfig.UpdateEnergySaver -= AdjustQualitySettings;
        _live = null;
        _clock = null;
        RenderInterval = 1;
        QualityLevel = 0;
    }

    /// <summary>Quality and draw rate from the stored switch; leaves the frame-rate target as it is.</summary>
    public static void AdjustQualitySettings()
    {
        if (GameConfig.EnergySaver)
        {
            QualityLevel = 1;
            RenderInterval = 2;
        }
        else
        {
            QualityLevel = 0;
            RenderInterval = 1;
        }
    }

    /// <summary>Full rendering at the platform's own frame rate, for screens that need it.</summary>
    public static void MaxSetting()
    {
        if (_clock != null) _clock.TargetFrameRate = -1;
        RenderInterval = 1;
    }
}
