namespace Clobbix.Tests.Room;

/// <summary>
/// The reliable messages of a room, in one table: each reads back as written, and a message cut anywhere,
/// padded or holding a field out of range is refused whole.
/// </summary>
public sealed class RoomMessageTests
{
    private static readonly RoomMessages.Coin[] SomeCoins =
    [
        RoomMessages.Coin.At(1, 1, new(10.5f, 2.5f, 40.25f)),
        RoomMessages.Coin.At(65535, 3, new(-31f, -90f, 220f)),
        RoomMessages.Coin.At(7, 255, new(0, 0, 0)),
    ];

    private static readonly List<RoomArena.Standing> SomeStandings = [new(3, 12, 4, 9), new(0, 5, 1, 0), new(15, 0, 0, 65535)];

    private static byte[] Written(Func<byte[], int> write)
    {
        var buf = new byte[2048];
        int n = write(buf);
        Assert.True(n > 0, "the message could not be written");
        return buf[..n];
    }

    private static readonly RoomMessages.Join SeatTakenBack = new("friday", 0, 1, 3, 250, new UInt128(0xFEDCBA9876543210UL, 0x0123456789ABCDEFUL), 65535);
    private static readonly string SomeLevel = Arena.ArenaFixture.Rect(5, 6, bots: 2);
    private static readonly RoomMessages.MatchStart SomeStart =
        new(SomeLevel, RoomMessages.MapHash(SomeLevel), 77, 15, 3, 120.5f, 123456, new UInt128(0x8000000000000001UL, 0xFFFFFFFFFFFFFFFFUL));

    // Each message: its bytes and a reader giving back what it read as text (null when it refused).
    public static readonly Dictionary<string, (byte[] bytes, Func<byte[], string?> read, string expected)> Table = new()
    {
        ["coins thrown"] = (Written(b => RoomMessages.WriteCoins(b, true, SomeCoins)), ReadCoins, "True " + string.Join(" ", SomeCoins)),
        ["coins lying"] = (Written(b => RoomMessages.WriteCoins(b, false, SomeCoins[..1])), ReadCoins, "False " + SomeCoins[0]),
        ["coin taken"] = (Written(b => RoomMessages.WriteCoinTaken(b, new(9, 17, 0))), ReadTaken, new RoomMessages.CoinTaken(9, 17, 0).ToString()),
        ["coin gone"] = (Written(b => RoomMessages.WriteCoinTaken(b, new(9, -1, 0))), ReadTaken, new RoomMessages.CoinTaken(9, -1, 0).ToString()),
        ["scoreboard"] = (Written(b => RoomMessages.WriteScoreboard(b, 4, 97.5f, SomeStandings)), ReadScoreboard, "4 97.5 " + string.Join(" ", SomeStandings)),
        ["round end"] = (Written(b => RoomMessages.WriteRoundEnd(b, 65535, 6f, SomeStandings)), ReadRoundEnd, "65535 6 " + string.Join(" ", SomeStandings)),
        ["round end, nobody"] = (Written(b => RoomMessages.WriteRoundEnd(b, 1, 6f, [])), ReadRoundEnd, "1 6 "),
        ["kill"] = (Written(b => RoomMessages.WriteKill(b, 77, new RoomArena.Kill(20, 3, 8))), ReadKill, "77 " + new RoomArena.Kill(20, 3, 8)),
        ["join, a new seat"] = (RoomMessages.Write(new RoomMessages.Join("friday", 2, 1, 3, 9)), ReadJoin, new RoomMessages.Join("friday", 2, 1, 3, 9).ToString()),
        ["join, a seat taken back"] = (RoomMessages.Write(SeatTakenBack), ReadJoin, SeatTakenBack.ToString()),
        ["match start"] = (RoomMessages.Write(SomeStart), ReadStart, SomeStart.ToString()),
        ["pick-up"] = (Written(b => RoomMessages.WritePickUp(b, new(5, true, SurvialPickItemType.CHEST, 0, 100, 200))), ReadPickUp,
            new RoomMessages.PickUp(5, true, SurvialPickItemType.CHEST, 0, 100, 200).ToString()),
    };

    private static string? ReadJoin(byte[] p) => RoomMessages.TryRead(p, out RoomMessages.Join j, out _) ? j.ToString() : null;

    private static string? ReadStart(byte[] p) => RoomMessages.TryRead(p, out RoomMessages.MatchStart m) ? m.ToString() : null;

    public static IEnumerable<object[]> Names() => Table.Keys.Select(k => new object[] { k });

