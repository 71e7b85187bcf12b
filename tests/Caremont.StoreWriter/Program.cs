using System.Globalization;
using System.Text;
using Caremont.Runtime.Prefs;
using Caremont.StoreWriter;

// Usage: dotnet Caremont.StoreWriter.dll DATA_DIR
// Sets key_i for i = 0, 1, 2, ... and prints "ack i" once each set has returned.
// The parent kills this process at a random point and checks every acknowledged key.
//
// Usage: dotnet Caremont.StoreWriter.dll --scenario NAME DATA_DIR prepare|KILL_AT
// Plays one change of progress on the store in DATA_DIR ("prepare" first sets up the state
// before it) and kills itself right before its KILL_AT-th write; prints "writes N" when
// the change finished first.
//
// Usage: dotnet Caremont.StoreWriter.dll --hold-lock DATA_DIR
// Takes the data folder's lock, prints "held" and waits to be killed.
if (args.Length == 4 && args[0] == "--scenario") return ChangeScenarios.Run(args[1], args[2], args[3]);
if (args.Length == 2 && args[0] == "--hold-lock")
{
    using var held = Caremont.Runtime.Platform.DataFolderLock.TryAcquire(args[1]);
    Console.WriteLine(held == null ? "refused" : "held");
    Console.Out.Flush();
    if (held == null) return 4;
    Thread.Sleep(TimeSpan.FromMinutes(2)); // bounded, should the parent forget to kill it
    return 0;
}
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
