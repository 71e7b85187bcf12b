/*
 * Measures and draws the game's text, sharing one cache of layouts between both jobs. A request is
 * rounded to a pixel size and looked up by text, size, weight and wrap width; on a miss the markup
 * is translated and a spare or new layout is filled in. Regular and bold each have a Face with its
 * own font, atlas, spare layouts and icons. While a layout draws, its icons read the batch, origin
 * and tint from the renderer's fields, so Draw must set those first. BeginFrame has to run once a
 * frame, because the age of a layout is counted in frames.
 */
using System.Globalization;
using System.Text;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Rendering;
using FontStashSharp;
using FontStashSharp.RichText;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using NVector2 = System.Numerics.Vector2;
using XnaRect = Microsoft.Xna.Framework.Rectangle;

namespace Caremont.Desktop;

/// <summary>
/// Text through FontStashSharp: the game's &lt;sprite=N&gt; tags become /i[] images drawn from
/// the font atlas, and layouts are kept between frames in a bounded cache.
/// </summary>
internal sealed class TextRenderer : ITextMeasurer, IDisposable
{
    /// <summary>
    /// Sizes are clamped to this range for text and icons alike, which bounds how many sizes of one
    /// text or icon can exist.
    /// </summary>
    public const int MinSize = 4;
    public const int MaxSize = 200;
    /// <summary>
    /// When the cache holds this many layouts, the next new one triggers Evict first, so the count
    /// does not go beyond it.
    /// </summary>
    public const int CacheCapacity = 1024;
    /// <summary>Frames a layout may go unused before its object is handed to a new text.</summary>
    public const int StaleFrames = 300;
    private const int SparePerFace = 32;

    private readonly Face _regular;
    private readonly Face _bold;
    /// <summary>
    /// Holds the layouts in use; an entry is either here or in its face's Spare list, since one
    /// layout object can carry only one text at a time.
    /// </summary>
    private readonly Dictionary<LayoutKey, CacheEntry> _cache = new(CacheCapacity);
    /// <summary>
    /// Scratch list shared by RecycleStale and Evict, kept to avoid allocating; each clears it
    /// before use and removes the collected keys after walking the cache.
    /// </summary>
    private readonly List<LayoutKey> _evict = new(CacheCapacity);
    private readonly StringBuilder _builder = new();
    /// <summary>
    /// Remembers the tags already warned about, so a text drawn every frame logs its unknown icon
    /// once.
    /// </summary>
    private readonly HashSet<int> _unknownTags = new();
    private long _frame;
    /// <summary>Icons follow the text colour only while an outline pass draws silhouettes.</summary>
    private bool _tintIcons;
    // FontStashSharp's SpriteBatch path ignores an image's own scale, so icons draw
    // straight into the batch the text is going to, at the layout's origin.
    private SpriteBatch? _batch;
    private Vector2 _origin;

    public TextRenderer(GraphicsDevice device, string fontsFolder)
    {
        _regular = new Face(this, device, Path.Combine(fontsFolder, "DejaVuSans.ttf"));
        _bold = new Face(this, device, Path.Combine(fontsFolder, "DejaVuSans-Bold.ttf"));
    }

    public Texture2D RegularAtlas => _regular.Atlas;
    public int CachedLayouts => _cache.Count;

    public void BeginFrame()
    {
        _frame++;
        // The cache is swept every 60th frame only. A layout last used in frame 100 survives the
        // sweep at 360 (limit 60) and goes at 420 (limit 120).
        if (_frame % 60 == 0) RecycleStale();
    }

    public System.Numerics.Vector2 Measure(string text, float fontSize, bool bold = false)
    {
        if (string.IsNullOrEmpty(text)) return NVector2.Zero;
        // Measures without wrapping, and a Draw of the same text, size and weight without Wrap
        // then finds this very layout in the cache.
        var size = Layout(text, fontSize, bold, null).Size;
        return new NVector2(size.X, size.Y);
    }

