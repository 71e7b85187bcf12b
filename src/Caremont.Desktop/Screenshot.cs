using Caremont.Runtime.Diagnostics;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Caremont.Desktop;

internal static class Screenshot
{
    /// <summary>Writes the back buffer as drawn so far this frame to a PNG; false (and logged) on failure.</summary>
    public static bool Save(GraphicsDevice device, string path)
    {
        try
        {
            var pp = device.PresentationParameters;
            var w = pp.BackBufferWidth;
            var h = pp.BackBufferHeight;
            var pixels = new Color[w * h];
            device.GetBackBufferData(pixels);
            // The window is opaque; the buffer's alpha is whatever blending left there.
            for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
            var full = Path.GetFullPath(path);
            var folder = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            using var texture = new Texture2D(device, w, h, false, SurfaceFormat.Color);
            texture.SetData(pixels);
            var temp = full + ".tmp";
            using (var stream = File.Create(temp)) texture.SaveAsPng(stream, w, h);
            File.Move(temp, full, overwrite: true);
            Log.Info($"Screenshot saved: {full} ({w}x{h})");
            return true;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Screenshot to {path} failed");
            return false;
        }
    }
}
