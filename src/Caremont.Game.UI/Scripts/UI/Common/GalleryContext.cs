using Caremont.Runtime.Core;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>What a gallery entry gets to build one screen in isolation.</summary>
public sealed class GalleryContext
{
    public GalleryContext(Scene scene, UICanvas canvas, ViewManager views)
    {
        Scene = scene;
        Canvas = canvas;
        Views = views;
    }

    public Scene Scene { get; }
    public UICanvas Canvas { get; }
    public ViewManager Views { get; }
}
