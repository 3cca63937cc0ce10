// Writes preference values flat out until it is killed; the crash tests use it to check that a process
// killed mid-write leaves every committed value whole. Usage: Clobbix.PrefsWriter <db> <first-index>
using System.CommandLine;
using System.Globalization;
using Clobbix.Platform;
using Clobbix.Tools.PrefsWriter;

var dbArg = new Argument<string>("db") { Description = "the preference store file to write into" };
var firstArg = Cli.WholeNumberArgument("first-index", "the index of the first value written", 0);
var root = new RootCommand("Clobbix.PrefsWriter - writes preference values flat out until it is killed, printing each index once its write committed.")
{
    dbArg, firstArg,
};
return Cli.Run(root, args, p => Write(p.GetValue(dbArg)!, p.GetValue(firstArg)));

static int Write(string db, long i)
{
    Log.ConsoleLevel = LogLevel.Error;
    if (PreferenceStores.OpenOrMemory(db) is not SqlitePreferenceStore { Healthy: true } store)
    {
        Console.Error.WriteLine("the store did not open");
        return 3;
    }
    var stdout = Console.Out;
    for (; ; i++)
    {
        store.SetString(PrefsPayload.KeyOf(i), PrefsPayload.Make(i));
        // The store writes on its own thread: wait for this write's commit.
        if (!store.WaitForCommit(store.LastChange)) return 4;
        // The index goes out only after the write committed: the parent counts it as saved.
        stdout.WriteLine(i.ToString(CultureInfo.InvariantCulture));
        stdout.Flush();
    }
}
