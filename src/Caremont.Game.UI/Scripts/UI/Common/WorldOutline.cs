using System.Numerics;
using Caremont.Runtime.Cameras;
using Caremont.Runtime.Core;
using Caremont.Runtime.Physics;
using Caremont.Runtime.UI;

namespace _Game.Scripts.UI.Common;

/// <summary>Where a thing of the hospital lies on the overlay: its volume's outline as the camera draws it.</summary>
public static class WorldOutline
{
    /// <summary>The canvas rectangle round the eight corners of <paramref name="box"/> as the camera sees them.</summary>
    public static Rect? Of(UICanvas canvas, CameraComponent camera, BoxCollider box)
    {
        var m = box.Owner?.Transform.LocalToWorld ?? Matrix4x4.Identity;
        var half = box.Size * 0.5f;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (var i = 0; i < 8; i++)
        {
            var corner = box.Center + Vector3.Transform(new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z), box.Rotation);
            var s = camera.Camera.WorldToScreenPoint(Vector3.Transform(corner, m));
            if (s.Z < 0) return null;
            var p = canvas.ScreenToCanvas(new Vector2(s.X, s.Y));
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return new Rect(min.X, min.Y, max.X - min.X, max.Y - min.Y);
    }
}
