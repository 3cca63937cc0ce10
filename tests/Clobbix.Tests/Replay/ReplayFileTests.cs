/*
 * Feeds damaged replay files to ReplayReader.Parse and checks what comes back: null data with a
 * reason, or data that plays up to the damage. One match is recorded once by the Recorded fixture,
 * and the tests work on its bytes in memory. HeaderEnd finds where the JSON header stops, which
 * lets WithHeader rewrite that header and lets the other tests cut or flip bytes in the records
 * behind it. The byte array is shared, so a test must change a copy and not the array itself.
 */
using System.Text;

namespace Clobbix.Tests.Replay;

/// <summary>Replay files that are damaged, cut or from elsewhere: a clear reason, or a replay up to the damage; never an exception.</summary>
public sealed class ReplayFileTests : IClassFixture<ReplayFileTests.Recorded>
{
    /// <summary>One short recorded match, shared by the cases.</summary>
    public sealed class Recorded : IDisposable
    {
        public readonly string Dir = Path.Combine(Path.GetTempPath(), "clobbix-replayfile-" + Guid.NewGuid().ToString("N"));
        public readonly byte[] Bytes;

        /// <summary>
        /// Records level 4 with one player for up to 1200 frames. The bytes are read after Record
        /// returns, since Record stops the replay session on its way out.
        /// </summary>
        public Recorded()
        {
            Directory.CreateDirectory(Dir);
            var file = Path.Combine(Dir, "m.rep");
            ReplayFixture.Record(file, 4, 1, 60 * 20, seed: 3);
            Bytes = File.ReadAllBytes(file);
            GameReset.All();
        }

        public void Dispose()
        {
            try { Directory.Delete(Dir, recursive: true); } catch (IOException) { }
        }
    }

    private readonly byte[] _good;

    public ReplayFileTests(Recorded recorded) => _good = recorded.Bytes;

    /// <summary>
    /// Returns the index of the first byte after the JSON header. The layout is the magic, one
    /// format byte, the JSON length, then the JSON. The length holds seven bits per byte, lowest
    /// first, and a set top bit means another byte follows: AC 02 gives 0x2C + (2 &lt;&lt; 7) =
    /// 300. The header must be whole, because the loop has no bounds check of its own.
    /// </summary>
    private static int HeaderEnd(byte[] bytes)
    {
        int at = ReplayFormat.Magic.Length + 1, len = 0, shift = 0;
        while (true)
        {
            byte b = bytes[at++];
            len |= (b & 0x7F) << shift;
            shift += 7;
            if ((b & 0x80) == 0) break;
        }
        return at + len;
    }

    // The same file with its header's JSON changed.
    private byte[] WithHeader(Func<string, string> change)
    {
        int end = HeaderEnd(_good);
        // Starts at the length bytes and passes those with the top bit set; the last length byte
        // has it clear and is stepped over separately.
        int jsonStart = ReplayFormat.Magic.Length + 1;
        while ((_good[jsonStart] & 0x80) != 0) jsonStart++;
        jsonStart++;
        var body = Encoding.UTF8.GetBytes(change(Encoding.UTF8.GetString(_good, jsonStart, end - jsonStart)));
        var ms = new MemoryStream();
        ms.Write(_good, 0, ReplayFormat.Magic.Length + 1);
        // The length is written anew to fit the changed JSON, so the reader fails on the content
        // and not on a wrong length. For 300 this writes AC, then 02.
        uint n = (uint)body.Length;
        while (n >= 0x80) { ms.WriteByte((byte)(n | 0x80)); n >>= 7; }
        ms.WriteByte((byte)n);
        ms.Write(body);
        ms.Write(_good, end, _good.Length - end);
        return ms.ToArray();
    }

