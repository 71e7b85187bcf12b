using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Caremont.Bench;

/// <summary>
/// CPU time per wall second of the real window on the busiest location, focused, unfocused
/// and minimised (the game's --cpu-stats), beside the headless game paced at the same 60
/// frames a second, which is what a window that draws nothing should come close to.
/// Run: dotnet run -c Release --project bench/Caremont.Bench -- --window-cpu [SECONDS] [--size WxH]
/// Needs the desktop project built in Release first.
/// </summary>
public static class WindowCpuBench
{
    [ModuleInitializer]
    internal static void RunIfAsked()
    {
        var args = Environment.GetCommandLineArgs();
        var at = Array.IndexOf(args, "--window-cpu");
        if (at < 0) return;
        var seconds = at + 1 < args.Length && double.TryParse(args[at + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 15;
        var sizeAt = Array.IndexOf(args, "--size");
        var size = sizeAt >= 0 && sizeAt + 1 < args.Length ? args[sizeAt + 1] : "1280x720";

        // The window first: the headless run below leaves the process warm but not the machine busy.
        var code = FrameTimeBench.Run(["--cpu-stats", seconds.ToString(CultureInfo.InvariantCulture)], seconds * 3 + 10, size, out var line);
        if (line == null) Environment.Exit(code == 0 ? 1 : code);
        var headless = SessionBenches.HeadlessCpuAtRealTime(seconds);

        var node = JsonNode.Parse(line)!.AsObject();
        node["headlessCpuSecondsPerSecond"] = Math.Round(headless, 4);
        var focused = node["focused"]?["cpuSecondsPerSecond"]?.GetValue<double>() ?? double.NaN;
        var unfocused = node["unfocused"]?["cpuSecondsPerSecond"]?.GetValue<double>() ?? double.NaN;
        node["unfocusedShareOfFocused"] = Math.Round(unfocused / focused, 3);
        node["goal"] = "unfocused at most a third of focused; minimised close to headless";
        node["meetsGoal"] = unfocused <= focused / 3;
        Console.WriteLine(node.ToJsonString(new JsonSerializerOptions { WriteIndented = false }));
        Environment.Exit(code);
    }
}
