/*
 * Tests the store across process boundaries by running the separately built StoreKillHelper
 * program on the same file. RunHelper runs it to its end and returns its exit code and output,
 * while the kill test reads its lines one by one and ends it abruptly. Each line the writer prints
 * is taken as the key of a write already acknowledged, so after the kill that key must be found
 * with the value its name implies. The helper must be built beforehand, or HelperPath fails the
 * test.
 */
using System.Diagnostics;
using System.Globalization;
using PicQuiz.Platform.Storage;

namespace PicQuiz.Platform.Tests.Storage;

/// <summary>The store as seen from a second process, and after that process is killed in the middle of its writes.</summary>
public sealed class StoreProcessTests
{
    [Fact]
    public void A_value_set_here_is_read_by_another_process_while_this_store_stays_open()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using var store = SqlitePreferenceStore.Open(path);
        store.SetInt("level", 12);
        store.SetString("name", "Zoë");
        using (store.BeginGroup())
        {
            store.SetFloat("volume", 0.75f);
            store.SetInt("level", 13);
        }

        // The store is still open here, so the child can only see what has already reached the
        // file. For level that is 13, the later write made inside the group.
        var (exit, output) = RunHelper("dump", path);

        Assert.Equal(0, exit);
        Assert.Equal(["level\tInt\t13", "name\tString\tZoë", "volume\tFloat\t0.75"], output);
    }

    [Fact]
    public void A_value_set_by_another_process_is_read_here()
    {
        using var dir = new TempDir();
        var path = dir.File("prefs.db");
        using (var first = SqlitePreferenceStore.Open(path))
        {
            first.SetString("word", "old");
        }

        var (exit, _) = RunHelper("set", path, "word", "from the other process");

        Assert.Equal(0, exit);
        using var store = SqlitePreferenceStore.Open(path);
        Assert.Equal("from the other process", store.GetString("word"));
    }

    [Fact]
    public void Every_write_acknowledged_before_a_kill_is_there_afterwards_and_groups_are_whole()
    {
        const int seed = 4127;
        // A fixed seed repeats the same stopping points in every run, though the exact moment of
        // the kill within the child's work still varies.
        var random = new Random(seed);
        for (var round = 0; round < 10; round++)
        {
            using var dir = new TempDir();
            var path = dir.File("prefs.db");
            var acknowledged = new List<string>();
            // The upper bound is exclusive, so the child is killed after 1 to 399 keys, far short
            // of the 1000000 it is given.
            var stopAfter = random.Next(1, 400);
            using (var child = StartHelper("write", path, "1000000"))
            {
                // The count is tested first, so no further line is read once enough keys are in. A
                // null line means the child closed its output early, which the assertion after the
                // kill reports.
                while (acknowledged.Count < stopAfter && child.StandardOutput.ReadLine() is { } line)
                {
                    acknowledged.Add(line);
                }

                child.Kill();
                // Kill only requests the end; waiting makes sure the child is gone before the
                // store is opened on its file.
                child.WaitForExit();
            }

            var context = $"seed {seed}, round {round}, killed after {acknowledged.Count} keys";
            Assert.True(acknowledged.Count == stopAfter, $"the writer stopped early ({context})");
            using var store = SqlitePreferenceStore.Open(path);
            Assert.True(store.IsPersistent, context);
            foreach (var key in acknowledged)
            {
                AssertWrittenValue(store, key, context);
            }

            // A group's three keys were committed together or not at all.
            foreach (var group in store.Entries().Where(e => e.Key.StartsWith('g')).GroupBy(e => e.Key[..^1], StringComparer.Ordinal))
            {
                Assert.True(group.Count() == 3, $"group {group.Key} is partly there ({context})");
            }
        }
    }

    private static void AssertWrittenValue(SqlitePreferenceStore store, string key, string context)
    {
        Assert.True(store.HasKey(key), $"acknowledged key {key} is missing ({context})");
        // The number sits between the first letter and, for group keys, the closing letter: s7
        // gives 7 and g12b gives 12. The value follows from it: an int for s keys and a, the text
        // v12 for b, and 12.5 for c.
        var i = int.Parse(key[1..^(key[0] == 'g' ? 1 : 0)], CultureInfo.InvariantCulture);
        if (key[0] == 's' || key[^1] == 'a')
        {
            // The fallback of -1 keeps a failed read from passing as the valid value 0.
            Assert.Equal(i, store.GetInt(key, -1));
        }
        else if (key[^1] == 'b')
        {
            Assert.Equal($"v{i}", store.GetString(key));
        }
        else
        {
            Assert.Equal(i + 0.5f, store.GetFloat(key, -1f));
        }
    }

    private static (int Exit, List<string> Output) RunHelper(params string[] args)
    {
        using var child = StartHelper(args);
        var output = new List<string>();
        // Output is read to its end before waiting; a child blocked on a full pipe would otherwise
        // never exit.
        while (child.StandardOutput.ReadLine() is { } line)
        {
            output.Add(line);
        }

        child.WaitForExit();
        return (child.ExitCode, output);
    }

    private static Process StartHelper(params string[] args)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            StandardOutputEncoding = System.Text.Encoding.UTF8,
        };
        start.ArgumentList.Add(HelperPath());
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        var process = Process.Start(start) ?? throw new InvalidOperationException("the helper process did not start");

        // Drain standard error so a chatty child never blocks on a full pipe.
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    private static string DotnetHost()
    {
        // Prefers the dotnet host named by the environment, if that file exists, and otherwise
        // relies on finding dotnet on the PATH.
        var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        return !string.IsNullOrEmpty(host) && File.Exists(host) ? host : "dotnet";
    }

    /// <summary>The helper is built beside this test project, with the same configuration and framework.</summary>
    private static string HelperPath()
    {
        var output = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
        var framework = output.Name;
        var configuration = output.Parent!.Name;
        // Climbs from tests/project/bin/configuration/framework through configuration, bin and
        // project to tests. A different output layout would break this count of parents.
        var testsDir = output.Parent.Parent!.Parent!.Parent!.FullName;
        var helper = Path.Combine(testsDir, "StoreKillHelper", "bin", configuration, framework, "StoreKillHelper.dll");
        Assert.True(File.Exists(helper), $"the store helper was not built at {helper}");
        return helper;
    }
}
