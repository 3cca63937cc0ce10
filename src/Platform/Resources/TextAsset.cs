using System.Text;

namespace Clobbix.Platform;

/// <summary>A named text or binary asset (from a content bundle or the built-in resources).</summary>
public sealed class TextAsset
{
    public TextAsset(string name, byte[] bytes)
    {
        this.name = name;
        this.bytes = bytes;
    }

    public TextAsset(string name, string text) : this(name, Encoding.UTF8.GetBytes(text)) { }

    public string name { get; }
    public byte[] bytes { get; }
    public string text => Encoding.UTF8.GetString(bytes);
}
