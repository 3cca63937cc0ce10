/*
 * Packs a level text into a bundle and its manifest from the command line. The options are read
 * into locals first, then checked, and a missing password or salt is looked up in the environment
 * before Publisher.Publish does all the file work. Bad usage, including a missing secret, ends
 * with 2 before any file is touched, a failed publish with 1, and success or --help with 0.
 */
using Clobbix.Tools.BundlePublisher;

const string Usage = """
    Clobbix.BundlePublisher - packs a level text into a bundle a static web server can serve.

    Usage: Clobbix.BundlePublisher --levels FILE --out DIR [--name NAME] [--encipher]

      --levels FILE   the level text, one level object per line
      --out DIR       the folder to write NAME and NAME.manifest into
      --name NAME     the bundle name (default leveldata)
      --encipher      encipher the bundle with the password and salt taken from the
                      CLOBBIX_BUNDLE_PASSWORD and CLOBBIX_BUNDLE_SALT environment variables
                      (the game's AESConfig values; the salt at least 8 bytes)
      --password P    the password on the command line instead (visible to other users)
      --salt S        the salt on the command line instead
    """;

string? levels = null, outDir = null, name = "leveldata", password = null, salt = null;
bool encipher = false;
for (int i = 0; i < args.Length; i++)
{
    string a = args[i];
    // Moves the loop's own index, so a value is not read again as an option. After the last
    // argument it gives null, which the checks below treat as not given.
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    switch (a)
    {
        case "--levels": levels = Next(); break;
        case "--out": outDir = Next(); break;
        case "--name": name = Next(); break;
        case "--encipher": encipher = true; break;
        // A password turns enciphering on by itself; a salt alone does not, and Publish then
        // leaves it unused.
        case "--password": password = Next(); encipher = true; break;
        case "--salt": salt = Next(); break;
        case "--help" or "-h": Console.WriteLine(Usage); return 0;
        default:
            Console.Error.WriteLine($"Unknown option {a}.\n\n{Usage}");
            return 2;
    }
}
if (levels == null || outDir == null || name == null)
{
    Console.Error.WriteLine($"--levels and --out are needed.\n\n{Usage}");
    return 2;
}
if (encipher)
{
    // The command line wins, as the environment fills only what is still null.
    password ??= Environment.GetEnvironmentVariable("CLOBBIX_BUNDLE_PASSWORD");
    salt ??= Environment.GetEnvironmentVariable("CLOBBIX_BUNDLE_SALT");
    if (password == null || salt == null)
    {
        Console.Error.WriteLine("Enciphering needs a password and a salt (CLOBBIX_BUNDLE_PASSWORD and CLOBBIX_BUNDLE_SALT, or --password and --salt).");
        return 2;
    }
}
try
{
    var r = Publisher.Publish(levels, outDir, name, encipher ? password : null, salt);
    // Warnings come after both files are written and leave the exit code at 0.
    foreach (var w in r.Warnings) Console.Error.WriteLine("warning: " + w);
    Console.WriteLine($"{r.BundlePath}: {r.Levels} level(s){(encipher ? ", enciphered" : "")}, CRC {r.Crc}");
    Console.WriteLine($"{r.ManifestPath}");
    return 0;
}
catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException)
{
    // ArgumentException also carries Publish's own refusals: a bad name, a short salt or an
    // oversized bundle.
    Console.Error.WriteLine("Cannot publish: " + ex.Message);
    return 1;
}
