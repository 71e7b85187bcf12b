using System.Globalization;
using System.Text;
using Caremont.Runtime.Prefs;
using Caremont.StoreWriter;

// Usage: dotnet Caremont.StoreWriter.dll DATA_DIR
// Sets key_i for i = 0, 1, 2, ... and prints "ack i" once each set has returned.
// The parent kills this process at a random point and checks every acknowledged key.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Caremont.StoreWriter DATA_DIR");
    return 64;
}

var opened = PreferenceStoreFactory.Open(args[0]);
if (opened.Status != PreferenceStoreOpenStatus.Opened)
{
    Console.Error.WriteLine($"store did not open cleanly: {opened.Status} {opened.PlayerMessage}");
    return 2;
}

using var store = opened.Store;
using var stdout = Console.OpenStandardOutput();
var line = new byte[64];

// Bounded so an orphaned child cannot fill the disk.
for (var i = 0; i < 1_000_000; i++)
{
    StoreWriterValues.Write(store, i);
    // One write call per line, so a kill never leaves half a line behind.
    var n = Encoding.ASCII.GetBytes("ack " + i.ToString(CultureInfo.InvariantCulture) + "\n", line);
    try
    {
        stdout.Write(line, 0, n);
        stdout.Flush();
    }
    catch (IOException)
    {
        return 3; // the parent has gone
    }
}
return 0;
