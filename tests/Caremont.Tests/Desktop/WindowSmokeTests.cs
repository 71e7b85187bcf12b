/*
 * Runs the desktop build end to end and judges it from outside, by its screenshots, output and
 * exit codes. Two tests need a display and decode the PNG that the game saves; the others run
 * without a window and check the JSON summary and the handling of bad arguments. Each test
 * instance works in its own temporary folder, deleted on disposal, so saves do not leak between
 * tests.
 */
using System.Globalization;
using System.Text.Json;
using StbImageSharp;

namespace Caremont.Tests.Desktop;

/// <summary>Runs the real executable: a window under X that draws, and the headless simulation.</summary>
public sealed class WindowSmokeTests : IDisposable
{
    private readonly string _temp = Directory.CreateTempSubdirectory("caremont-smoke-").FullName;

    public void Dispose()
    {
        try { Directory.Delete(_temp, recursive: true); }
        catch (IOException) { /* a straggling child may still hold a file; the OS cleans temp */ }
    }

    [WindowFact]
    public void Window_draws_on_x11_and_saves_a_screenshot()
    {
        var png = Path.Combine(_temp, "shot.png");
        var data = Path.Combine(_temp, "data");

        var run = DesktopHost.RunGame(["--screenshot", png, "--after", "2", "--data-dir", data], TimeSpan.FromSeconds(90), needsWindow: true);

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        // Without a display SDL silently falls back to "offscreen" and draws partial frames.
        Assert.Contains("Video driver: x11", run.Stdout);
        Assert.True(File.Exists(png), "No screenshot written.\n" + run.Output);

        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        Assert.Equal((1280, 720), (image.Width, image.Height));
        var (distinct, variance) = Analyse(image);
        // A frame of one flat colour gives 1 distinct colour and variance 0, so these low limits
        // catch a blank picture without tying the test to the artwork.
        Assert.True(distinct >= 8, $"Only {distinct} distinct colours: the frame looks blank.");
        Assert.True(variance > 10, $"Luminance variance {variance.ToString("0.0", CultureInfo.InvariantCulture)}: the frame looks blank.");
    }

    [WindowFact]
    public void The_first_frame_fills_the_whole_window()
    {
        var png = Path.Combine(_temp, "first.png");
        // A delay of 0 captures the first frame, before any later frame could hide a wrong
        // viewport.
        var run = DesktopHost.RunGame(["--screenshot", png, "--after", "0", "--data-dir", Path.Combine(_temp, "data")], TimeSpan.FromSeconds(90), needsWindow: true);

        Assert.True(run.ExitCode == 0, run.Output);
        var image = ImageResult.FromMemory(File.ReadAllBytes(png), ColorComponents.RedGreenBlueAlpha);
        // The GL viewport used to keep the first back buffer's 800x480: the frame filled the
        // bottom-left corner and left the top and right black.
        foreach (var (x, y) in new[] { (1270, 10), (640, 10), (1270, 700), (10, 10) })
        {
            // Four bytes per pixel, rows from the top: (1270, 10) is at (10 × 1280 + 1270) × 4 =
            // 56280. All four points lie outside an 800x480 area in the bottom-left corner.
            var i = (y * image.Width + x) * 4;
            var lum = 0.3 * image.Data[i] + 0.59 * image.Data[i + 1] + 0.11 * image.Data[i + 2];
            Assert.True(lum > 20, $"Pixel ({x}, {y}) of the first frame is black: the splash does not cover the window.");
        }
    }

    [Fact]
    public void Headless_simulation_prints_one_json_line_of_figures()
    {
        var run = DesktopHost.RunGame(["--headless", "--simulate", "5", "--data-dir", Path.Combine(_temp, "data")], TimeSpan.FromSeconds(60), needsWindow: false);

        Assert.False(run.TimedOut, run.Output);
        Assert.True(run.ExitCode == 0, run.Output);
        var lines = run.Stdout.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Standard output must hold the summary alone, so a stray message printed there fails the
        // test.
        var line = Assert.Single(lines);
        using var json = JsonDocument.Parse(line);
        var root = json.RootElement;
        foreach (var field in new[] { "gameSeconds", "wallSeconds", "frames", "money", "diamonds", "customersServed" })
            Assert.True(root.TryGetProperty(field, out var v) && v.ValueKind == JsonValueKind.Number, $"'{field}' missing or not a number in {line}");
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 4.99, 5.05);
        // Five game seconds at 60 frames each make 300; the margin allows for rounding at either
        // end.
        Assert.InRange(root.GetProperty("frames").GetInt64(), 299, 303);
        Assert.True(root.GetProperty("wallSeconds").GetDouble() < root.GetProperty("gameSeconds").GetDouble(), "Headless ran slower than real time: " + line);
    }

    /// <summary>
    /// The first value is the expected exit code. Besides unknown or malformed options, the rows
    /// cover options that need a partner: --headless and --simulate require each other, and --after
    /// is refused on its own.
    /// </summary>
    [Theory]
    [InlineData(2, "--bogus")]
    [InlineData(2, "--size", "huge")]
    [InlineData(2, "--headless")]
    [InlineData(2, "--simulate", "5")]
    [InlineData(2, "--headless", "--simulate", "-1")]
    [InlineData(2, "--after", "3")]
    [InlineData(2, "--services")]
    [InlineData(0, "--help")]
    public void Command_line_errors_exit_2_with_a_message(int expected, params string[] args)
    {
        var run = DesktopHost.RunGame(args, TimeSpan.FromSeconds(30), needsWindow: false);

        Assert.True(run.ExitCode == expected, run.Output);
        // Errors belong on standard error, while the help text goes to standard output with exit
        // code 0.
        if (expected == 2) Assert.False(string.IsNullOrWhiteSpace(run.Stderr), "No message for a bad command line.\n" + run.Output);
        else Assert.Contains("--screenshot", run.Stdout);
    }

    /// <summary>
    /// Variance is the mean of the squares minus the square of the mean: half the samples at 0 and
    /// half at 100 give 5000 - 2500 = 2500.
    /// </summary>
    private static (int Distinct, double Variance) Analyse(ImageResult image)
    {
        var colours = new HashSet<int>();
        double sum = 0, sumSq = 0;
        var n = 0;
        var d = image.Data;
        // Every 7th pixel is plenty for "is anything drawn".
        for (var i = 0; i < d.Length; i += 4 * 7)
        {
            // Packs red, green and blue into one integer as the set's key; alpha is left out.
            colours.Add(d[i] << 16 | d[i + 1] << 8 | d[i + 2]);
            var lum = 0.3 * d[i] + 0.59 * d[i + 1] + 0.11 * d[i + 2];
            sum += lum;
            sumSq += lum * lum;
            n++;
        }
        var mean = sum / n;
        return (colours.Count, sumSq / n - mean * mean);
    }
}