    public void Draw(SpriteBatch batch, in DrawCommand c)
    {
        if (string.IsNullOrEmpty(c.Text) || c.Color.a <= 0) return;
        // At least 1, because a width of 0 in the cache key stands for unwrapped text.
        int? width = c.Wrap ? Math.Max(1, (int)c.Rect.Width) : null;
        var layout = Layout(c.Text, c.FontSize, c.Bold, width);
        var size = layout.Size;
        var r = c.Rect;

        var (col, row) = Cell(c.Align);
        // The x is an anchor, not a left edge: the alignment passed to the layout places the text
        // to its right, around it or to its left. The y is a true top edge, worked out from the
        // measured height: 20 high in a box 40 high at y 100 gives 110.
        float x = col switch { 0 => r.X, 1 => r.X + r.Width * 0.5f, _ => r.Right };
        float y = row switch { 0 => r.Y, 1 => r.Y + (r.Height - size.Y) * 0.5f, _ => r.Bottom - size.Y };
        var align = col switch { 0 => TextHorizontalAlignment.Left, 1 => TextHorizontalAlignment.Center, _ => TextHorizontalAlignment.Right };
        // Whole pixels keep glyphs crisp.
        var pos = new Vector2(MathF.Round(x), MathF.Round(y));
        _batch = batch;

        if (c.Outline.a > 0)
        {
            var outline = UiRenderer.ToXna(c.Outline);
            // The outline grows with the text but stays between 1 and 4 pixels: size 28 gives 2,
            // size 10 rounds 0.71 up to 1, size 100 is cut from 7 to 4.
            var w = Math.Clamp(MathF.Round(c.FontSize / 14f), 1f, 4f);
            _tintIcons = true;
            for (var i = 0; i < 8; i++)
            {
                // Eight copies, 45 degrees apart, surround the text. Offsets are rounded to whole
                // pixels too: at width 1 a diagonal of 0.71 becomes 1, so the copy moves by (1,
                // 1).
                var angle = i * MathF.PI / 4;
                var offset = new Vector2(MathF.Round(MathF.Cos(angle) * w), MathF.Round(MathF.Sin(angle) * w));
                // Icons take their place from _origin rather than from the draw call, so it has to
                // move along with each copy.
                _origin = pos + offset;
                layout.Draw(batch, _origin, outline, 0f, Vector2.Zero, null, 0f, align);
            }
            _tintIcons = false;
        }
        // The text itself goes last, over the outline copies, with the origin back at the
        // unshifted position.
        _origin = pos;
        layout.Draw(batch, pos, UiRenderer.ToXna(c.Color), 0f, Vector2.Zero, null, 0f, align);
        _batch = null;
    }

    /// <summary>
    /// Splits an alignment into column and row, 0 to 2 from the left and from the top; bottom right
    /// and any value not listed give (2, 2).
    /// </summary>
    private static (int Col, int Row) Cell(TextAlign a) => a switch
    {
        TextAlign.TopLeft => (0, 0), TextAlign.Top => (1, 0), TextAlign.TopRight => (2, 0),
        TextAlign.Left => (0, 1), TextAlign.Center => (1, 1), TextAlign.Right => (2, 1),
        TextAlign.BottomLeft => (0, 2), TextAlign.Bottom => (1, 2), _ => (2, 2),
    };

    private RichTextLayout Layout(string text, float fontSize, bool bold, int? width)
    {
        // Sizes that round to the same pixel share a layout: 17.6 and 18.2 both use 18.
        var px = Math.Clamp((int)MathF.Round(fontSize), MinSize, MaxSize);
        var key = new LayoutKey(text, px, bold, width ?? 0);
        if (_cache.TryGetValue(key, out var entry))
        {
            entry.LastUsed = _frame;
            return entry.Layout;
        }

        if (_cache.Count >= CacheCapacity) Evict();
        var face = bold ? _bold : _regular;
        // A counter that changes every second would otherwise leave a trail of layouts behind it;
        // a spare one is reset by these three setters as fully as a new one.
        if (face.Spare.Count > 0)
        {
            // Taken from the end, so no other element has to shift. Spares are kept per face
            // because a layout's settings resolve icons from that face's atlas.
            entry = face.Spare[^1];
            face.Spare.RemoveAt(face.Spare.Count - 1);
        }
        else entry = new CacheEntry(new RichTextLayout(face.Settings));
        var layout = entry.Layout;
        layout.Font = face.System.GetFont(px);
        layout.Text = Translate(text, px);
        layout.Width = width;
        entry.LastUsed = _frame;
        _cache[key] = entry;
        return layout;
    }

