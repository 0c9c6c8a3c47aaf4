/*
 * Drives an IPreferenceStore through writes and watches how far its Changes counter moves, for
 * both the in-memory store and the SQLite one. The counter is compared as a difference between two
 * readings, so a step is judged on its own write and not on the total. A second test closes a
 * SQLite store and opens the same file again, to separate values loaded from disk from values
 * changed by a caller.
 */
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

public sealed class StoreChangeCountTests
{
    public static TheoryData<bool> Stores => new() { false, true };

    [Theory]
    [MemberData(nameof(Stores))]
    public void Only_a_write_that_changes_a_value_is_counted(bool file)
    {
        using var dir = new TempDir();
        using IPreferenceStore store = file ? SqlitePreferenceStore.Open(dir.File("prefs.db")) : new MemoryPreferenceStore();
        // The steps share one store and depend on their order: each expectation compares with what
        // the step before left behind. A change of type counts even when the number is equal (int
        // 6, then float 6), and so does 0f to -0f, which == would call equal.
        var steps = new (Action<IPreferenceStore> Write, bool Counts)[]
        {
            (s => s.SetInt("coins", 5), true),
            (s => s.SetInt("coins", 5), false),
            (s => s.SetInt("coins", 6), true),
            (s => s.SetFloat("coins", 6), true),
            (s => s.SetFloat("coins", 6), false),
            (s => s.SetFloat("coins", 0f), true),
            (s => s.SetFloat("coins", -0f), true),
            (s => s.SetString("coins", "6"), true),
            (s => s.SetString("coins", "6"), false),
            (s => s.SetString("name", ""), true),
        };

        var before = store.Changes;
        Assert.True(before >= 0);
        for (var i = 0; i < steps.Length; i++)
        {
            // The group is closed before the counter is read, so the figure covers a finished
            // group holding one write.
            using (store.BeginGroup())
            {
                steps[i].Write(store);
            }

            Assert.True(store.Changes == before + (steps[i].Counts ? 1 : 0), $"write {i}: {store.Changes - before} counted");
            before = store.Changes;
        }
    }

    [Fact]
    public void What_a_store_reads_from_its_file_is_not_a_change()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var first = SqlitePreferenceStore.Open(path))
        {
            first.SetInt("coins", 5);
            Assert.Equal(1, first.Changes);
        }

        using var again = SqlitePreferenceStore.Open(path);
        Assert.Equal(0, again.Changes);
        Assert.Equal(5, again.GetInt("coins"));
    }
}
