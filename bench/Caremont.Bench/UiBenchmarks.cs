/*
 * Measures the UI on one canvas: ten panels of eight buttons each and a recycling list of 500
 * items. Setup builds the canvas once, and Frame and FullRelayout then work on that same canvas,
 * so scroll position and layout carry over from call to call. Frame takes input through to a
 * finished draw list, while FullRelayout does the layout alone.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Caremont.Runtime.Core;
using Caremont.Runtime.Input;
using Caremont.Runtime.Rendering;
using Caremont.Runtime.UI;

namespace Caremont.Bench;

/// <summary>One overlay frame over about 200 elements: input, per-frame work, draw list; and a full relayout.</summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private UICanvas _canvas = null!;
    private UIInputSystem _system = null!;
    private readonly InputState _input = new();
    private readonly DrawList _draw = new();
    private int _frame;

    [GlobalSetup]
    public void Setup()
    {
        _canvas = new UICanvas();
        _canvas.SetScreenSize(1920, 1080);
        for (var p = 0; p < 10; p++)
        {
            var panel = _canvas.Add(new UIImage("panel" + p) { Color = new Color(0.2f, 0.2f, 0.3f), CornerRadius = 8 });
            panel.Place(Vector2.Zero, new Vector2(p * 120, 20), new Vector2(110, 600), Vector2.Zero);
            panel.Layout = UILayoutGroup.Vertical(4);
            for (var i = 0; i < 8; i++)
                panel.Add(new UIButton("b" + i, "button") { SizeDelta = new Vector2(100, 40) })
                    .Add(new UIText("t", "<sprite=0> " + i)).Stretch();
        }
        // Made up front, so binding a row to an item assigns a ready string and builds none during
        // the measurement.
        var names = Enumerable.Range(0, 500).Select(i => "Player " + i).ToArray();
        // The first function makes a row, the second binds it to an item. The binding relies on
        // the text being the row's first child.
        var list = _canvas.Add(new UIRecyclingList("board", () =>
        {
            var row = new UIImage("row");
            row.Add(new UIText("name")).Stretch();
            return row;
        }, (row, i) => ((UIText)row.Children[0]).Text = names[i]));
        list.Place(new Vector2(1, 0), new Vector2(-10, 10), new Vector2(300, 600), new Vector2(1, 0));
        list.ItemHeight = 50;
        list.ItemCount = 500;
        _system = new UIInputSystem(_canvas);
        // Work that only the first frames do is done here, outside the measured calls.
        for (var i = 0; i < 10; i++) Frame();
    }

    [Benchmark]
    public int Frame()
    {
        _input.BeginFrame();
        _input.MovePointer(new Vector2(1700, 300));
        // Even frames scroll by -1 and odd ones by 1, so each pair cancels out and the list does
        // not run to its end.
        _input.AddWheel(_frame++ % 2 == 0 ? -1 : 1);
        _system.Dispatch(_input);
        _system.Update(1 / 60f);
        _draw.Clear();
        _system.BuildDrawList(_draw);
        // Returning a result lets BenchmarkDotNet consume it, so the work cannot be optimised
        // away.
        return _draw.Count;
    }

    [Benchmark]
    public int FullRelayout()
    {
        _canvas.MarkLayoutDirty();
        _canvas.EnsureLayout();
        return _canvas.Children.Count;
    }
}
