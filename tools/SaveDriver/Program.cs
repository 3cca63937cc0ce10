// Plays the real game headless (autoplay) on a data folder and changes the progress through the game's own
// calls at a high rate, so a parent that kills it at random moments hits play and saves alike. Every write of
// the progress record is reported on stdout (see ReportingStore); at start the record as the game loaded it
// ("stored", or "new" when nothing was stored).
// Usage: Clobbix.SaveDriver <data-dir> <seed> [frames]
using System.CommandLine;
using Clobbix.Game;
using Clobbix.Platform;
using Clobbix.Platform.Services;
using Clobbix.Tools.SaveDriver;
using WeaponDataType = Clobbix.Game.WeaponData.WeaponDataType;

var dirArg = new Argument<string>("data-dir") { Description = "the data folder the game keeps its store in" };
var seedArg = Cli.WholeNumberArgument("seed", "seed of the autoplayer and of the changes", int.MinValue, int.MaxValue);
var framesArg = Cli.WholeNumberArgument("frames", "stop after this many frames (default: until killed)", 0, int.MaxValue);
framesArg.DefaultValueFactory = _ => int.MaxValue;
var root = new RootCommand("Clobbix.SaveDriver - plays the game headless and changes the progress at a high rate, reporting every save.")
{
    dirArg, seedArg, framesArg,
};
return Cli.Run(root, args, p => Drive(p.GetValue(dirArg)!, (int)p.GetValue(seedArg), (int)p.GetValue(framesArg)));

static int Drive(string dataDir, int seed, int frames)
{
    string dir = Path.GetFullPath(dataDir);
    Log.ConsoleLevel = LogLevel.Error;
    var stdout = Console.Out;

    Application.persistentDataPath = dir;
    if (!DataFolder.Open(dir, [AntiCheatPref.PREFIX + DataSave.PREF_DATA]))
    {
        Console.Error.WriteLine(DataFolder.InUseMessage(dir));
        return 1;
    }
    if (Preferences.Store is not SqlitePreferenceStore || !Preferences.Store.Healthy)
    {
        Console.Error.WriteLine("the store did not open");
        return 3;
    }
    var store = new ReportingStore(Preferences.Store, stdout);
    Preferences.Store = store;
    ServiceHub.Configure(dir, headless: true, null, null, null);

    // Nothing listens on the discard port: the connection fails at once and stays out of the way.
    var app = new ClobbixApp(new GameOptions { Autoplay = true, Seed = seed, ServerUrl = "http://127.0.0.1:9/socket.io/" });
    var world = new World();
    // Whether there is a stored record at all: a new player's record is not stored until its first save.
    bool stored = !string.IsNullOrEmpty(Preferences.Store.GetString(AntiCheatPref.PREFIX + DataSave.PREF_DATA));
    app.Start(world);
    stdout.WriteLine((stored ? "@@LOADED stored " : "@@LOADED new ") + GameJson.ToJson(GameManager.data));
    stdout.Flush();

    var rng = new Random(seed);
    for (int f = 0; f < frames; f++)
    {
        world.Step(HeadlessHost.FrameTime);
        // About one change every three frames, sometimes a burst of them.
        int changes = rng.Next(10) switch { < 6 => 0, < 9 => 1, _ => rng.Next(2, 8) };
        for (int c = 0; c < changes; c++) Change(rng);
    }
    app.Stop();
    DataFolder.Close();
    stdout.WriteLine($"@@DONE {store.Saves}");
    return 0;
}

// Every change adds coins, so no two saved states are alike and an older one cannot pass for the newest.
static void Change(Random rng)
{
    var d = GameManager.data;
    d.UpdateCoin(rng.Next(1, 50));
    switch (rng.Next(7))
    {
        case 0: d.UpLevel(); break;
        case 1 when d.levelPlay > 20: d.DownLevel(); break;
        case 2: d.AddWeapon((WeaponDataType)rng.Next(0, (int)WeaponDataType.NUM)); break;
        case 3: d.AddCharacter((SurvialCharacterType)rng.Next(0, (int)SurvialCharacterType.NUM)); break;
        case 4: d.SetWeaponEquiped(d.listWeapon[rng.Next(d.listWeapon.Count)].type); break;
        default: DataSave.Save(); break;
    }
}
