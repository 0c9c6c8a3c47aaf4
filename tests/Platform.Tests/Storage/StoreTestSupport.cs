using System.Collections.Concurrent;
using Microsoft.Data.Sqlite;
using PicQuiz.Platform.Core;

namespace PicQuiz.Platform.Tests.Storage;

/// <summary>A fresh directory of its own for one test, removed afterwards (even when a test made it read-only).</summary>
internal sealed class TempDir : IDisposable
{
    public TempDir()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "picquiz-store-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try
        {
            if (!OperatingSystem.IsWindows())
            {
                foreach (var dir in Directory.EnumerateDirectories(Path, "*", SearchOption.AllDirectories).Prepend(Path))
                {
                    System.IO.File.SetUnixFileMode(dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
                }
            }

            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}

/// <summary>Collects the log lines that mention one text (a test's own directory), whichever thread wrote them.</summary>
internal sealed class LogCapture : ILogSink, IDisposable
{
    private readonly string _filter;
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();
    private readonly LogRun _run;

    public LogCapture(string filter)
    {
        _filter = filter;
        _run = LogRun.Begin();
        Log.AddSink(this);
    }

    public IReadOnlyList<string> Errors => _lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text).ToList();

    public void Write(LogLevel level, string text)
    {
        if (text.Contains(_filter, StringComparison.Ordinal))
        {
            _lines.Enqueue((level, text));
        }
    }

    public void Dispose() => _run.Dispose();
}

/// <summary>Direct access to a store file, bypassing the store, to look at or tamper with what is on disk.</summary>
internal static class RawDb
{
    public static SqliteConnection Open(string path)
    {
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static void Execute(string path, string sql)
    {
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    public static List<string> Keys(string path)
    {
        using var c = Open(path);
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT key FROM prefs ORDER BY key";
        using var r = cmd.ExecuteReader();
        var keys = new List<string>();
        while (r.Read())
        {
            keys.Add(r.GetString(0));
        }

        return keys;
    }

    /// <summary>Makes every later insert or update of the prefs table fail, as a full disk would.</summary>
    public static void BreakWrites(string path) => Execute(
        path,
        "CREATE TRIGGER fail_insert BEFORE INSERT ON prefs BEGIN SELECT RAISE(ABORT, 'injected write failure'); END;"
        + "CREATE TRIGGER fail_update BEFORE UPDATE ON prefs BEGIN SELECT RAISE(ABORT, 'injected write failure'); END;");
}