    /// <summary>Moves layouts no frame has used for a while to their face's spares.</summary>
    private void RecycleStale()
    {
        _evict.Clear();
        var before = _frame - StaleFrames;
        foreach (var (k, v) in _cache)
            if (v.LastUsed < before) _evict.Add(k);
        for (var i = 0; i < _evict.Count; i++)
        {
            var k = _evict[i];
            if (!_cache.Remove(k, out var entry)) continue;
            var spare = (k.Bold ? _bold : _regular).Spare;
            // Beyond the limit the layout is simply dropped and left to the garbage collector.
            if (spare.Count < SparePerFace) spare.Add(entry);
        }
    }

    /// <summary>Drops what this frame did not use; if a single frame needs more, starts over.</summary>
    private void Evict()
    {
        _evict.Clear();
        foreach (var (k, v) in _cache)
            if (v.LastUsed < _frame) _evict.Add(k);
        // Each cached layout was used in this very frame, so none is older than another and the
        // whole cache goes. A layout already handed to a caller stays usable, as the caller holds
        // its own reference.
        if (_evict.Count == 0) _cache.Clear();
        foreach (var k in _evict) _cache.Remove(k);
    }

    /// <summary>The game's markup to FontStashSharp's: '/' is its command prefix, &lt;sprite=N&gt; an image.</summary>
    internal string Translate(string text, int px)
    {
        // Text without markup is returned as it is, with no new string built.
        if (text.IndexOf('/') < 0 && text.IndexOf("<sprite=", StringComparison.Ordinal) < 0) return text;
        var sb = _builder.Clear();
        for (var i = 0; i < text.Length; i++)
        {
            var ch = text[i];
            if (ch == '/') { sb.Append("//"); continue; }
            if (ch == '<' && string.CompareOrdinal(text, i, "<sprite=", 0, 8) == 0)
            {
                var end = text.IndexOf('>', i + 8);
                // A tag without a closing bracket or with something other than a whole number
                // falls through and is shown as plain text.
                if (end > 0 && int.TryParse(text.AsSpan(i + 8, end - i - 8), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag))
                {
                    // The size travels inside the image name because the resolver is given nothing
                    // but that name: <sprite=3> at 20 pixels becomes /i[3:20].
                    sb.Append("/i[").Append(tag.ToString(CultureInfo.InvariantCulture)).Append(':').Append(px.ToString(CultureInfo.InvariantCulture)).Append(']');
                    i = end;
                    continue;
                }
            }
            sb.Append(ch);
        }
        return sb.ToString();
    }

    private IRenderable ResolveIcon(Face face, string name)
    {
        // The name holds tag and size, such as 3:20, so it serves as the key. The store belongs to
        // the face, since the atlas and line height differ between faces.
        if (face.Icons.TryGetValue(name, out var found)) return found;
        var colon = name.IndexOf(':');
        if (colon <= 0
            || !int.TryParse(name.AsSpan(0, colon), NumberStyles.Integer, CultureInfo.InvariantCulture, out var tag)
            || !int.TryParse(name.AsSpan(colon + 1), NumberStyles.Integer, CultureInfo.InvariantCulture, out var px))
        {
            // A name not of the form tag:size still yields an image: tag -1 at 16 pixels.
            tag = -1;
            px = 16;
        }
        px = Math.Clamp(px, MinSize, MaxSize);
        var icon = UiAtlas.IconForTag(tag);
        if (icon == UiAtlas.Icon.Unknown && _unknownTags.Add(tag)) Log.Warning($"Text uses <sprite={tag}>, which has no icon; drawing a blank one.");
        var renderable = new IconImage(this, face.Atlas, UiAtlas.IconRect(icon), px, face.System.GetFont(px).LineHeight);
        face.Icons[name] = renderable;
        return renderable;
    }

