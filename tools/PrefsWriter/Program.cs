// Writes preference values flat out until it is killed; the crash tests use it to check that a process
// killed mid-write leaves every committed value whole. Usage: Clobbix.PrefsWriter <db> <first-index>
using System.Globalization;
using Clobbix.Platform;
using Clobbix.Tools.PrefsWriter;

if (args.Length < 2 || !long.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out long i))
{
    Console.Error.WriteLine("usage: Clobbix.PrefsWriter <db> <first-index>");
    return 2;
}
Log.ConsoleLevel = LogLevel.Error;
var store = PreferenceStores.OpenOrMemory(args[0]);
if (store is not SqlitePreferenceStore || !store.Healthy)
{
    Console.Error.WriteLine("the store did not open");
    return 3;
}
var stdout = Console.Out;
for (; ; i++)
{
    store.SetString(PrefsPayload.KeyOf(i), PrefsPayload.Make(i));
    if (!store.Healthy) return 4;
    // The index goes out only after the write committed: the parent counts it as saved.
    stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
    stdout.Flush();
}
