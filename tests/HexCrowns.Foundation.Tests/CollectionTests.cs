/*
 * Covers the versioned collections, the cache built on their version numbers, and small helpers
 * for subtraction, enums, text tags and reflection. A versioned collection changes its version
 * whenever its contents are changed, and CollectionCache compares versions to decide whether its
 * value must be filled again. The cache tests therefore count runs of the update delegate, and the
 * version tests compare the number before and after a change. The enum and tag tests share a small
 * private enum whose members are deliberately out of value order.
 */
using HexCrowns.Foundation.Collections;

namespace HexCrowns.Foundation.Tests;

public class CollectionTests
{
    [Fact]
    public void Cache_over_a_dictionary_refreshes_only_after_a_change()
    {
        var source = new VersionedDictionary<string, int>();
        var updates = 0;
        var received = new List<List<string>?>();
        var cache = new CollectionCache<List<string>>(
            (ref List<string>? keys) =>
            {
                updates++;
                // Keeps the reference as it was passed in, before it is replaced: null on the
                // first fill, the existing list on later ones.
                received.Add(keys);
                keys ??= [];
                // The same list is handed back for refilling, so without this the old keys would
                // be repeated.
                keys.Clear();
                keys.AddRange(source.Keys);
            },
            () => CacheUtils.GetVersion(source));

        var first = cache.Get();
        cache.Get();
        Assert.Equal(1, updates);
        Assert.Null(received[0]);

        source.Add("a", 1);
        // Refreshing happens in place, so a caller that kept the first result sees the new keys
        // through it.
        Assert.Same(first, cache.Get());
        Assert.Equal(["a"], first);
        Assert.Same(first, received[1]);

        source["a"] = 2; // an overwrite is a change
        cache.Get();
        source.Remove("a");
        cache.Get();
        // One fill each for the first read, the add, the overwrite and the removal; repeated reads
        // add none.
        Assert.Equal(4, updates);
        Assert.Empty(first);
        cache.Get();
        Assert.Equal(4, updates);
    }

    [Fact]
    public void A_failing_update_is_retried_on_the_next_get()
    {
        var fail = true;
        // The version is constantly 0, so the second Get cannot be prompted by a change. It runs
        // the update again only because the failed one was not counted as done.
        var cache = new CollectionCache<string>((ref string? v) => v = fail ? throw new InvalidOperationException() : "ok", () => 0);
        Assert.Throws<InvalidOperationException>(() => cache.Get());
        fail = false;
        Assert.Equal("ok", cache.Get());
    }

