using System.Globalization;
using System.Text;
using System.Text.Json;
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Tools.BundlePublisher;

/// <summary>What the game's bundle reader expects, written out: the bundle file and its manifest.</summary>
public static class Publisher
{
    /// <summary>Name prefix of the marker asset that tells the game a bundle is enciphered.</summary>
    public const string CRYPTO_SIGN = "____cryptosign____";
    public const string LevelAsset = "level";

    public sealed class Result
    {
        public required string BundlePath { get; init; }
        public required string ManifestPath { get; init; }
        public uint Crc { get; init; }
        public int Levels { get; init; }
        public List<string> Warnings { get; } = new();
    }

    /// <summary>
    /// The plain bundle holds the text asset "level". Enciphered, it becomes an outer bundle holding an empty
    /// marker asset <see cref="CRYPTO_SIGN"/> + name and an asset named like the bundle whose bytes are the
    /// plain bundle enciphered with <see cref="Rijndael256"/>.
    /// </summary>
    public static byte[] MakeBundle(string name, byte[] levelText, string? password, string? salt)
    {
        var plain = BundleWriter.Pack((LevelAsset, levelText));
        if (password == null) return plain;
        var cipher = Rijndael256.Encrypt(plain, password, salt ?? "");
        return BundleWriter.Pack((CRYPTO_SIGN + name, Array.Empty<byte>()), (name, cipher));
    }

    public static string MakeManifest(uint crc, IEnumerable<string> assets)
    {
        var sb = new StringBuilder();
        sb.Append("ManifestFileVersion: 0\n");
        sb.Append("CRC: ").Append(crc.ToString(CultureInfo.InvariantCulture)).Append('\n');
        sb.Append("Assets:\n");
        foreach (var a in assets) sb.Append("- ").Append(a).Append('\n');
        return sb.ToString();
    }

    public static Result Publish(string levelsFile, string outDir, string name = "leveldata", string? password = null, string? salt = null)
    {
        if (!BundleNames.IsSafeBundleName(name)) throw new ArgumentException($"'{name}' is not a valid bundle name (letters, digits, '.', '-', '_')");
        if (password != null && Encoding.UTF8.GetByteCount(salt ?? "") < Rijndael256.MinSaltBytes)
            throw new ArgumentException($"the salt must be at least {Rijndael256.MinSaltBytes} bytes long");
        var text = UserFile.ReadBytes(levelsFile, BundleLimits.MaxUnpackedBytes);
        if (text.Length >= 3 && text[0] == 0xEF && text[1] == 0xBB && text[2] == 0xBF) text = text[3..]; // a BOM would break level 1
        var warnings = CheckLevels(Encoding.UTF8.GetString(text), out int levels);

        var bundle = MakeBundle(name, text, password, salt);
        if (bundle.Length > BundleLimits.MaxFileBytes) throw new ArgumentException($"the bundle would be {bundle.Length} bytes, over the game's {BundleLimits.MaxFileBytes}-byte limit");
        uint crc = Crc32.Compute(bundle);
        Directory.CreateDirectory(outDir);
        string bundlePath = Path.Combine(outDir, name);
        string manifestPath = bundlePath + ".manifest";
        // Bundle first: a manifest never names a CRC whose file is not there yet.
        WriteAtomically(bundlePath, bundle);
        WriteAtomically(manifestPath, Encoding.UTF8.GetBytes(MakeManifest(crc, password == null ? [LevelAsset] : [CRYPTO_SIGN + name, name])));
        var result = new Result { BundlePath = bundlePath, ManifestPath = manifestPath, Crc = crc, Levels = levels };
        result.Warnings.AddRange(warnings);
        return result;
    }

    /// <summary>
    /// Every line must be a level the game can play (the game's own check, as the level tool's check runs it):
    /// a line it cannot play is refused, naming the line and why. What the game would change while reading a
    /// line (a capped value) is a warning.
    /// </summary>
    public static List<string> CheckLevels(string text, out int levels)
    {
        var warnings = new List<string>();
        var problems = new List<string>();
        var lines = LevelText.Split(text);
        levels = lines.Length;
        if (lines.Length == 0) throw new ArgumentException("the level text holds no level");
        for (int i = 0; i < lines.Length; i++)
        {
            if (!LevelText.Check(lines[i], out _, out var error, out var note)) problems.Add($"line {i + 1}: {error}");
            else if (note != null) warnings.Add($"line {i + 1}: the game changes it: {note}");
        }
        if (problems.Count > 0)
            throw new ArgumentException($"{problems.Count} level line(s) the game cannot play:\n  " + string.Join("\n  ", problems));
        return warnings;
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string temp = path + ".tmp-" + Guid.NewGuid().ToString("N");
        try
        {
            using (var fs = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                fs.Write(bytes);
                fs.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