    public static TheoryData<string, string> Unusable => new()
    {
        { "empty", "is not a Clobbix replay" },
        { "text", "is not a Clobbix replay" },
        { "format", "is in replay format 9; this game reads format 1" },
        { "version", "was recorded by Clobbix 0.0.1; this is" },
        { "header cut", "is cut or damaged in its header" },
        { "header json", "has a damaged header" },
        { "players", "has a damaged header (its players)" },
        { "level", "holds a level that cannot be played" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void A_file_that_cannot_be_played_says_why(string kind, string reason)
    {
        // The format case overwrites the byte right after the magic. The header cut drops the last
        // five bytes of the JSON, so the stated length runs past the end of the file.
        byte[] bytes = kind switch
        {
            "empty" => [],
            "text" => Encoding.UTF8.GetBytes("{\"seed\":1}\n"),
            "format" => Change(_good, ReplayFormat.Magic.Length, 9),
            "version" => WithHeader(j => j.Replace("\"game\":\"" + Application.version + "\"", "\"game\":\"0.0.1\"")),
            "header cut" => _good[..(HeaderEnd(_good) - 5)],
            "header json" => WithHeader(j => j[..^3] + "]]"),
            "players" => WithHeader(j => System.Text.RegularExpressions.Regex.Replace(j, "\"players\":\\d+", "\"players\":0")),
            "level" => WithHeader(j => System.Text.RegularExpressions.Regex.Replace(j, "\"levelLine\":\"(\\\\.|[^\"\\\\])*\"", "\"levelLine\":\"{}\"")),
            _ => throw new ArgumentException(kind),
        };
        var data = ReplayReader.Parse(bytes, out var error);
        Assert.Null(data);
        Assert.Contains(reason, error);
    }

    /// <summary>
    /// Works on a clone because the recorded array is shared by the test cases.
    /// </summary>
    private static byte[] Change(byte[] bytes, int at, byte value)
    {
        var copy = (byte[])bytes.Clone();
        copy[at] = value;
        return copy;
    }

    [Fact]
    public void The_whole_file_reads_as_complete()
    {
        var data = ReplayReader.Parse(_good, out var error)!;
        Assert.True(data.complete, error);
        Assert.Null(data.damage);
        Assert.Equal(data.lastFrame, data.hashedFrames);
        // The recording may stop before its 1200 frames if the match ends; 600 is the least that
        // makes the file worth testing.
        Assert.True(data.lastFrame >= 60 * 10);
    }

    [Fact(Timeout = 120_000)]
    public async Task A_cut_file_plays_up_to_its_cut_as_it_was_recorded()
    {
        // Yielding hands a task back to the runner before the long synchronous work starts, which
        // the Timeout needs to take effect.
        await Task.Yield();
        int body = HeaderEnd(_good);
        // Cut in the middle of the match, at a byte that is not a record's end.
        var cut = _good[..(body + (_good.Length - body) / 2 + 1)];
        var data = ReplayReader.Parse(cut, out var error)!;
        Assert.NotNull(data);
        Assert.False(data.complete);
        Assert.Matches("is (cut|damaged) after frame \\d+", data.damage!);
        var full = ReplayReader.Parse(_good, out _)!;
        Assert.InRange(data.lastFrame, 60, full.lastFrame - 1);
        var played = ReplayFixture.Replay(data);
        Assert.Equal(0, played.FirstDifferentFrame);
        // The replay can check no further than the last frame that has a stored hash, and the cut
        // may leave that before lastFrame.
        Assert.Equal(Math.Min(data.lastFrame, data.hashedFrames), played.CheckedFrames);
    }

    [Fact(Timeout = 120_000)]
    public async Task Flipped_bytes_anywhere_never_break_the_reader_or_the_replay()
    {
        await Task.Yield();
        // A fixed seed makes the same flips on each run, so a failure can be repeated.
        var random = new Random(17);
        int body = HeaderEnd(_good);
        int played = 0;
        for (int n = 0; n < 300; n++)
        {
            var bytes = (byte[])_good.Clone();
            int flips = 1 + random.Next(4);
            // Flips one bit at a time, one to four times per file. When n is a multiple of 3 the
            // position may fall anywhere, magic and header included; otherwise it stays in the
            // records, where more files remain readable.
            for (int k = 0; k < flips; k++) bytes[random.Next(n % 3 == 0 ? 0 : body, bytes.Length)] ^= (byte)(1 << random.Next(8));
            var data = ReplayReader.Parse(bytes, out var error);
            if (data == null)
            {
                Assert.False(string.IsNullOrWhiteSpace(error));
                continue;
            }
            // A few of the readable ones are played through: whatever they hold, the arena copes.
            if (played++ < 4) ReplayFixture.Replay(data);
        }
        // The counter goes up for each readable file, though only the first four are replayed.
        // Zero would mean that no replay was tried at all.
        Assert.True(played > 0);
    }
}