    [Fact]
    public void Readers_on_several_threads_fill_the_value_once_and_never_see_it_half_filled()
    {
        var updates = 0;
        var cache = new CollectionCache<List<int>>(
            (ref List<int>? items) =>
            {
                Interlocked.Increment(ref updates);
                items ??= [];
                for (var i = 0; i < 1000; i++)
                {
                    items.Add(i);
                    // Stretches the filling, so that the other threads arrive while the list is
                    // still incomplete.
                    Thread.SpinWait(20);
                }
            },
            () => 0);

        // Holds all eight threads until the last is ready, so their reads start as close together
        // as possible.
        using var start = new Barrier(8);
        var counts = new int[8];
        var threads = Enumerable.Range(0, 8).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            // t is the lambda's own parameter, so each thread writes its own slot and the array
            // needs no lock.
            counts[t] = cache.Get().Count;
        })).ToList();
        threads.ForEach(thread => thread.Start());
        threads.ForEach(thread => thread.Join());

        Assert.Equal(1, updates);
        Assert.All(counts, count => Assert.Equal(1000, count));
    }

    [Fact]
    public void Every_change_advances_the_version_and_reads_do_not()
    {
        var list = new VersionedList<int>();
        var set = new VersionedSet<int>();
        var dict = new VersionedDictionary<int, int>();
        // The entries run in order and build on each other. The list goes [1], [5], [2, 5], [2],
        // [], so Remove(5) and RemoveAt(0) each find something to remove; reordering them could
        // turn a change into a refused one.
        var changes = new (IVersioned Target, Action Change)[]
        {
            (list, () => list.Add(1)), (list, () => list[0] = 5), (list, () => list.Insert(0, 2)),
            (list, () => list.Remove(5)), (list, () => list.RemoveAt(0)), (list, () => { list.Add(1); list.Clear(); }),
            (set, () => set.Add(1)), (set, () => set.Remove(1)), (set, () => { set.Add(2); set.Clear(); }),
            (dict, () => dict.Add(1, 1)), (dict, () => dict[1] = 1), (dict, () => dict[2] = 2), (dict, () => dict.Remove(1)),
            (dict, dict.Clear),
        };
        foreach (var (target, change) in changes)
        {
            var before = target.Version;
            change();
            // Checks for a difference only. For the add-and-clear pairs this means the version may
            // not return to its old number although the contents are empty again.
            Assert.NotEqual(before, target.Version);
        }

        // Reads and refused changes leave the version alone.
        set.Add(-1);
        // Taken after -1 went in, so the second Add(-1) and the removal of the absent 7 are both
        // refused changes.
        var v = set.Version;
        var present = set.Contains(-1);
        Assert.True(present);
        Assert.False(set.Remove(7));
        Assert.False(set.Add(-1));
        Assert.Equal(v, set.Version);
    }

    [Fact]
    public void Sets_and_dictionaries_enumerate_in_insertion_order_after_removals()
    {
        var set = new VersionedSet<int>();
        var dict = new VersionedDictionary<int, string>();
        for (var i = 0; i < 40; i++)
        {
            set.Add(i);
            dict[i] = i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        // Removes 0, 3, 6 and so on up to 39, which is 14 of the 40 entries, leaving gaps
        // throughout the collection.
        for (var i = 0; i < 40; i += 3)
        {
            set.Remove(i);
            dict.Remove(i);
        }

        // Added after the removals, so it would turn up in the middle if a freed place were
        // reused; the expected order has it last.
        set.Add(100);
        dict[100] = "100";
        var expected = Enumerable.Range(0, 40).Where(i => i % 3 != 0).Append(100).ToArray();
        Assert.Equal(expected, set);
        Assert.Equal(expected, dict.Keys);
        Assert.Equal(expected.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), dict.Values);

        // A copy refilled from the enumeration behaves exactly like the original from here on.
        var copy = new VersionedSet<int>(set);
        foreach (var s in new[] { set, copy })
        {
            // 5 survived the removals above. Taken out and added again after 200, it moves to the
            // end, so both sets must finish with 100, 200, 5.
            s.Remove(5);
            s.Add(200);
            s.Add(5);
        }

        Assert.Equal(set.ToArray(), copy.ToArray());
        // SetEquals ignores order, which is why the line above compares the arrays too.
        Assert.True(set.SetEquals(copy));
    }

    [Fact]
    public void Changing_a_collection_while_walking_it_fails()
    {
        var set = new VersionedSet<int> { 1, 2 };
        var dict = new VersionedDictionary<int, int> { [1] = 1, [2] = 2 };
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var item in set)
            {
                // 1 + 10 adds 11, which is new and so a real change; the walk then fails when it
                // asks for the next item.
                set.Add(item + 10);
            }
        });
        Assert.Throws<InvalidOperationException>(() =>
        {
            foreach (var pair in dict)
            {
                dict[pair.Key + 10] = 0;
            }
        });
    }

    [Fact]
    public void Dictionary_lookups_and_duplicate_keys()
    {
        var dict = new VersionedDictionary<string, int>();
        dict.Add("a", 1);
        Assert.Throws<ArgumentException>(() => dict.Add("a", 2));
        // A refused TryAdd reports false and keeps the stored 1, whereas Add throws for the same
        // key.
        Assert.False(dict.TryAdd("a", 3));
        Assert.Equal(1, dict["a"]);
        Assert.Throws<KeyNotFoundException>(() => dict["b"]);
        Assert.Equal(7, dict.GetValueOrDefault("b", 7));
        Assert.True(dict.Remove("a", out var removed));
        Assert.Equal(1, removed);
        Assert.Empty(dict);
    }

    [Fact]
    public void Subtract_keeps_the_order_and_repeats_of_the_first_input()
    {
        Assert.Equal(["b", "c"], CollectionUtils.Subtract(["a", "b", "a", "c"], new HashSet<string> { "a" }));
        Assert.Equal(["b", "b"], CollectionUtils.Subtract(["b", "b"], new List<string>()));
        Assert.Empty(CollectionUtils.Subtract(Array.Empty<string>(), new HashSet<string> { "a" }));
        var x = new List<string> { "x" };
        // Nothing is subtracted, yet the result must be a new list, so a caller can change it
        // without touching the input.
        var result = CollectionUtils.Subtract(x, new HashSet<string>());
        Assert.Equal(x, result);
        Assert.NotSame(x, result);
    }

    private enum Wide : uint
    {
        /// <summary>
        /// Read as a signed 32-bit number this would be negative and sort first; as unsigned it is
        /// the largest and must come last.
        /// </summary>
        High = 0x8000_0000,
        Low = 1,
        /// <summary>
        /// A verbatim string, so the tag holds a backslash, a u and four digits, not the character
        /// itself.
        /// </summary>
        [TextTag(@"\uE010")] Mid = 7,
    }

    [Fact]
    public void EnumHelper_orders_members_by_unsigned_value()
    {
        Assert.Equal([Wide.Low, Wide.Mid, Wide.High], EnumHelper<Wide>.Values);
        Assert.Equal(["Low", "Mid", "High"], EnumHelper<Wide>.Names);
        // Untagged members are left out, and the tag comes back in its escaped form; turning it
        // into a character is left to TextTag.
        Assert.Equal([(Wide.Mid, @"\uE010")], EnumHelper<Wide>.GetAttributes<TextTagAttribute>().Select(p => (p.Value, p.Attribute.Tag)));
    }

    [Theory]
    [InlineData(FontCharacters.Food, "\uE000")]
    [InlineData(FontCharacters.CrownFilled, "\uE025")]
    [InlineData(FontCharacters.CrownOutline, "\uE028")]
    [InlineData(FontCharacters.Island, "\uE010")]
    [InlineData(FontCharacters.Flag, "\uE020")]
    public void TextTag_gives_the_single_glyph_of_a_member(FontCharacters member, string expected)
    {
        Assert.Equal(expected, TextTag<FontCharacters>.Get(member));
    }

    [Fact]
    public void TextTag_of_an_untagged_member_is_empty()
    {
        Assert.Equal(string.Empty, TextTag<Wide>.Get(Wide.Low));
        Assert.Equal("\uE010", TextTag<Wide>.Get(Wide.Mid));
    }

    /// <summary>
    /// An escape takes exactly four hex digits: in the second case the final b stays as text
    /// although it is a hex digit too. Too few digits, or letters that are not hex, leave the input
    /// unchanged.
    /// </summary>
    [Theory]
    [InlineData(@"\uE000", "\uE000")]
    [InlineData(@"a\uE001b", "a\uE001b")]
    [InlineData(@"\u12", @"\u12")]
    [InlineData(@"\uZZZZ", @"\uZZZZ")]
    [InlineData("", "")]
    public void Unescape_turns_only_complete_escapes_into_characters(string tag, string expected)
    {
        Assert.Equal(expected, TextTag<Wide>.Unescape(tag));
    }

    [Fact]
    public void Open_generic_test_looks_at_the_type_and_its_interfaces()
    {
        Assert.True(ReflectionUtils.ImplementsOpenGenericInterface(typeof(List<int>), typeof(ICollection<>)));
        // A type's interface list does not include the type itself, so an interface passed in has
        // to be compared directly as well.
        Assert.True(ReflectionUtils.ImplementsOpenGenericInterface(typeof(IDictionary<int, int>), typeof(IDictionary<,>)));
        Assert.True(ReflectionUtils.ImplementsOpenGenericInterface(typeof(VersionedSet<int>), typeof(IReadOnlySet<>)));
        Assert.False(ReflectionUtils.ImplementsOpenGenericInterface(typeof(string[]), typeof(IDictionary<,>)));
        Assert.False(ReflectionUtils.ImplementsOpenGenericInterface(typeof(object), typeof(IEnumerable<>)));
    }
}
