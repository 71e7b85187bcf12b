using System.Diagnostics;
using Caremont.Runtime.Diagnostics;

namespace Caremont.Runtime.Platform;

/// <summary>
/// Opens addresses with the platform's opener (xdg-open, open, the Windows URL handler).
/// The address is passed as one argument, never through a shell, so nothing in it is run.
/// </summary>
public sealed class SystemUriOpener : IUriOpener
{
    public static readonly SystemUriOpener Instance = new();

    public bool Open(string uri)
    {
        if (!UriPolicy.IsAllowed(uri, out var reason))
        {
            Log.Warning($"Not opening the address: {reason}.");
            return false;
        }
        try
        {
            var start = CreateStartInfo(uri);
            using var process = Process.Start(start);
            if (process == null)
            {
                Log.Warning("Could not open the address: no program took it.");
                return false;
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Warning($"Could not open the address ({e.GetType().Name}: {e.Message}).");
            return false;
        }
    }

    /// <summary>The command for this platform: program plus the address as its single argument.</summary>
    public static ProcessStartInfo CreateStartInfo(string uri)
    {
        ProcessStartInfo info;
        if (OperatingSystem.IsWindows())
        {
            info = new ProcessStartInfo("rundll32.exe");
            info.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else if (OperatingSystem.IsMacOS())
        {
            info = new ProcessStartInfo("open");
        }
        else
        {
            info = new ProcessStartInfo("xdg-open");
        }
        info.ArgumentList.Add(uri);
        info.UseShellExecute = false;
        info.CreateNoWindow = true;
        // Output is left on our console: a redirected pipe nobody reads could stall the mail program.
        return info;
    }
}
