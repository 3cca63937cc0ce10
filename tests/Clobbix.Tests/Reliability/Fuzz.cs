using System.Text;
using System.Text.RegularExpressions;
using FsCheck;
using FsCheck.Fluent;

namespace Clobbix.Tests.Reliability;

/// <summary>Generators of damaged inputs: seeds from the corpus, then edits at the character, token and value level.</summary>
public static partial class Fuzz
{
    public static readonly string CorpusDir = Path.Combine(AppContext.BaseDirectory, "Reliability", "Corpus");

    /// <summary>The non-empty lines of a corpus file.</summary>
    public static string[] Corpus(string name) =>
        File.ReadAllLines(Path.Combine(CorpusDir, name)).Where(l => l.Length > 0 && !l.StartsWith("//", StringComparison.Ordinal)).ToArray();

    private static readonly string[] OddNumbers =
    [
        "0", "-0", "-1", "1", "2147483647", "2147483648", "-2147483649", "9223372036854775808", "1e308", "1e309", "-1e309",
        "3.4028236e38", "0.0000001", "1.5", "-7.25", "NaN", "Infinity", "00", "1e", "--1", "0x10", "201", "200", "100000",
    ];

    private static readonly string[] OddValues =
    [
        "null", "true", "false", "\"\"", "\"x\"", "[]", "{}", "[[]]", "[null]", "{\"a\":1}", "\"\\u0000\"", "\"\\ud800\"",
        new string('[', 40) + new string(']', 40), "\"" + new string('z', 5000) + "\"", "[" + string.Join(",", Enumerable.Repeat("1", 3000)) + "]",
    ];

    private const string OddChars = "{}[]\",:0123456789.-eE\\ \n\t\u0000\u00e9\uffff\ud83d\ude00";

    [GeneratedRegex(@"-?\d+(\.\d+)?([eE][-+]?\d+)?")]
    private static partial Regex NumberToken();

    [GeneratedRegex(@"-?\d+(\.\d+)?|""[^""]*""|\[[^\[\]]*\]|\{[^{}]*\}|true|false|null")]
    private static partial Regex ValueToken();

    /// <summary>One edit of <paramref name="s"/>, drawn with <paramref name="r"/>.</summary>
    public static string MutateOnce(string s, Random r)
    {
        switch (r.Next(10))
        {
            case 0 when s.Length > 0: // cut short
                return s[..r.Next(s.Length)];
            case 1 when s.Length > 0: // drop a piece
            {
                int a = r.Next(s.Length), n = Math.Min(s.Length - a, 1 + r.Next(20));
                return s.Remove(a, n);
            }
            case 2: // insert odd characters
            {
                var sb = new StringBuilder(s);
                int k = 1 + r.Next(4);
                for (int i = 0; i < k; i++) sb.Insert(r.Next(sb.Length + 1), OddChars[r.Next(OddChars.Length)]);
                return sb.ToString();
            }
            case 3 when s.Length > 0: // repeat a piece
            {
                int a = r.Next(s.Length), n = Math.Min(s.Length - a, 1 + r.Next(60));
                return s.Insert(a, string.Concat(Enumerable.Repeat(s.Substring(a, n), 1 + r.Next(5))));
            }
            case 4 or 5: // a number becomes an odd one
            {
                var m = NumberToken().Matches(s);
                if (m.Count == 0) goto default;
                var t = m[r.Next(m.Count)];
                return s[..t.Index] + OddNumbers[r.Next(OddNumbers.Length)] + s[(t.Index + t.Length)..];
            }
            case 6 or 7: // a value becomes one of another kind
            {
                var m = ValueToken().Matches(s);
                if (m.Count == 0) goto default;
                var t = m[r.Next(m.Count)];
                return s[..t.Index] + OddValues[r.Next(OddValues.Length)] + s[(t.Index + t.Length)..];
            }
            case 8 when s.Length > 1: // swap two characters
            {
                var c = s.ToCharArray();
                int a = r.Next(c.Length), b = r.Next(c.Length);
                (c[a], c[b]) = (c[b], c[a]);
                return new string(c);
            }
            default: // a character replaced
            {
                if (s.Length == 0) return OddChars[r.Next(OddChars.Length)].ToString();
                int a = r.Next(s.Length);
                return s[..a] + OddChars[r.Next(OddChars.Length)] + s[(a + 1)..];
            }
        }
    }

    /// <summary>A seed from <paramref name="seeds"/> with none to several edits (none now and then, so sound inputs pass too).</summary>
    public static Gen<string> Mutated(IReadOnlyList<string> seeds) =>
        from i in Gen.Choose(0, seeds.Count - 1)
        from edits in Gen.Frequency((1, Gen.Constant(0)), (6, Gen.Choose(1, 3)), (2, Gen.Choose(4, 12)))
        from seed in Gen.Choose(0, int.MaxValue)
        select Apply(seeds[i], edits, seed);

    public static string Apply(string s, int edits, int seed)
    {
        var r = new Random(seed);
        for (int e = 0; e < edits; e++) s = MutateOnce(s, r);
        return s;
    }

    /// <summary>Text with no seed behind it: short junk from the odd characters and values.</summary>
    public static Gen<string> Junk() =>
        from n in Gen.Choose(0, 12)
        from parts in Gen.ArrayOf(Gen.OneOf(Gen.Elements(OddValues), Gen.Elements(OddNumbers),
            Gen.Elements(OddChars.Select(c => c.ToString()).ToArray())), n)
        select string.Concat(parts);

    public static Gen<string> Number() => Gen.Elements(OddNumbers);

    /// <summary>A batch of inputs shown one per line when a property fails.</summary>
    public sealed record Batch<T>(T[] Items)
    {
        // The failing input is named by the failure itself; the batch is only outlined.
        public override string ToString() => $"{Items.Length} inputs, the first: {Clip(Items.Length > 0 ? Items[0]?.ToString() : null)}";
    }

    public static string Clip(string? s, int max = 300) => s == null ? "null" : s.Length <= max ? s : s[..max] + $"... ({s.Length} chars)";

    /// <summary>What can travel as JSON text: edits may split a surrogate pair, which no socket could deliver.</summary>
    public static string Transmittable(string s) => System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(s));

    public static Arbitrary<Batch<T>> BatchOf<T>(Gen<T> item, int size) => Arb.From(Gen.ArrayOf(item, size).Select(a => new Batch<T>(a)));
}