    private static string? ReadCoins(byte[] p)
    {
        var into = new RoomMessages.Coin[RoomMessages.MAX_COINS_PER_MESSAGE];
        return RoomMessages.TryReadCoins(p, out bool thrown, into, out int n) ? thrown + " " + string.Join(" ", into[..n]) : null;
    }

    private static string? ReadTaken(byte[] p) => RoomMessages.TryReadCoinTaken(p, out var t) ? t.ToString() : null;

    private static string? ReadScoreboard(byte[] p)
    {
        var into = new List<RoomArena.Standing>();
        bool ok = RoomMessages.TryReadScoreboard(p, out int round, out float left, into);
        Assert.True(ok || into.Count == 0, "a refused scoreboard left standings behind");
        return ok ? $"{round} {left.ToString(System.Globalization.CultureInfo.InvariantCulture)} " + string.Join(" ", into) : null;
    }

    private static string? ReadRoundEnd(byte[] p)
    {
        var into = new List<RoomArena.Standing>();
        bool ok = RoomMessages.TryReadRoundEnd(p, out int round, out float next, into);
        Assert.True(ok || into.Count == 0, "a refused round end left standings behind");
        return ok ? $"{round} {next.ToString(System.Globalization.CultureInfo.InvariantCulture)} " + string.Join(" ", into) : null;
    }

    private static string? ReadKill(byte[] p) => RoomMessages.TryReadKill(p, out uint frame, out var k) ? frame + " " + k : null;

    private static string? ReadPickUp(byte[] p) => RoomMessages.TryReadPickUp(p, out var u) ? u.ToString() : null;

    [Theory]
    [MemberData(nameof(Names))]
    public void A_message_reads_back_and_a_cut_or_padded_one_is_refused(string name)
    {
        var (bytes, read, expected) = Table[name];
        Assert.Equal(expected, read(bytes));
        for (int cut = 0; cut < bytes.Length; cut++) Assert.Null(read(bytes[..cut]));
        Assert.Null(read([.. bytes, 0]));
        // Another kind's first byte is not this message.
        var other = (byte[])bytes.Clone();
        other[0] = (byte)WireKind.REFUSED;
        Assert.Null(read(other));
    }

    // Fields out of range, each set at its byte in a message that is otherwise in shape.
    [Theory]
    [InlineData("coins thrown", 1, 2)]       // neither thrown nor lying
    [InlineData("coins thrown", 2, 0)]       // no coins
    [InlineData("coins thrown", 2, 65)]      // more than a message holds
    [InlineData("coins thrown", 3, 0)]       // coin number 0 is nobody's
    [InlineData("coin taken", 1, 0)]         // coin number 0
    [InlineData("coin taken", 3, 80)]        // a taker past the last slot
    [InlineData("scoreboard", 5, 17)]        // more players than a room holds
    [InlineData("scoreboard", 6, 16)]        // a slot past the players'
    [InlineData("scoreboard", 13, 3)]        // the same player twice
    [InlineData("round end", 6, 200)]
    [InlineData("join, a new seat", 30, 1)]  // no token, yet a result seen
    [InlineData("match start", -25, 16)]     // a slot past the players' (counted from the end)
    [InlineData("join, a new seat", 3, 32)]  // a room name with a space
    public void A_field_out_of_range_refuses_the_message(string name, int at, byte value)
    {
        var (bytes, read, _) = Table[name];
        var bad = (byte[])bytes.Clone();
        bad[at < 0 ? bad.Length + at : at] = value;
        // A coin number is two bytes: number 0 takes both.
        if (name.StartsWith("coin") && value == 0 && at is 1 or 3) bad[at + 1] = 0;
        Assert.Null(read(bad));
    }

    [Fact]
    public void A_room_full_of_standings_and_a_full_message_of_coins_fit_their_buffers()
    {
        var standings = Enumerable.Range(0, RoomArena.MAX_PLAYERS).Select(i => new RoomArena.Standing(i, 65535, 65535, 65535)).ToList();
        var buf = new byte[RoomMessages.STANDINGS_SIZE];
        Assert.Equal(RoomMessages.STANDINGS_SIZE, RoomMessages.WriteRoundEnd(buf, 1, 6, standings));
        var coins = Enumerable.Range(1, RoomMessages.MAX_COINS_PER_MESSAGE).Select(i => RoomMessages.Coin.At((ushort)i, 1, default)).ToArray();
        var cbuf = new byte[RoomMessages.COINS_SIZE];
        Assert.Equal(RoomMessages.COINS_SIZE, RoomMessages.WriteCoins(cbuf, true, coins));
        Assert.Equal(0, RoomMessages.WriteCoins(new byte[4096], true, [.. coins, coins[0]]));
    }
}
