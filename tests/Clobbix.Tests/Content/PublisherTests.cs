/*
 * Publishes small level files into a temporary folder and reads the result back with the same
 * Bundle, Crc32 and Rijndael256 code the platform library offers. This ties the tool's output to
 * what a reader expects, both plain and enciphered, and covers the checks on level text and
 * settings.
 */
using System.Text;
using Clobbix.Platform;
using Clobbix.Tests.Prefs;
using Clobbix.Tools.BundlePublisher;

namespace Clobbix.Tests.Content;

public sealed class PublisherTests
{
    [Fact]
    public void A_plain_bundle_holds_the_level_text_and_the_manifest_its_crc()
    {
        using var dir = new TempDir();
        var src = dir.File("levels.txt");
        // The first three bytes are the UTF-8 byte order mark.
        File.WriteAllBytes(src, [0xEF, 0xBB, 0xBF, .. "{\"a\":1}\n{\"a\":2}"u8]);
        var r = Publisher.Publish(src, dir.File("out"));

        var bytes = File.ReadAllBytes(dir.File("out/leveldata"));
        Assert.Equal(Crc32.Compute(bytes), r.Crc);
        var manifest = File.ReadAllText(dir.File("out/leveldata.manifest"));
        // The line feeds on both sides pin a whole line, with the CRC in decimal.
        Assert.Contains($"\nCRC: {r.Crc}\n", manifest);
        var bundle = Bundle.LoadFromMemory(bytes, "leveldata");
        Assert.Equal(["level"], bundle.GetAllAssetNames());
        Assert.Equal("{\"a\":1}\n{\"a\":2}", bundle.LoadAsset<TextAsset>("level")!.text); // the BOM is dropped
        Assert.Equal(2, r.Levels);
        Assert.Empty(r.Warnings);
        // Nothing but the bundle and its manifest may remain in the output folder. The names are
        // sorted because GetFiles promises no order.
        Assert.Equal(["leveldata", "leveldata.manifest"], Directory.GetFiles(dir.File("out")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_enciphered_bundle_carries_the_marker_and_the_inner_bundle()
    {
        using var dir = new TempDir();
        var src = dir.File("levels.txt");
        File.WriteAllText(src, "{\"a\":1}");
        // Passing a password and a salt is what makes the publisher encipher.
        Publisher.Publish(src, dir.File("out"), "leveldata", "secret", "salt-salt");

        var outer = Bundle.LoadFromMemory(File.ReadAllBytes(dir.File("out/leveldata")), "leveldata");
        // The marker is an entry whose name ends in the bundle's name; its presence tells an
        // enciphered bundle from a plain one.
        Assert.True(outer.Contains("____cryptosign____leveldata"));
        var cipher = outer.LoadAsset<TextAsset>("leveldata")!.bytes;
        // Two layers: the outer asset named after the bundle holds the cipher, which deciphers to
        // a complete bundle with the usual "level" asset.
        var inner = Bundle.LoadFromMemory(Rijndael256.Decrypt(cipher, "secret", "salt-salt"), "leveldata");
        Assert.Equal("{\"a\":1}", inner.LoadAsset<TextAsset>("level")!.text);
    }

    [Fact]
    public void The_tool_warns_about_lines_the_game_would_count_as_levels_and_refuses_bad_settings()
    {
        // Splitting at line feeds gives five pieces: the object, "not json", an empty line, "[1]"
        // and the empty rest after the last line feed. Only the first is an object, which leaves
        // four to warn about.
        var warnings = Publisher.CheckLevels("{\"a\":1}\nnot json\n\n[1]\n", out int levels);
        Assert.Equal(5, levels);
        Assert.Equal(4, warnings.Count);
        Assert.Contains(warnings, w => w.Contains("ends with a line feed"));

        using var dir = new TempDir();
        var src = dir.File("levels.txt");
        File.WriteAllText(src, "{}");
        Assert.Throws<ArgumentException>(() => Publisher.Publish(src, dir.File("out"), "leveldata", "pw", "short"));
        Assert.Throws<ArgumentException>(() => Publisher.Publish(src, dir.File("out"), "../leveldata"));
        // The settings are checked before the output folder is created, so a refused run leaves
        // nothing behind.
        Assert.False(Directory.Exists(dir.File("out")));
        Assert.Equal("{}", Encoding.UTF8.GetString(File.ReadAllBytes(src)));
    }
}
