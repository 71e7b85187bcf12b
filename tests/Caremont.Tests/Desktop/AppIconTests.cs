using StbImageSharp;

namespace Caremont.Tests.Desktop;

/// <summary>The game's icon as the window, the desktop entries and the release archives take it.</summary>
public class AppIconTests
{
    private static string Icons => Path.Combine(DesktopHost.RepoRoot, "content", "icons");

    [Theory]
    [InlineData(48)]
    [InlineData(128)]
    [InlineData(256)]
    public void Each_png_size_is_the_drawn_icon_at_that_size(int size)
    {
        var image = ImageResult.FromMemory(File.ReadAllBytes(Path.Combine(Icons, $"caremont-{size}.png")), ColorComponents.RedGreenBlueAlpha);

        Assert.Equal((size, size), (image.Width, image.Height));
        // Transparent corners around the tile, an opaque white cross at the centre's edge, the coral heart in it.
        Assert.Equal(0, image.Data[3]);
        var centre = (size / 2 * size + size / 2) * 4;
        Assert.True(image.Data[centre] > 200 && image.Data[centre + 1] < 140, "no coral heart at the centre");
        var arm = (size / 2 * size + size * 23 / 100) * 4;
        Assert.True(image.Data[arm] > 240 && image.Data[arm + 1] > 240 && image.Data[arm + 2] > 240, "no white cross arm left of the heart");
    }

    [Fact]
    public void The_windows_and_macos_icon_files_are_what_their_systems_read()
    {
        var ico = File.ReadAllBytes(Path.Combine(Icons, "caremont.ico"));
        Assert.Equal(new byte[] { 0, 0, 1, 0 }, ico[..4]);
        Assert.True(BitConverter.ToUInt16(ico, 4) >= 4, "the .ico holds fewer than four sizes");

        var icns = File.ReadAllBytes(Path.Combine(Icons, "caremont.icns"));
        Assert.Equal("icns"u8.ToArray(), icns[..4]);
        Assert.Equal(icns.Length, System.Buffers.Binary.BinaryPrimitives.ReadInt32BigEndian(icns.AsSpan(4)));
    }
}
