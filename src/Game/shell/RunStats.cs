using System.Globalization;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// For long unattended runs (--stats FILE): every minute of game time, one CSV row of what could leak — live
/// scene objects, event-bus handlers, delayed calls and routines, tweens, managed memory after a collection — with
/// the level, the results so far and the errors logged. The per-frame part only watches the clock and the match state.
/// </summary>
public sealed class RunStats : Behaviour
{
    public const string HEADER = "gameSeconds,frame,level,wins,losses,objects,handlers,timers,tweens,managedKB,errors";
    /// <summary>The first row once the first level is under way, then one a minute.</summary>
    public const float FIRST_ROW = 10f, INTERVAL = 60f;

    public string path = "";
    public int wins, losses;
    private double _next = FIRST_ROW;
    private GameState _lastState = GameState.NON;
    private bool _failed;

    public static RunStats Create(string path)
    {
        var go = new GameObject("RunStats");
        var s = go.AddComponent<RunStats>();
        s.path = path;
        GameObject.DontDestroyOnLoad(go);
        try
        {
            if (UserFile.NotRegular(path) is string problem) throw new IOException(problem);
            File.WriteAllText(path, HEADER + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            s._failed = true;
            Log.Warn($"Cannot write the run statistics {path}: {ex.Message}");
        }
        return s;
    }

    protected override void Update()
    {
        var game = GameManager.game;
        if (game.Alive() && game.state != _lastState)
        {
            _lastState = game.state;
            if (_lastState == GameState.WIN) wins++;
            else if (_lastState == GameState.OVER) losses++;
        }
        if (Time.unscaledTime >= _next)
        {
            _next += INTERVAL;
            WriteRow();
        }
    }

    /// <summary>Appends one row now (also called when the run ends).</summary>
    public void WriteRow()
    {
        if (_failed) return;
        var world = gameObject.World ?? World.Current;
        if (world == null) return;
        int handlers = 0;
        foreach (var set in EventManager.allEventDic.Values) handlers += set.Count;
        long kb = GC.GetTotalMemory(forceFullCollection: true) / 1024;
        var row = string.Join(',',
            Time.unscaledTime.ToString("F0", CultureInfo.InvariantCulture),
            Time.frameCount.ToString(CultureInfo.InvariantCulture),
            (GameManager.game.Alive() ? GameManager.game.LevelPlayed : GameManager.data?.levelPlay ?? 0).ToString(CultureInfo.InvariantCulture),
            wins.ToString(CultureInfo.InvariantCulture),
            losses.ToString(CultureInfo.InvariantCulture),
            world.CountObjects().ToString(CultureInfo.InvariantCulture),
            handlers.ToString(CultureInfo.InvariantCulture),
            world.Scheduler.Count.ToString(CultureInfo.InvariantCulture),
            world.Tweens.Count.ToString(CultureInfo.InvariantCulture),
            kb.ToString(CultureInfo.InvariantCulture),
            Log.ErrorCount.ToString(CultureInfo.InvariantCulture));
        try
        {
            if (UserFile.NotRegular(path) is string problem) throw new IOException(problem);
            File.AppendAllText(path, row + "\n");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            _failed = true;
            Log.Warn($"Cannot write the run statistics {path}: {ex.Message}");
        }
    }
}
