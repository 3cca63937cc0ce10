using System.Globalization;
using System.Text;
using System.Text.Json;
using Clobbix.Platform;

namespace Clobbix.Game;

/// <summary>
/// A small helper for plain HTTP endpoints that answer with a JSON object. Both calls return at
/// once; the callback runs on the main thread with the decoded object. A request that gets no
/// answer, an error status, or a body that is not a JSON object ends in one log line and no callback.
/// </summary>
public static class API
{
    /// <summary>A GET whose parameters follow <paramref name="url"/> (which carries its own "?"), each key and value escaped on its own.</summary>
    public static void Get(string url, Dictionary<string, object?> param, Action<Dictionary<string, object?>> callback) =>
        Request(BuildQuery(url, param), HttpMethod.Get, null, callback);

    /// <summary>A request whose parameters travel as form fields.</summary>
    public static void Request(string url, HttpMethod method, Dictionary<string, object?>? param, Action<Dictionary<string, object?>> callback)
    {
        List<KeyValuePair<string, string>>? form = null;
        if (param != null && param.Count > 0)
        {
            form = new List<KeyValuePair<string, string>>(param.Count);
            foreach (var (k, v) in param) form.Add(new(k, TextOf(v)));
        }
        HttpRequests.Send(url, method.Method, form, answer => Finish(url, method, answer, callback));
    }

    internal static string BuildQuery(string url, Dictionary<string, object?>? param)
    {
        var sb = new StringBuilder(url);
        bool first = true;
        if (param != null)
        {
            foreach (var (k, v) in param)
            {
                if (!first) sb.Append('&');
                sb.Append(Uri.EscapeDataString(k)).Append('=').Append(Uri.EscapeDataString(TextOf(v)));
                first = false;
            }
        }
        return sb.ToString();
    }

    private static string TextOf(object? v) => Convert.ToString(v, CultureInfo.InvariantCulture) ?? "";

    private static void Finish(string url, HttpMethod method, HttpAnswer answer, Action<Dictionary<string, object?>> callback)
    {
        string where = method.Method + " " + WithoutQuery(url);
        if (answer.Error != null)
        {
            AppUtils.LogError($"API: {where} failed: {answer.Error}");
            return;
        }
        if (!answer.IsSuccess)
        {
            AppUtils.LogError($"API: {where} answered {answer.Status}");
            return;
        }
        Dictionary<string, object?> map;
        try
        {
            using var doc = JsonDocument.Parse(answer.Body ?? "", MessageJson.DocumentOptions);
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not a JSON object");
            map = (Dictionary<string, object?>)ValueOf(doc.RootElement)!;
        }
        catch (JsonException ex)
        {
            AppUtils.LogError($"API: {where} answered something that is not a JSON object: {ex.Message}");
            return;
        }
        MainThreadDispatcher.Enqueue(() => callback(map));
    }

    /// <summary>Plain values: string, long or double, bool, null, lists and maps.</summary>
    private static object? ValueOf(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
                var map = new Dictionary<string, object?>();
                foreach (var p in e.EnumerateObject()) map[p.Name] = ValueOf(p.Value);
                return map;
            case JsonValueKind.Array:
                var list = new List<object?>();
                foreach (var item in e.EnumerateArray()) list.Add(ValueOf(item));
                return list;
            case JsonValueKind.String: return e.GetString();
            case JsonValueKind.Number: return e.TryGetInt64(out var l) ? (object)l : e.GetDouble();
            case JsonValueKind.True: return true;
            case JsonValueKind.False: return false;
            default: return null;
        }
    }

    /// <summary>The address without its query: parameters may hold tokens that do not belong in a log.</summary>
    private static string WithoutQuery(string url)
    {
        int q = url.IndexOf('?');
        return q < 0 ? url : url[..q];
    }
}
