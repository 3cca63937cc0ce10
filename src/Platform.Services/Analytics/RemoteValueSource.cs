using System.Globalization;
using System.Text.Json;

namespace Clobbix.Platform.Services;

/// <summary>Remote configuration values by key, fetched as one JSON object of key to value.</summary>
public interface IRemoteValueSource
{
    /// <summary>Fetches afresh; never throws; completes (on any thread) whether it worked or not.</summary>
    Task FetchAsync(TimeSpan cacheExpiration);
    /// <summary>The value as text; throws KeyNotFoundException when the key was never fetched.</summary>
    string GetString(string key);
    /// <summary>The value as a 64-bit integer; throws when absent or not a number.</summary>
    long GetLong(string key);
    int Count { get; }
}

/// <summary>
/// Values from a JSON file or an http(s) address. A body that is not a JSON object, too large, or an
/// address that fails or times out leaves the previous values with one log line.
/// </summary>
public sealed class JsonRemoteValueSource : IRemoteValueSource
{
    public const int MaxBytes = 256 * 1024;
    private static readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private readonly string? _file;
    private readonly string? _url;
    private volatile Dictionary<string, string> _values = new();

    private JsonRemoteValueSource(string? file, string? url) { _file = file; _url = url; }

    public static JsonRemoteValueSource FromFile(string path) => new(path, null);
    public static JsonRemoteValueSource FromUrl(string url) => new(null, url);
    /// <summary>A source with nothing to fetch: every read fails and the game keeps its defaults.</summary>
    public static JsonRemoteValueSource None() => new(null, null);

    public int Count => _values.Count;

    public async Task FetchAsync(TimeSpan cacheExpiration)
    {
        _ = cacheExpiration;
        try
        {
            string? text = null;
            if (_file != null)
            {
                var file = _file;
                try { text = await Task.Run(() => UserFile.ReadText(file, MaxBytes)).ConfigureAwait(false); }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    Log.Warn($"Remote configuration file not read ({ex.Message}); keeping the defaults.");
                    return;
                }
            }
            else if (_url != null)
            {
                if (!Uri.TryCreate(_url, UriKind.Absolute, out var uri) || (uri.Scheme != "http" && uri.Scheme != "https"))
                {
                    Log.Warn($"Remote configuration address '{_url}' is not http(s); keeping the defaults.");
                    return;
                }
                using var resp = await _http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
                if (!resp.IsSuccessStatusCode) { Log.Warn($"Remote configuration fetch answered {(int)resp.StatusCode}; keeping the defaults."); return; }
                if (resp.Content.Headers.ContentLength > MaxBytes) { Log.Warn($"Remote configuration is over {MaxBytes} bytes; keeping the defaults."); return; }
                await using var s = await resp.Content.ReadAsStreamAsync().ConfigureAwait(false);
                var buf = new byte[MaxBytes + 1];
                int n = 0, r;
                while (n < buf.Length && (r = await s.ReadAsync(buf.AsMemory(n)).ConfigureAwait(false)) > 0) n += r;
                if (n > MaxBytes) { Log.Warn($"Remote configuration is over {MaxBytes} bytes; keeping the defaults."); return; }
                text = System.Text.Encoding.UTF8.GetString(buf, 0, n);
            }
            if (text == null) return;
            var parsed = Parse(text);
            if (parsed == null) return;
            _values = parsed;
            Log.Info($"Remote configuration: {parsed.Count} values.");
        }
        catch (Exception ex)
        {
            Log.Warn($"Remote configuration fetch failed ({ex.GetType().Name}: {NetFailure.Describe(ex)}); keeping the defaults.");
        }
    }

    /// <summary>Key to text: strings as they are, other JSON values as their JSON text. Null when not a JSON object.</summary>
    internal static Dictionary<string, string>? Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 64 });
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warn("Remote configuration is not a JSON object; keeping the defaults.");
                return null;
            }
            var d = new Dictionary<string, string>();
            int n = 0;
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                n++;
                // An escaped lone surrogate ("\ud800") is valid JSON but no text: that value is left out, not the whole set.
                try { d[p.Name] = p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString() ?? "" : p.Value.GetRawText(); }
                catch (InvalidOperationException ex) { Log.Warn($"Remote configuration value {n} ({Describe(p)}) is not valid text ({ex.Message}); it is left out."); }
            }
            return d;
        }
        catch (JsonException ex)
        {
            Log.Warn($"Remote configuration is not valid JSON ({ex.Message}); keeping the defaults.");
            return null;
        }
    }

    private static string Describe(JsonProperty p)
    {
        try { return "'" + p.Name + "'"; }
        catch (InvalidOperationException) { return "its name is not valid text either"; }
    }

    public string GetString(string key) =>
        _values.TryGetValue(key, out var v) ? v : throw new KeyNotFoundException($"No remote value '{key}'.");

    public long GetLong(string key)
    {
        var s = GetString(key);
        if (long.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out long l)) return l;
        if (double.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d is >= long.MinValue and <= long.MaxValue) return (long)d;
        if (s.Length == 0) return 0;
        throw new FormatException($"Remote value '{key}' is not a number.");
    }
}