    public void Dispose()
    {
        _regular.Dispose();
        _bold.Dispose();
    }

    private readonly record struct LayoutKey(string Text, int Size, bool Bold, int Width);

    /// <summary>
    /// A class, so that writing LastUsed through a looked-up entry updates the one in the cache
    /// without storing it again.
    /// </summary>
    private sealed class CacheEntry(RichTextLayout layout)
    {
        public RichTextLayout Layout { get; } = layout;
        public long LastUsed;
    }

    private sealed class Face : IDisposable
    {
        private const long FontLimit = 32L * 1024 * 1024;

        public Face(TextRenderer owner, GraphicsDevice device, string path)
        {
            // Icons and glyphs share this texture. The font system is told how much of it is
            // already taken, so glyphs are placed outside the icon area.
            Atlas = UiAtlas.CreateTexture(device);
            System = new FontSystem(new FontSystemSettings
            {
                TextureWidth = UiAtlas.TextureSize,
                TextureHeight = UiAtlas.TextureSize,
                ExistingTexture = Atlas,
                ExistingTextureUsedSpace = UiAtlas.Reserved,
            });
            try
            {
                System.AddFont(Caremont.Runtime.Platform.BoundedFile.ReadAllBytes(path, FontLimit));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException or IndexOutOfRangeException or FormatException)
            {
                // No text can be drawn without it, not even the message saying so.
                throw new MissingAssetException(path, e);
            }
            System.CurrentAtlasFull += (_, _) => Log.Warning($"The glyph atlas of {Path.GetFileName(path)} is full; text now needs a second texture.");
            // The resolver captures this face, so a layout made with these settings gets icons
            // from the atlas its glyphs use.
            Settings = new RichTextSettings { ImageResolver = name => owner.ResolveIcon(this, name) };
        }

        public Texture2D Atlas { get; }
        public FontSystem System { get; }
        public RichTextSettings Settings { get; }
        /// <summary>Layouts of texts no longer shown, ready for the next new text of this face.</summary>
        public List<CacheEntry> Spare { get; } = new(SparePerFace);
        /// <summary>One per tag and size; sizes are clamped, so this stays small.</summary>
        public Dictionary<string, IRenderable> Icons { get; } = new();

        public void Dispose()
        {
            System.Dispose();
            Atlas.Dispose();
        }
    }

    /// <summary>An icon one em wide, centred on the text line.</summary>
    private sealed class IconImage : IRenderable
    {
        private readonly TextRenderer _owner;
        private readonly Texture2D _texture;
        private readonly XnaRect _region;
        private readonly Vector2 _scale;
        private readonly Vector2 _offset;

        public IconImage(TextRenderer owner, Texture2D texture, XnaRect region, int px, int lineHeight)
        {
            _owner = owner;
            _texture = texture;
            _region = region;
            var side = Math.Max(1, px);
            // Scales the atlas region to a square of the text size: a region 64 wide at 16 pixels
            // gives 0.25.
            _scale = new Vector2((float)side / region.Width, (float)side / region.Height);
            // The image is reported at least as tall as the line, and the offset centres the icon
            // in it: side 20 in a line of 24 starts 2 pixels down.
            Size = new Point(side, Math.Max(side, lineHeight));
            _offset = new Vector2(0, MathF.Round((Size.Y - side) * 0.5f));
        }

        public Point Size { get; }

        public void Draw(FSRenderContext context, Vector2 position, Color color)
        {
            var batch = _owner._batch;
            if (batch is null) return;
            // Normally an icon keeps its own colours and follows only the text's alpha;
            // multiplying white by it scales all four channels, as premultiplied blending needs.
            // In an outline pass it takes the outline colour.
            var tint = _owner._tintIcons ? color : Color.White * (color.A / 255f);
            batch.Draw(_texture, _owner._origin + position + _offset, _region, tint, 0f, Vector2.Zero, _scale, SpriteEffects.None, 0f);
        }
    }
}
