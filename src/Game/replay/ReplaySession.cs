using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// The run's recording and replay: the writer every arena of the run reports to, and the driver of a
/// replayed match. Set up from the options when the arena is built.
/// </summary>
public static class ReplaySession
{
    private sealed class RunState
    {
        public ReplayWriter? writer;
        public ReplayDriver? driver;
    }

    private static readonly RunLocal<RunState> _run = new(() => new RunState());

    public static ReplayWriter? Writer => _run.Value.writer;
    public static ReplayDriver? Driver => _run.Value.driver;

    /// <summary>The preference telling the game to record every match into the data folder ("record every match").</summary>
    public const string PREF_RECORD_MATCHES = "pref_record_matches";

    /// <summary>Where the matches are kept when every match is recorded.</summary>
    public const string FOLDER = "replays";

    /// <summary>Puts the run's replay or recording on a newly built arena.</summary>
    public static void Attach(SurvialController controller)
    {
        var run = _run.Value;
        var options = GameOptions.Current;
        if (options.Replay is { } data)
        {
            // A replay is played once, in the first arena built.
            if (run.driver == null) run.driver = ReplayDriver.Attach(controller, data);
            return;
        }
        var file = options.RecordFile;
        if (string.IsNullOrEmpty(file) && AntiCheatPref.GetInt(PREF_RECORD_MATCHES, 0) == 1) file = EveryMatchFile();
        if (string.IsNullOrEmpty(file)) return;
        run.writer ??= new ReplayWriter(file);
        controller.observer = run.writer;
    }

    /// <summary>Closes the match being recorded (at the end of the run).</summary>
    public static void Stop()
    {
        _run.Value.writer?.Finish();
    }

    private static string? EveryMatchFile()
    {
        try
        {
            var dir = Path.Combine(Application.persistentDataPath, FOLDER);
            Directory.CreateDirectory(dir);
            return Path.Combine(dir, "match-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture) + ".clobbix-replay");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
        {
            Log.Error("Cannot keep the matches' recordings: " + ex.Message);
            return null;
        }
    }
}
