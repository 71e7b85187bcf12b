using _Game.Scripts.Time;
using _Game.Scripts.Bootstrap;
using Caremont.Runtime.Diagnostics;
using Caremont.Runtime.Platform;
using Caremont.Runtime.Services;

namespace Caremont.Desktop;

public static class Program
{
    public static int Main(string[] args)
    {
        if (!HostOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine("Run with --help for usage.");
            return 2;
        }

        if (options.ShowHelp)
        {
            Console.WriteLine(HostOptions.Usage);
            return 0;
        }

        if (options.ShowVersion)
        {
            Console.WriteLine(GameVersion.Line);
            return 0;
        }

        if (options.IsSaveCommand) return SaveCommands.Run(options, Console.Out, Console.Error);

        // The switch holds for the whole process, whatever client a part of the game uses.
        if (options.NoRemote) Environment.SetEnvironmentVariable(RemoteAccess.EnvironmentVariable, "1");
        var gameOptions = new GameOptions
        {
            DataDir = options.DataDir, Headless = options.Headless, Offline = options.Offline, Gallery = options.Gallery,
            Bot = options.Bot, BotVideos = options.BotVideos, Args = options.Args,
            NoRemote = options.NoRemote, ServicesFile = options.ServicesFile, Seed = options.Seed,
            // A seeded headless run reads day and hour from a clock of its own, so the board's
            // competitors and the calendar fall the same way on every run of the same build.
            DeviceClockOrigin = options.Headless && options.Seed != null ? BuildInfo.Date.AddHours(12) : null,
            OpenedFromNotification = options.OpenedFromNotification,
            ShowFps = options.ShowFps, SkipTutorial = options.SkipTutorial,
        };
        HostCrash.Install(options);
        try
        {
            if (options.Headless)
            {
                Action<GameSession>? prepare = options.StartLocation is { } location ? s => LocationStart.Apply(s, location, options.MaxRooms) : null;
                return HeadlessRunner.Run(gameOptions, options.SimulateSeconds!.Value, prepare);
            }
            using var game = new CaremontGame(options, gameOptions);
            if (options.FrameStatsSeconds != null || options.CpuStatsSeconds != null)
            {
                // Stdout carries the one JSON line; log lines go to stderr.
                game.StatsOut = Console.Out;
                Console.SetOut(Console.Error);
            }
            game.Run();
            return game.ExitCode;
        }
        catch (MissingAssetException e)
        {
            Log.Error("Caremont could not start: " + e.Message);
            Console.Error.WriteLine("Caremont could not start: " + e.Message);
            return HeadlessRunner.StartupFailedExitCode;
        }
        catch (Exception e)
        {
            HostCrash.Report(options, e);
            return HostCrash.ExitCode;
        }
    }
}
