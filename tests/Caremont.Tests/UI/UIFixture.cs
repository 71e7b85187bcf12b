/*
 * Drives a canvas and its input system the way a game loop would, so tests can speak in presses,
 * moves and taps. The pointer helpers all go through Frame, which opens the input frame, feeds
 * events, dispatches them and then updates. Events must be fed after BeginFrame and before
 * Dispatch, which is why the helpers pass them in as a callback. Box and Button build elements
 * placed from the top left.
 */
using System.Numerics;
using Caremont.Runtime.Input;
using Caremont.Runtime.UI;

namespace Caremont.Tests.UI;

/// <summary>A canvas at a window size with an input system and synthetic pointer steps.</summary>
internal sealed class UIFixture
{
    public readonly UICanvas Canvas = new();
    public readonly UIInputSystem System;
    public readonly InputState Input = new();

    /// <summary>
    /// The default size gives scale 1, so window pixels and canvas units coincide.
    /// </summary>
    public UIFixture(float width = 1280, float height = 720)
    {
        Canvas.SetScreenSize(width, height);
        System = new UIInputSystem(Canvas);
    }

    /// <summary>One frame: feed events through <paramref name="feed"/>, dispatch, run per-frame work.</summary>
    public void Frame(Action<InputState>? feed = null, float dt = 1 / 60f)
    {
        Input.BeginFrame();
        feed?.Invoke(Input);
        System.Dispatch(Input);
        System.Update(dt);
    }

    public void Press(Vector2 p) => Frame(i => { i.MovePointer(p); i.SetButton(PointerButton.Primary, true); });
    public void Move(Vector2 p) => Frame(i => i.MovePointer(p));
    public void Release(Vector2 p) => Frame(i => { i.MovePointer(p); i.SetButton(PointerButton.Primary, false); });
    /// <summary>
    /// Press and release land in two separate frames.
    /// </summary>
    public void Tap(Vector2 p) { Press(p); Release(p); }
    public void Idle(int frames, float dt = 1 / 60f) { for (var i = 0; i < frames; i++) Frame(null, dt); }

    public static UIImage Box(string name, float x, float y, float w, float h) =>
        (UIImage)new UIImage(name).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));

    public static UIButton Button(string name, float x, float y, float w, float h) =>
        (UIButton)new UIButton(name).Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
}
