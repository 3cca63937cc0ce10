/*
 * Checks the publisher that turns a text of levels, one JSON object per line, into a bundle and
 * its manifest. Two tests call Publisher.Publish directly and read the result back through Bundle,
 * one for the plain form and one for the enciphered form. The third covers texts and arguments
 * that are refused, and also starts the built tool through Tools to see its exit code and standard
 * error. Each test keeps its input and output in its own TempDir, so nothing carries over.
 */
using System.Text;
using Clobbix.Tests.Prefs;
using Clobbix.Tools.BundlePublisher;

namespace Clobbix.Tests.Content;

/// <summary>
/// Tests in one named xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(OneAtATime.Name)]
public sealed class PublisherTests
{
    [Fact]
    public void A_plain_bundle_holds_the_level_text_and_the_manifest_its_crc()
    {
        using var dir = new TempDir();
        var src = dir.File("levels.txt");
        // Written as raw bytes to put a byte order mark in front; one "\n" between the objects and
        // none at the end makes two levels.
        File.WriteAllBytes(src, [0xEF, 0xBB, 0xBF, .. "{\"a\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"a\":2,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}"u8]);
        var r = Publisher.Publish(src, dir.File("out"));

        var bytes = File.ReadAllBytes(dir.File("out/leveldata"));
        Assert.Equal(Crc32.Compute(bytes), r.Crc);
        var manifest = File.ReadAllText(dir.File("out/leveldata.manifest"));
        // The line feeds on both sides pin the CRC to a line of its own, so a longer number that
        // merely starts with these digits fails.
        Assert.Contains($"\nCRC: {r.Crc}\n", manifest);
        var bundle = Bundle.LoadFromMemory(bytes, "leveldata");
        Assert.Equal(["level"], bundle.GetAllAssetNames());
        Assert.Equal("{\"a\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n{\"a\":2,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", bundle.LoadAsset<TextAsset>("level")!.text); // the BOM is dropped
        Assert.Equal(2, r.Levels);
        Assert.Empty(r.Warnings);
        // GetFiles promises no order, hence the sort; the exact list also shows that no working
        // file is left behind.
        Assert.Equal(["leveldata", "leveldata.manifest"], Directory.GetFiles(dir.File("out")).Select(Path.GetFileName).Order());
    }

    [Fact]
    public void An_enciphered_bundle_carries_the_marker_and_the_inner_bundle()
    {
        using var dir = new TempDir();
        var src = dir.File("levels.txt");
        File.WriteAllText(src, "{\"a\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}");
        Publisher.Publish(src, dir.File("out"), "leveldata", "secret", "salt-salt");

        // The outer bundle holds the marker and, under the bundle's own name, the cipher bytes.
        // Deciphered with the same password and salt, they are a whole bundle again, which loads
        // like a plain one.
        var outer = Bundle.LoadFromMemory(File.ReadAllBytes(dir.File("out/leveldata")), "leveldata");
        Assert.True(outer.Contains("____cryptosign____leveldata"));
        var cipher = outer.LoadAsset<TextAsset>("leveldata")!.bytes;
        var inner = Bundle.LoadFromMemory(Rijndael256.Decrypt(cipher, "secret", "salt-salt"), "leveldata");
        Assert.Equal("{\"a\":1,\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}", inner.LoadAsset<TextAsset>("level")!.text);
    }

    [Fact]
    public void The_tool_refuses_a_level_text_the_game_cannot_play_naming_each_line_and_why()
    {
        using var dir = new TempDir();
        var src = dir.File("levels.txt");
        // Left without its closing brace, so that each use can end the object or add another
        // member first.
        var good = "{\"enemy\":{\"num\":1},\"platform\":[[1,1,1],[1,1,1],[1,1,1]]";
        // A final line feed and "\r\n" line ends make no levels; a capped value is only a warning.
        File.WriteAllText(src, good + "}\r\n" + good + ",\"pickItem\":{\"maxItem\":100000}}\n");
        var ok = Publisher.Publish(src, dir.File("ok"));
        Assert.Equal(2, ok.Levels);
        Assert.Contains("line 2", Assert.Single(ok.Warnings));

        File.WriteAllText(src, good + "}\nnot json\n\n{\"platform\":[[1,1],[1]],\"enemy\":{\"num\":1}}\n{\"platform\":[[1,1,1],[1,1,1],[1,1,1]]}\n" + good + "}\n");
        var r = Tools("--levels", src, "--out", dir.File("out"));
        Assert.Equal(1, r.code);
        foreach (var what in new[] { "line 2: not JSON", "line 3: an empty line", "line 4: row 1 has 1 cells", "line 5: no bots" })
            Assert.Contains(what, r.err);
        Assert.DoesNotContain("line 1", r.err);
        Assert.DoesNotContain("line 6", r.err);
        // The text is checked before the output directory is made, so a refusal leaves nothing on
        // disk.
        Assert.False(Directory.Exists(dir.File("out")));

        File.WriteAllText(src, good + "}");
        Assert.Throws<ArgumentException>(() => Publisher.Publish(src, dir.File("out"), "leveldata", "pw", "short"));
        Assert.Throws<ArgumentException>(() => Publisher.Publish(src, dir.File("out"), "../leveldata"));
        Assert.False(Directory.Exists(dir.File("out")));
    }

    /// <summary>The publisher as a deployer runs it.</summary>
    private static (int code, string err) Tools(params string[] args)
    {
        var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Clobbix.BundlePublisher.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        using var p = System.Diagnostics.Process.Start(psi)!;
        // Standard error is read in the background while standard output is drained; reading them
        // one after the other could block for good once the child fills the pipe nobody is
        // reading.
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(60_000));
        return (p.ExitCode, err.Result);
    }
}
