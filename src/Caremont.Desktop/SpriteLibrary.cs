using _Game.Scripts.Characters;
using Caremont.Runtime.Diagnostics;
using Microsoft.Xna.Framework.Graphics;
using StbImageSharp;

namespace Caremont.Desktop;

/// <summary>
/// Sprites from content/sprites/NAME.png, loaded on first use. A missing or broken file is
/// logged once and drawn as the neutral placeholder from then on.
/// </summary>
internal sealed class SpriteLibrary : IDisposable
{
    private readonly GraphicsDevice _device;
    private readonly string _folder;
    private readonly Dictionary<string, Texture2D?> _loaded = new(StringComparer.Ordinal);
    private readonly Queue<string> _toWarm = new();

    public SpriteLibrary(GraphicsDevice device, string folder)
    {
        _device = device;
        _folder = folder;
        try
        {
            if (Directory.Exists(folder))
                foreach (var file in Directory.EnumerateFiles(folder, "*.png")) _toWarm.Enqueue(Path.GetFileNameWithoutExtension(file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Sprites in {folder} could not be listed ({e.Message}); they load when first drawn.");
        }
    }

    /// <summary>
    /// Loads one sprite not drawn yet, a frame at a time once the game runs, so a screen
    /// opened later does not decode its pictures (and make garbage) in the middle of play.
    /// </summary>
    public void WarmNext()
    {
        while (_toWarm.TryDequeue(out var name))
        {
            if (_loaded.ContainsKey(name)) continue;
            Get(name);
            return;
        }
    }

    /// <summary>A picture the game drew itself (item icons), under a sprite name; it wins over a file of that name.</summary>
    /// <summary>Queues pictures painted in code (the friends' portraits) to be made a frame at a time, like the files.</summary>
    public void QueueWarm(IEnumerable<string> names)
    {
        foreach (var n in names)
            if (!string.IsNullOrEmpty(n)) _toWarm.Enqueue(n);
    }

    public void Register(string name, Texture2D texture)
    {
        if (_loaded.TryGetValue(name, out var old) && old != null && !ReferenceEquals(old, texture)) old.Dispose();
        _loaded[name] = texture;
    }

    /// <summary>The texture, or null when the placeholder must stand in.</summary>
    public Texture2D? Get(string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (_loaded.TryGetValue(name, out var texture)) return texture;
        texture = Load(name);
        _loaded[name] = texture;
        return texture;
    }

    /// <summary>Sprite names come from designer data: only plain file names, never paths.</summary>
    internal static bool IsSafeName(string name)
    {
        if (name.Length is 0 or > 128 || name.StartsWith('.')) return false;
        foreach (var ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return false;
        return !name.Contains("..", StringComparison.Ordinal);
    }

    private Texture2D? Load(string name)
    {
        // Friends' portraits are painted from the look their name carries.
        if (PortraitLook.TryParse(name, out var look))
        {
            var pixels = PortraitPainter.Paint(look);
            var painted = new Texture2D(_device, PortraitPainter.Size, PortraitPainter.Size, false, SurfaceFormat.Color);
            painted.SetData(pixels);
            painted.Name = name;
            return painted;
        }
        if (!IsSafeName(name))
        {
            Log.Warning($"Sprite name '{name}' is not a plain file name; drawing a placeholder.");
            return null;
        }
        var path = Path.Combine(_folder, name + ".png");
        if (!File.Exists(path))
        {
            Log.Warning($"Sprite '{name}' not found at {path}; drawing a placeholder.");
            return null;
        }
        try
        {
            ImageResult image;
            using (var stream = File.OpenRead(path)) image = ImageResult.FromStream(stream, ColorComponents.RedGreenBlueAlpha);
            var data = image.Data;
            // SpriteBatch blends premultiplied colour.
            for (var i = 0; i < data.Length; i += 4)
            {
                var a = data[i + 3];
                if (a == 255) continue;
                data[i] = (byte)((data[i] * a + 127) / 255);
                data[i + 1] = (byte)((data[i + 1] * a + 127) / 255);
                data[i + 2] = (byte)((data[i + 2] * a + 127) / 255);
            }
            var texture = new Texture2D(_device, image.Width, image.Height, false, SurfaceFormat.Color);
            texture.SetData(data);
            texture.Name = name;
            return texture;
        }
        catch (Exception e)
        {
            Log.Exception(e, $"Sprite '{name}' at {path} could not be read; drawing a placeholder");
            return null;
        }
    }

    public void Dispose()
    {
        foreach (var t in _loaded.Values) t?.Dispose();
        _loaded.Clear();
    }
}
