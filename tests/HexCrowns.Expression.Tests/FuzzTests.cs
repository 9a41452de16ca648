/*
 * Builds 3,500 texts from one fixed random seed, adds ten extreme ones, and sends them through
 * TestHost.Bind, evaluating what comes back. Mutate edits the Seeds, which lean on methods the
 * constructor registers, while RandomText starts from nothing. IsOwnError separates permitted
 * failures from test failures, and EvaluateBothWays compares tiered evaluators before and after
 * compilation. Log capture starts before the first bind, and its entries are checked after the
 * loop.
 */
using System.Text;
using HexCrowns.Expression.Evaluation;
using HexCrowns.Foundation.Pcg;
using HexCrowns.Platform.Logging;

namespace HexCrowns.Expression.Tests;

/// <summary>Feeds random and mutated texts through parsing, binding and evaluation: every failure must be
/// one of the language's own errors, never a crash or another exception.</summary>
public class FuzzTests
{
    private static readonly string[] Seeds =
    [
        "X * 2 - Y * 3 + 7",
        "(X > 10) && (Y >= 5) || (X < 3)",
        "Z * 0.5 + Y * 1.25 - X * 0.75",
        "Quarter(X) * 0.5 + Pair(Grass, Hills)",
        "constexpr(X + 1) % -(Y / 2)",
        "Name(\"text\", 1.5, -Z) != Flag // comment",
        "/* block */ f(g(h(1)), 2)",
        "Paint(Water) == 3",
    ];

    /// <summary>
    /// Drawn from character by character, so '/' and '*', listed twice, come up twice as often. A
    /// lone '!', '&amp;' or '|' starts no token, a quote can open a string that never closes, and
    /// the non-ASCII entries exercise Unicode letters, digits and white space.
    /// </summary>
    private const string ALPHABET = "+-*/%(),;{}=!<>&|\"._ aXYZ019\t\n/*\u00e9\u0663\u2028\u00a0#";

    private readonly TestHost _host = new();

    public FuzzTests()
    {
        _host.Methods.Add<int, float>(v => v * 0.25f, "Quarter");
        _host.Methods.Add<Terrain, Terrain, int>((a, b) => (int)a + (int)b, "Pair");
        _host.Methods.Add<Terrain, int>(t => (int)t, "Paint");
        _host.Methods.Add<string, float, float, bool>((s, a, b) => s.Length > a + b, "Name");
        _host.Methods.Add<int>(_ => { }, "Act");
    }

    [Fact]
    public void Random_and_mutated_texts_fail_only_with_the_languages_own_errors()
    {
        // The fixed seed lets a failing text be reproduced. An added or removed draw shifts the
        // texts generated after it.
        var random = new PcgRandom(7);
        var texts = new List<string>();
        for (var i = 0; i < 2500; i++)
        {
            texts.Add(Mutate(random, Seeds[random.Next(0, Seeds.Length)], random.Next(1, 6)));
        }

        for (var i = 0; i < 1000; i++)
        {
            texts.Add(RandomText(random, random.Next(0, 40)));
        }

        // Deep nesting matters because .NET cannot catch a stack overflow: it would kill the test
        // process instead of failing one text. The others stress long operator chains, unclosed
        // strings and comments, and a number far beyond the range of int.
        texts.Add(new string('(', 10_000));
        texts.Add(new string('(', 10_000) + "1" + new string(')', 10_000));
        texts.Add(string.Concat(Enumerable.Repeat("f(", 5_000)));
        texts.Add(string.Concat(Enumerable.Repeat("-(", 5_000)) + "1");
        texts.Add(string.Join(" && ", Enumerable.Repeat("Flag", 50_000)));
        texts.Add(RandomText(random, 200_000));
        texts.Add("\"" + new string('x', 100_000));
        texts.Add("/*" + new string('*', 100_000));
        texts.Add(new string('9', 5_000));
        texts.Add(new string('.', 5_000));

        using var log = LogCapture.Begin();
        var bound = 0;
        foreach (var text in texts)
        {
            object? evaluator;
            try
            {
                evaluator = _host.Bind(text);
            }
            catch (Exception e) when (IsOwnError(e))
            {
                continue;
            }
            catch (Exception e)
            {
                Assert.Fail($"{e.GetType().Name} for text [{Shorten(text)}]: {e.Message}");
                // Assert.Fail has already thrown; the compiler needs this to accept evaluator as
                // assigned after the try.
                throw;
            }

            bound++;
            // Runs outside the try, so an exception during evaluation fails the test, even one
            // IsOwnError would accept.
            EvaluateBothWays(evaluator);
        }

        // Keeps the test from passing merely because nearly every text was rejected before
        // evaluation.
        Assert.True(bound > 100, $"only {bound} texts bound, the mutations are too destructive to test evaluation");
        Assert.All(log.Entries, e => Assert.True(e.Level == LogLevel.Error && e.Message.StartsWith("Input string: ", StringComparison.Ordinal), e.ToString()));
    }

