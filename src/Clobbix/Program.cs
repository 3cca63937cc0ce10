/*
 * Runs the program from command line to exit code: it parses the arguments, reads any replay,
 * opens the data folder, configures the services, then runs the demo or the game in a headless or
 * windowed host. Exit code 2 means bad arguments or an unplayable replay; 1 means the data folder
 * did not open or a verified replay differed. Otherwise the host's code is returned.
 */
using Clobbix;
using Clobbix.Game;
using Clobbix.Platform;

// The store's library warms up on another thread while the command line is read.
StartupMarks.Mark("main");
StoreWarmUp.Start();
var cl = CommandLine.Parse(args);
StartupMarks.Mark("commandLineRead");
if (cl.Help)
{
    Console.WriteLine(CommandLine.Usage);
    return 0;
}
if (cl.Version)
{
    Console.WriteLine(CommandLine.VersionLine);
    return 0;
}
if (cl.Error != null)
{
    Console.Error.WriteLine(cl.Error);
    Console.Error.WriteLine();
    Console.Error.WriteLine(CommandLine.Usage);
    return 2;
}

if (cl.ReplayFile is string replayFile)
{
    // A replay that cannot be played says why before any window opens.
    var replay = ReplayReader.Read(replayFile, out var replayError);
    if (replay == null)
    {
        Console.Error.WriteLine(replayError);
        return 2;
    }
    // Damage is not fatal: only a null replay stops the run.
    if (replay.damage != null)
        Console.Error.WriteLine($"The replay {replayFile} {replay.damage}; playing it up to there.");
    cl.Game.Replay = replay;
}

var host = cl.Host;
if (string.IsNullOrEmpty(host.DataDir)) host.DataDir = CommandLine.DefaultDataDir();
// Made absolute before it is shared, so later users get the same folder whatever the working
// directory.
host.DataDir = Path.GetFullPath(host.DataDir);
Application.persistentDataPath = host.DataDir;
using var signals = QuitSignals.Install();
if (!DataFolder.Open(host.DataDir, [AntiCheatPref.PREFIX + DataSave.PREF_DATA]))
{
    Console.Error.WriteLine(DataFolder.InUseMessage(host.DataDir));
    return 1;
}
StartupMarks.Mark("dataFolderOpen");
Clobbix.Platform.Services.ServiceHub.Configure(host.DataDir, host.Headless, cl.Game.ConfigFile,
    Environment.GetEnvironmentVariable("CLOBBIX_REMOTE_CONFIG_URL"), Environment.GetEnvironmentVariable("CLOBBIX_AD_FILL"));
StartupMarks.Mark("servicesReady");

// ClobbixApp's constructor publishes cl.Game as GameOptions.Current; its Replay is already set by
// now.
IGameApp app = cl.Game.Demo ? new Clobbix.Demo.DemoApp(cl.Game.Seed) : new ClobbixApp(cl.Game);
int code;
if (host.Headless)
{
    code = new HeadlessHost().Run(app, host);
}
else
{
    code = Clobbix.Window.WindowHost.Run(app, host);
}
DataFolder.Close();
if (code == 0 && cl.Game.Verify && ReplaySession.Driver is { } played)
{
    // Zero or less means no difference was found; 120, say, returns 1.
    if (played.FirstDifferentFrame > 0)
    {
        Console.Error.WriteLine($"The replay differs from the recording from frame {played.FirstDifferentFrame} on (of {played.Data.lastFrame}).");
        return 1;
    }
    Console.WriteLine($"The replay matches the recording: {played.CheckedFrames} frames checked of {played.Data.lastFrame}.");
}
return code;
