using System.Globalization;
using Host.Logging;
using Host.Preferences;

// Writes preferences in a loop until it is killed, so a test can check what a kill leaves on disk.
// Each round writes a large payload made of one number, then the counter; after each round it prints
// "wrote N". It stops by itself after a bounded number of rounds in case nobody kills it.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PreferenceWriter <preference file>");
    return 2;
}

HostLog.ConsoleEnabled = false;
var store = PreferenceStore.Open(args[0]);
var first = store.GetInt("counter") + 1;
for (var round = first; round < first + 100_000; round++)
{
    store.SetString("payload", string.Join(',', Enumerable.Repeat(round.ToString(CultureInfo.InvariantCulture), 20_000)));
    store.SetInt("counter", round);
    Console.Out.WriteLine($"wrote {round}");
    Console.Out.Flush();
}
return 1;
