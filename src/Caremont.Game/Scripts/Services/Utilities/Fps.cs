using System.Collections;
using System.Globalization;
using System.Numerics;
using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.Services.Utilities;

/// <summary>
/// The frame-rate corner: "FPS : 60" twice a second, or "Pause" while the game clock is not at
/// normal speed (an ad, a paused game). It waits in real time, so a stopped game clock does not
/// freeze it on its last reading.
/// </summary>
public sealed class Fps : Component
{
    public const float FontSize = 38f;

    public Color textColor = Color.White;
    /// <summary>The text it writes; <see cref="Attach"/> makes one in the top-left corner.</summary>
    public UIText? label;
    /// <summary>The last rate shown, whole frames a second.</summary>
    public int count;
    /// <summary>How the label is drawn; applied to it when the counter starts.</summary>
    public FpsStyle style = FpsStyle.Default;

    /// <summary>Size, weight and outline of the corner text (its colour is <see cref="textColor"/>).</summary>
    public readonly record struct FpsStyle(float FontSize, bool Bold, Color Outline)
    {
        public static FpsStyle Default => new(Fps.FontSize, true, new Color(0, 0, 0, 0.8f));
    }

    private readonly WaitForSecondsRealtime _settle = new(0.1f);
    private readonly WaitForSecondsRealtime _hold = new(0.5f);
    private readonly string[] _numbers = new string[241];

    /// <summary>A corner label on <paramref name="parent"/> (top-left, 5 and 10 units in) and the counter that fills it.</summary>
    public static Fps Attach(GameObject owner, UIElement parent)
    {
        var text = new UIText("Fps") { Align = Caremont.Runtime.Rendering.TextAlign.Left };
        text.Place(Vector2.Zero, new Vector2(5, 10), new Vector2(260, 46), Vector2.Zero);
        parent.Add(text);
        var fps = owner.AddComponent<Fps>();
        fps.label = text;
        fps.ApplyStyle();
        return fps;
    }

    protected override void Start()
    {
        ApplyStyle();
        StartCoroutine(Count());
    }

    private void ApplyStyle()
    {
        if (label == null) return;
        label.Color = textColor;
        label.FontSize = style.FontSize;
        label.Bold = style.Bold;
        label.Outline = style.Outline;
    }

    protected override void OnEnable()
    {
        label?.SetActive(true);
        if (HasStarted) StartCoroutine(Count());
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        label?.SetActive(false);
    }

    private IEnumerator Count()
    {
        while (true)
        {
            if (Time.TimeScale != 1f)
            {
                Show("Pause");
                yield return _hold;
                continue;
            }
            yield return _settle;
            var rate = Rate(Time.UnscaledDeltaTime);
            if (rate is { } r)
            {
                count = r;
                Show(Text(r));
            }
            yield return _hold;
        }
    }

    /// <summary>Whole frames a second for one frame's length (halves to even); null for a frame of no length.</summary>
    public static int? Rate(float frameSeconds)
    {
        if (!(frameSeconds > 0f) || float.IsInfinity(frameSeconds)) return null;
        var rate = Math.Round(1.0 / frameSeconds, MidpointRounding.ToEven);
        return rate > int.MaxValue ? int.MaxValue : (int)rate;
    }

    // The usual rates are built once; a steady corner makes no garbage.
    private string Text(int rate)
    {
        if (rate < 0 || rate >= _numbers.Length) return "FPS : " + rate.ToString(CultureInfo.InvariantCulture);
        return _numbers[rate] ??= "FPS : " + rate.ToString(CultureInfo.InvariantCulture);
    }

    private void Show(string text)
    {
        if (label != null) label.Text = text;
    }
}
