/*
 * Runs a table of named cases against the memory store and the SQLite store. Each case pairs an
 * Act that writes with a Check that reads, and Table crosses the case names with the two store
 * kinds. Store_behaves_the_same looks the case up and runs it on a new, empty store. What can be
 * seen only during a change, such as InTransaction or the result of Commit, is asserted inside
 * Act. An entry added to Cases is picked up for both stores without further work.
 */
using Caremont.Runtime.Prefs;

namespace Caremont.Tests.Store;

/// <summary>
/// One table of behaviours both stores must share. The SQLite store is checked
/// twice: straight after the writes (its mirror) and after a reopen (the file).
/// </summary>
public class PreferenceStoreContractTests
{
    /// <summary>
    /// Check has to be read-only and free of state from Act, because for SQLite it runs a second
    /// time on a reopened store.
    /// </summary>
    private sealed record Case(Action<IPreferenceStore> Act, Action<IPreferenceStore> Check);

    /// <summary>
    /// Values that a conversion on the way to disk could alter: negative zero, NaN, the infinities,
    /// numbers too small for normal precision (float.Epsilon and 1e-40) and both ends of the range.
    /// </summary>
    private static readonly float[] Floats =
        [0f, -0f, 0.1f, -1.5f, float.Epsilon, 1e-40f, float.MaxValue, float.MinValue, float.NaN, float.PositiveInfinity, float.NegativeInfinity, 16777215f, 3.4028e38f];

