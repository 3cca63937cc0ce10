using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tools.SaveDriver;

/// <summary>
/// Passes everything to the real store and tells the parent about each write of the progress record:
/// "@@SAVING json" before the write, "@@SAVED" only once the store says the write's transaction committed.
/// </summary>
internal sealed class ReportingStore(IPreferenceStore inner, TextWriter report) : IPreferenceStore
{
    private const string RecordKey = AntiCheatPref.PREFIX + DataSave.PREF_DATA;

    public int Saves { get; private set; }

    public string? GetString(string key) => inner.GetString(key);
    public bool HasKey(string key) => inner.HasKey(key);
    public void DeleteKey(string key) => inner.DeleteKey(key);
    public void DeleteAll() => inner.DeleteAll();
    public bool Healthy => inner.Healthy;

    public void SetString(string key, string value)
    {
        if (key != RecordKey)
        {
            inner.SetString(key, value);
            return;
        }
        // The intent goes out first: a kill between the commit and the confirmation may leave this newer state.
        report.WriteLine("@@SAVING " + AntiCheatPref.Decrypt(value));
        report.Flush();
        inner.SetString(key, value);
        // The store writes on its own thread: confirm only once that write's transaction has committed.
        if (inner is SqlitePreferenceStore sqlite ? !sqlite.WaitForCommit(sqlite.LastChange) : !inner.Healthy) return;
        Saves++;
        report.WriteLine("@@SAVED");
        report.Flush();
    }
}
