namespace Clobbix.Platform;

/// <summary>A plain GET whose text arrives later; poll <see cref="isDone"/> (or yield it in a routine).</summary>
public sealed class TextRequest : System.Collections.IEnumerator
{
    private volatile bool _done;

    private TextRequest(string url) => this.url = url;

    public string url { get; }

    public bool isDone => _done;

    /// <summary>Why there is no text: no answer, a time-out, or an HTTP status other than 2xx. Null on success.</summary>
    public string? error { get; private set; }

    public string? text { get; private set; }

    public static TextRequest Get(string url, TimeSpan? timeout = null)
    {
        var r = new TextRequest(url);
        HttpRequests.Send(url, "GET", null, answer =>
        {
            if (answer.Error != null) r.error = answer.Error;
            else if (!answer.IsSuccess) r.error = $"HTTP {answer.Status}";
            else r.text = answer.Body ?? "";
            r._done = true;
        }, timeout);
        return r;
    }

    object? System.Collections.IEnumerator.Current => null;

    bool System.Collections.IEnumerator.MoveNext() => !_done;

    void System.Collections.IEnumerator.Reset() { }
}
