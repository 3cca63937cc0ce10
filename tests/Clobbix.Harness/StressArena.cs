using System.Globalization;
using Clobbix.Game;
using Clobbix.Platform;

namespace Clobbix.Harness;

/// <summary>
/// The real arena in play with as many bots as asked (past what one level may name), on a square of land
/// that grows with the crowd, the player under a shield so the match keeps running. The stress benchmark
/// measures it; tests check it takes the count it is given.
/// </summary>
public static class StressArena
{
    /// <summary>The most bots it takes; a level names at most <see cref="MapDataReader.MAX_ENEMY"/>, the rest are added.</summary>
    public const int MaxBots = 2000;

    /// <summary>Land tiles per bot: 40 x 40 tiles for 200 bots.</summary>
    public const int TilesPerBot = 8;

    /// <summary>Side of the square of land, in tiles, that holds <paramref name="bots"/> bots at the same crowding.</summary>
    public static int Side(int bots) => Math.Max(40, (int)Math.Ceiling(Math.Sqrt(bots * (double)TilesPerBot)));

    /// <summary>Reads a bot count; null when it is one, else what is wrong with it.</summary>
    public static string? ParseBots(string text, out int bots)
    {
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out bots) && bots >= 0 && bots <= MaxBots) return null;
        return $"the bot count must be a whole number from 0 to {MaxBots}, not '{text}'.";
    }

    /// <summary>
    /// The arena in play with exactly <paramref name="bots"/> bots: the level names as many as a level may,
    /// the map adds the rest before play starts. The land is as large as <see cref="Side"/> says, past the
    /// largest level a player meets, so the arena takes a grid that large for this build.
    /// </summary>
    public static World Build(int bots)
    {
        int side = Side(bots);
        int named = Math.Max(1, Math.Min(bots, MapDataReader.MAX_ENEMY));
        var headless = HeadlessGame.Start(new GameSetup
        {
            Levels = Level(8, named: 1),
            Options = new GameOptions { Level = 1 },
            Arena = new ArenaParts(Hud: false),
        }); // one frame: a small level is prepared, READY
        var game = headless.Game;
        game.map.gridLimit = Math.Max(side, MapDataReader.MAX_GRID_SIZE);
        game.map.LoadMap(Level(side, named), "Stress arena");
        game.map.AddBots(bots - named);
        headless.Step();
        if (bots == 0) foreach (var b in headless.World.FindAll<SurvialBot>()) b.gameObject.SetActive(false);
        // Straight into play, as a test game does, with every bot there to see it start.
        game.noHandler = false;
        game.viewReady?.gameObject.SetActive(false);
        game.camera?.ZoomOut(null);
        game.GamePlay();
        headless.Step();
        GameManager.player!.StartShield(1e6f);
        return headless.World;
    }

    private static string Level(int side, int named) => LevelLines.Of(LevelLines.Land(side, side),
        "{\"num\":" + named + ",\"probKillEnemy\":40,\"probKillPlayer\":40,\"probMoveToEnemy\":30,\"probMoveToPlayer\":30,\"minDelayToAttack\":0.1,\"maxDelayToAttack\":0.4,\"minSpeed\":3,\"maxSpeed\":5}",
        ",\"pickItem\":{\"maxItem\":8}");
}