    private static bool IsOwnError(Exception e) =>
        e is ExpressionException or NotImplementedException or FormatException or OverflowException
        || (e is ArgumentOutOfRangeException range && range.ParamName == "op");

    /// <summary>
    /// A null evaluator, or one of a type not listed, passes through without a check. Plain
    /// function nodes and actions are run once, just to show that they do not throw.
    /// </summary>
    private static void EvaluateBothWays(object? evaluator)
    {
        switch (evaluator)
        {
            case TieredNode<int> n:
                var i = n.Inner.GetValue();
                n.Compile();
                Assert.Equal(i, n.GetValue());
                break;
            case TieredNode<float> n:
                var f = n.Inner.GetValue();
                n.Compile();
                // Comparing bits tells 0 from -0 and one NaN pattern from another, which float
                // equality would let pass.
                Assert.Equal(BitConverter.SingleToInt32Bits(f), BitConverter.SingleToInt32Bits(n.GetValue()));
                break;
            case TieredNode<bool> n:
                var b = n.Inner.GetValue();
                n.Compile();
                Assert.Equal(b, n.GetValue());
                break;
            case IActionNode action:
                action.Invoke();
                break;
            case IFuncNode<int> n:
                n.GetValue();
                break;
            case IFuncNode<float> n:
                n.GetValue();
                break;
            case IFuncNode<bool> n:
                n.GetValue();
                break;
        }
    }

    private static string Mutate(PcgRandom random, string seed, int steps)
    {
        var text = new StringBuilder(seed);
        for (var i = 0; i < steps; i++)
        {
            var at = random.Next(0, text.Length + 1);
            switch (random.Next(0, 4))
            {
                case 0:
                    text.Insert(at, ALPHABET[random.Next(0, ALPHABET.Length)]);
                    break;
                // On an emptied text this case and the next fall through to default, which
                // inserts. Since at may equal the length, Math.Min moves it back to the last
                // character.
                case 1 when text.Length > 0:
                    text.Remove(Math.Min(at, text.Length - 1), 1);
                    break;
                case 2 when text.Length > 0:
                    var from = random.Next(0, text.Length);
                    // Copies 1 to 8 characters without running past the end: with 20 characters
                    // and from at 15, Math.Min gives 5, so the length is 1 to 5.
                    var length = random.Next(1, Math.Min(8, text.Length - from) + 1);
                    text.Insert(at, text.ToString(from, length));
                    break;
                default:
                    // Covers the whole UTF-16 range, including control characters and unpaired
                    // surrogates.
                    text.Insert(at, (char)random.Next(0, 0x10000));
                    break;
            }
        }

        return text.ToString();
    }

    private static string RandomText(PcgRandom random, int length)
    {
        var text = new StringBuilder(length);
        for (var i = 0; i < length; i++)
        {
            text.Append(random.Next(0, 3) == 0 ? (char)random.Next(0, 0x10000) : ALPHABET[random.Next(0, ALPHABET.Length)]);
        }

        return text.ToString();
    }

    private static string Shorten(string text) => text.Length <= 80 ? text : text[..80] + "...";
}
