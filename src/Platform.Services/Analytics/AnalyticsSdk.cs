using System.Text.Json;

namespace Clobbix.Platform.Services;

/// <summary>
/// Stand-in for the analytics, remote-configuration and messaging SDK: a dependency check that
/// reports available, events appended as JSON lines to a file, a messaging token per
/// installation, and remote values from a URL or a file.
/// </summary>
public sealed class AnalyticsSdk
{
    public const int DependencyAvailable = 0;

    private readonly object _lock = new();
    private readonly string? _eventsPath;
    private readonly Func<string?> _tokenSource;
    private EventHandler<string>? _tokenReceived;
    // Events lost since the file last took one: the first loss is logged with its reason, the rest only counted.
    private int _lost;

    public AnalyticsSdk(string? eventsPath, IRemoteValueSource remote, Func<string?> tokenSource, int dependencyStatus = DependencyAvailable)
    {
        _eventsPath = eventsPath;
        Remote = remote;
        _tokenSource = tokenSource;
        DependencyStatus = dependencyStatus;
    }

    /// <summary>What the dependency check reports: 0 available, anything else a failure code.</summary>
    public int DependencyStatus { get; set; }
    public IRemoteValueSource Remote { get; }
    public int EventsWritten { get; private set; }

    public static string StatusName(int status) => status switch
    {
        0 => "Available",
        1 => "UnavailableDisabled",
        2 => "UnavailableInvalid",
        3 => "UnavilableMissing",
        4 => "UnavailablePermission",
        5 => "UnavailableUpdaterequired",
        6 => "UnavailableUpdating",
        _ => "UnavailableOther",
    };

    /// <summary>Completes on a worker thread with the dependency status.</summary>
    public Task<int> CheckAndFixDependenciesAsync() => Task.Run(async () =>
    {
        await Task.Delay(10).ConfigureAwait(false);
        return DependencyStatus;
    });

    /// <summary>Subscribing hands the installation's token to the handler soon after, on a worker thread.</summary>
    public event EventHandler<string> TokenReceived
    {
        add
        {
            lock (_lock) _tokenReceived += value;
            _ = Task.Run(() =>
            {
                var token = _tokenSource();
                if (token != null) value(this, token);
            });
        }
        remove { lock (_lock) _tokenReceived -= value; }
    }

    /// <summary>Appends one line {"event", "params", "time"}; a file that cannot be written only loses the event.</summary>
    public void LogEvent(string name, IReadOnlyList<KeyValuePair<string, object?>> parameters)
    {
        var p = new Dictionary<string, object?>();
        foreach (var kv in parameters) p[kv.Key] = kv.Value;
        var line = ValueJson.Write(new Dictionary<string, object?>
        {
            ["event"] = name,
            ["params"] = p,
            ["time"] = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        }, ValueJson.Compact);
        lock (_lock)
        {
            EventsWritten++;
            if (_eventsPath == null) return;
            try
            {
                // The data folder's owner decides whether a removed folder comes back; only our own subfolder is made here.
                if (!DataFolder.EnsureExists()) throw new IOException("the data folder is missing");
                Directory.CreateDirectory(Path.GetDirectoryName(_eventsPath)!);
                if (UserFile.NotRegular(_eventsPath) is string problem) throw new IOException(problem);
                File.AppendAllText(_eventsPath, line + "\n");
                if (_lost > 0) Log.Info($"Analytics: {_eventsPath} takes events again; {_lost} event(s) were lost meanwhile.");
                _lost = 0;
            }
            catch (Exception ex)
            {
                // A folder that cannot take the file fails every event the same way: say it once, not per event.
                if (_lost++ == 0) Log.Warn($"Analytics event '{name}' not written: {ex.Message} (later events are counted until the file can be written again).");
            }
        }
    }
}