    /// <summary>
    /// Includes quotes that would break SQL built by joining strings, a NUL in the middle that
    /// could cut the text short, characters outside ASCII, and a value of 100,000 characters.
    /// </summary>
    private static readonly string[] Strings =
        ["", " ", "plain", "Ünïcødé 日本語 🚑", "o'brien\"; DROP TABLE prefs; --", "a\0b", "line\nbreak\ttab", new string('x', 100_000), "2,4"];

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["ints round-trip"] = new(
            s => { s.SetInt("min", int.MinValue); s.SetInt("max", int.MaxValue); s.SetInt("zero", 0); s.SetInt("neg", -1); },
            s =>
            {
                // The default of 7 is none of the stored values, so a lost entry can't pass for a
                // stored one; this matters most for zero.
                Assert.Equal(int.MinValue, s.GetInt("min", 7));
                Assert.Equal(int.MaxValue, s.GetInt("max", 7));
                Assert.Equal(0, s.GetInt("zero", 7));
                Assert.Equal(-1, s.GetInt("neg", 7));
            }),
        ["floats round-trip bit for bit"] = new(
            s => { for (var i = 0; i < Floats.Length; i++) s.SetFloat("f" + i, Floats[i]); },
            s =>
            {
                for (var i = 0; i < Floats.Length; i++)
                    Assert.Equal(BitConverter.SingleToInt32Bits(Floats[i]), BitConverter.SingleToInt32Bits(s.GetFloat("f" + i, 42f)));
            }),
        ["strings round-trip"] = new(
            s => { for (var i = 0; i < Strings.Length; i++) s.SetString("s" + i, Strings[i]); },
            s => { for (var i = 0; i < Strings.Length; i++) Assert.Equal(Strings[i], s.GetString("s" + i, "default")); }),
        ["a null string is stored as empty"] = new(
            s => s.SetString("n", null!),
            s => { Assert.True(s.HasKey("n")); Assert.Equal("", s.GetString("n", "default")); }),
        ["reading with the wrong kind gives the default"] = new(
            s => { s.SetInt("i", 5); s.SetFloat("f", 2.5f); s.SetString("s", "12"); },
            s =>
            {
                // Nothing is converted between kinds: the int 5 is not read as 5.0, nor the string
                // "12" as 12. HasKey ignores the kind and stays true.
                Assert.Equal(1.5f, s.GetFloat("i", 1.5f));
                Assert.Equal("d", s.GetString("i", "d"));
                Assert.Equal(7, s.GetInt("f", 7));
                Assert.Equal("d", s.GetString("f", "d"));
                Assert.Equal(3, s.GetInt("s", 3));
                Assert.Equal(0.5f, s.GetFloat("s", 0.5f));
                Assert.True(s.HasKey("i") && s.HasKey("f") && s.HasKey("s"));
            }),
        ["a later set replaces the kind"] = new(
            s => { s.SetInt("k", 1); s.SetString("k", "x"); s.SetFloat("j", 1f); s.SetInt("j", 4); },
            s =>
            {
                // The int 1 first stored under "k" must be gone, not merely hidden behind the
                // string, so the read falls to its default of 9.
                Assert.Equal(9, s.GetInt("k", 9));
                Assert.Equal("x", s.GetString("k"));
                Assert.Equal(4, s.GetInt("j"));
                Assert.Equal(-2f, s.GetFloat("j", -2f));
            }),
        ["keys are case-sensitive and exact"] = new(
            s => { s.SetInt("Money", 1); s.SetInt("money", 2); s.SetInt("", 3); s.SetInt("a%", 4); s.SetInt("37_RewardVideosWatchedToday", 5); },
            s =>
            {
                Assert.Equal(1, s.GetInt("Money", -1));
                Assert.Equal(2, s.GetInt("money", -1));
                Assert.Equal(-1, s.GetInt("MONEY", -1));
                // The empty string is a usable key, "%" is an ordinary character, and a trailing
                // space makes a different key.
                Assert.Equal(3, s.GetInt("", -1));
                Assert.Equal(4, s.GetInt("a%", -1));
                Assert.False(s.HasKey("ab"));
                Assert.False(s.HasKey("Money "));
                Assert.Equal(5, s.GetInt("37_RewardVideosWatchedToday", -1));
            }),
        ["missing keys give the caller's default"] = new(
            _ => { },
            s =>
            {
                Assert.False(s.HasKey("none"));
                Assert.Equal(-1, s.GetInt("none", -1));
                Assert.Equal(0.9f, s.GetFloat("none", 0.9f));
                Assert.Equal("2,4", s.GetString("none", "2,4"));
                // Without a default argument, a missing key reads as 0 or as an empty string.
                Assert.Equal(0, s.GetInt("none"));
                Assert.Equal("", s.GetString("none"));
            }),
        ["DeleteKey removes only that key"] = new(
            s => { s.SetInt("a", 1); s.SetString("b", "two"); s.DeleteKey("a"); s.DeleteKey("never-set"); },
            s =>
            {
                // Act also deletes a key that was never set, which must pass without an error.
                Assert.False(s.HasKey("a"));
                Assert.Equal(-1, s.GetInt("a", -1));
                Assert.Equal("two", s.GetString("b"));
            }),
        ["DeleteAll clears and the store stays usable"] = new(
            s => { s.SetInt("a", 1); s.SetFloat("b", 2f); s.DeleteAll(); s.SetString("c", "after"); },
            s =>
            {
                Assert.False(s.HasKey("a"));
                Assert.False(s.HasKey("b"));
                Assert.Equal("after", s.GetString("c"));
            }),
        ["repeated and returning values are all kept"] = new(
            // Unchanged sets may skip the disk; a change back must not.
            s => { s.SetInt("a", 1); s.SetInt("a", 1); s.SetInt("a", 2); s.SetInt("a", 1); s.SetFloat("z", 0f); s.SetFloat("z", -0f); s.SetString("t", "x"); s.SetInt("t", 0); s.SetString("t", "x"); },
            s =>
            {
                // The value goes 1, 1, 2, 1. A store that skips unchanged sets must compare with
                // the latest value; comparing with the first would skip the last write and leave
                // 2.
                Assert.Equal(1, s.GetInt("a"));
                // 0f and -0f are equal as floats, so a skip decided by == would lose this change
                // of sign.
                Assert.Equal(BitConverter.SingleToInt32Bits(-0f), BitConverter.SingleToInt32Bits(s.GetFloat("z", 1f)));
                // The string "x" is set again after an int took its place, so the kind must count
                // when deciding whether a value is unchanged.
                Assert.Equal("x", s.GetString("t"));
            }),
        ["a committed change keeps every write, reads inside see them"] = new(
            s =>
            {
                s.SetInt("gone", 1);
                s.SetInt("Money", 10);
                // Disposed at the end of the lambda, after Commit, so disposing must not undo a
                // change already committed.
                using var tx = s.BeginTransaction();
                s.SetInt("Money", 4);
                s.SetString("room", "unlocked");
                s.DeleteKey("gone");
                Assert.True(s.InTransaction);
                Assert.Equal(4, s.GetInt("Money"));
                Assert.False(s.HasKey("gone"));
                Assert.True(tx.Commit());
                Assert.False(s.InTransaction);
            },
            s =>
            {
                Assert.Equal(4, s.GetInt("Money"));
                Assert.Equal("unlocked", s.GetString("room"));
                Assert.False(s.HasKey("gone"));
            }),
        ["a change left without a commit undoes every write, a clear included"] = new(
            s =>
            {
                s.SetInt("Money", 10);
                s.SetString("name", "Ada");
                // No Commit is called, so leaving the block undoes everything. Money goes 10, 3,
                // cleared, 99 and must return to 10, and "name", removed before the clear, must
                // come back as well.
                using (s.BeginTransaction())
                {
                    s.SetInt("Money", 3);
                    s.DeleteKey("name");
                    s.DeleteAll();
                    s.SetInt("Money", 99);
                    s.SetInt("new", 1);
                    Assert.Equal(99, s.GetInt("Money"));
                }
                Assert.False(s.InTransaction);
            },
            s =>
            {
                Assert.Equal(10, s.GetInt("Money"));
                Assert.Equal("Ada", s.GetString("name"));
                Assert.False(s.HasKey("new"));
            }),
        ["a clear inside a committed change keeps only what was written after it"] = new(
            s =>
            {
                s.SetInt("old", 1);
                using var tx = s.BeginTransaction();
                // Written inside the same change but before the clear, so it must vanish along
                // with "old", which was there earlier.
                s.SetInt("before", 2);
                s.DeleteAll();
                s.SetInt("after", 3);
                tx.Commit();
            },
            s =>
            {
                Assert.False(s.HasKey("old"));
                Assert.False(s.HasKey("before"));
                Assert.Equal(3, s.GetInt("after"));
            }),
        ["nested changes join the outer one"] = new(
            s =>
            {
                // An inner Commit returns true, yet its writes are kept only if the outer change
                // commits too. Here the outer one is left without a commit, so both keys are lost.
                using (var outer = s.BeginTransaction())
                {
                    using (var inner = s.BeginTransaction())
                    {
                        s.SetInt("inner", 1);
                        Assert.True(inner.Commit());
                    }
                    s.SetInt("outer", 1);
                    // The outer one is dropped: the inner commit alone saves nothing.
                }
                using (var outer = s.BeginTransaction())
                {
                    s.SetInt("refused", 1);
                    // The inner change is disposed without a commit, which spoils the whole: the
                    // outer Commit then returns false and "refused" is undone too.
                    using (s.BeginTransaction()) s.SetInt("refusedInner", 1);
                    Assert.False(outer.Commit());
                }
                // Both levels commit, the one combination of the three that keeps its write.
                using (var outer = s.BeginTransaction())
                {
                    using (var inner = s.BeginTransaction())
                    {
                        s.SetInt("kept", 1);
                        inner.Commit();
                    }
                    outer.Commit();
                }
            },
            s =>
            {
                Assert.False(s.HasKey("inner"));
                Assert.False(s.HasKey("outer"));
                Assert.False(s.HasKey("refused"));
                Assert.False(s.HasKey("refusedInner"));
                Assert.Equal(1, s.GetInt("kept"));
            }),
        ["after-commit actions wait for the outer commit and are dropped with an undone change"] = new(
            s =>
            {
                var ran = new List<string>();
                // With no change open the action runs at once, which is why "now" is already in
                // the list before anything commits.
                s.AfterCommit(() => ran.Add("now"));
                using (var tx = s.BeginTransaction())
                {
                    s.SetInt("a", 1);
                    // The value is read when the action runs, so "committed:1" shows that the
                    // write is visible by then.
                    s.AfterCommit(() => ran.Add("committed:" + s.GetInt("a")));
                    using (var inner = s.BeginTransaction())
                    {
                        s.AfterCommit(() => ran.Add("inner"));
                        inner.Commit();
                    }
                    // The inner commit has happened but the outer one has not, so neither action
                    // may have run yet.
                    Assert.Equal(["now"], ran);
                    tx.Commit();
                }
                using (s.BeginTransaction()) s.AfterCommit(() => ran.Add("undone"));
                // Actions run in the order they were added, whichever level added them, and the
                // one from the undone change never runs. The list is local to Act, so it is
                // checked here and not in Check.
                Assert.Equal(["now", "committed:1", "inner"], ran);
            },
            s => Assert.Equal(1, s.GetInt("a"))),
    };

    /// <summary>
    /// Only names go into the theory data; the delegates stay in Cases. Each pair of store and case
    /// therefore shows up as a test of its own with a readable name.
    /// </summary>
    public static TheoryData<string, string> Table()
    {
        var data = new TheoryData<string, string>();
        foreach (var store in new[] { "memory", "sqlite" })
            foreach (var name in Cases.Keys)
                data.Add(store, name);
        return data;
    }

    [Theory]
    [MemberData(nameof(Table))]
    public void Store_behaves_the_same(string storeKind, string caseName)
    {
        var c = Cases[caseName];
        // The memory store has no file to reopen, so one check straight after the writes is all it
        // gets.
        if (storeKind == "memory")
        {
            using var memory = new MemoryPreferenceStore();
            c.Act(memory);
            c.Check(memory);
            return;
        }

        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        // The block closes the store before the file is opened again, so the second Check sees
        // what reached the disk and not this instance's mirror.
        using (var store = SqlitePreferenceStore.Open(path))
        {
            c.Act(store);
            c.Check(store);
        }
        using (var reopened = SqlitePreferenceStore.Open(path))
        {
            c.Check(reopened);
        }
    }
}
