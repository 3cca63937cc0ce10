/*
 * Command line front end that turns a level text into a bundle and its manifest. It settles
 * whether to encipher and where the password and salt come from, then leaves checking, packing and
 * writing to Publisher.Publish. It returns 0 on success, 1 when publishing fails and
 * Cli.UsageError when a secret is missing.
 */
using System.CommandLine;
using Clobbix.Platform;
using Clobbix.Tools.BundlePublisher;

var levels = Cli.InputFile("--levels", "the level text, one level object per line");
levels.Required = true;
var outDir = Cli.Text("--out", "the folder to write NAME and NAME.manifest into", "DIR");
outDir.Required = true;
var name = Cli.Text("--name", "the bundle name (default leveldata)", "NAME");
var encipher = Cli.Flag("--encipher", "encipher the bundle with the password and salt taken from the CLOBBIX_BUNDLE_PASSWORD and CLOBBIX_BUNDLE_SALT environment variables (the game's AESConfig values; the salt at least 8 bytes)");
var password = Cli.Text("--password", "the password on the command line instead (visible to other users); implies --encipher", "P");
var salt = Cli.Text("--salt", "the salt on the command line instead", "S");
var root = new RootCommand("Clobbix.BundlePublisher - packs a level text into a bundle a static web server can serve.")
{
    levels, outDir, name, encipher, password, salt,
};

return Cli.Run(root, args, p =>
{
    // --salt alone does not switch enciphering on: pass stays null, and Publish then ignores the
    // salt.
    bool cipher = p.GetValue(encipher) || p.GetValue(password) != null;
    string? pass = null, s = p.GetValue(salt);
    if (cipher)
    {
        // Options win over the environment, each on its own, so --password can be paired with
        // CLOBBIX_BUNDLE_SALT.
        pass = p.GetValue(password) ?? Environment.GetEnvironmentVariable("CLOBBIX_BUNDLE_PASSWORD");
        s ??= Environment.GetEnvironmentVariable("CLOBBIX_BUNDLE_SALT");
        if (pass == null || s == null)
        {
            Console.Error.WriteLine("Enciphering needs a password and a salt (CLOBBIX_BUNDLE_PASSWORD and CLOBBIX_BUNDLE_SALT, or --password and --salt).");
            return Cli.UsageError;
        }
    }
    try
    {
        var r = Publisher.Publish(p.GetValue(levels)!, p.GetValue(outDir)!, p.GetValue(name) ?? "leveldata", pass, s);
        // Warnings go to standard error, leaving only the result lines on standard output.
        foreach (var w in r.Warnings) Console.Error.WriteLine("warning: " + w);
        Console.WriteLine($"{r.BundlePath}: {r.Levels} level(s){(cipher ? ", enciphered" : "")}, CRC {r.Crc}");
        Console.WriteLine($"{r.ManifestPath}");
        return 0;
    }
    catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
    {
        Console.Error.WriteLine("Cannot publish: " + ex.Message);
        return 1;
    }
});
