/*
 * Starts the built game as a child process under a Latin-1 locale and checks the raw bytes it
 * writes. Run returns the exit code and both outputs undecoded, so the test itself decides how to
 * decode them. One data folder carries the stored string from the first run to the dump.
 */
using System.Diagnostics;
using System.Text;
using PicQuiz.TestSupport;

namespace PicQuiz.Tests;

/// <summary>What the program writes to a pipe or a file is UTF-8, whatever character set the locale names.</summary>
public sealed class ConsoleOutputTests
{
    /// <summary>
    /// Throws on malformed input instead of substituting a replacement character. In Latin-1 the ñ
    /// of Español is the single byte F1, which followed by an o is not valid UTF-8.
    /// </summary>
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    [Fact]
    public void A_dump_and_an_error_under_a_Latin_1_locale_are_written_as_UTF_8()
    {
        var dir = Path.Combine(Path.GetTempPath(), "picquiz-console-" + Guid.NewGuid().ToString("N"));
        try
        {
            Assert.Equal(0, Run(["prefs", "set", "language", "string", "Español", "--data-dir", dir]).Code);

            var dump = Run(["prefs", "dump", "--data-dir", dir]);
            Assert.Equal(0, dump.Code);
            Assert.Contains("\"value\":\"Español\"", StrictUtf8.GetString(dump.Stdout), StringComparison.Ordinal);

            // The error message echoes the argument, which brings a non-ASCII letter to standard
            // error too.
            var wrong = Run(["--año"]);
            Assert.Equal(2, wrong.Code);
            Assert.Contains("unknown option '--año'", StrictUtf8.GetString(wrong.Stderr), StringComparison.Ordinal);
        }
        finally
        {
            if (Directory.Exists(dir))
            {
                Directory.Delete(dir, recursive: true);
            }
        }
    }

    /// <summary>Runs the built game with a Latin-1 locale; its exit code and the bytes of its two outputs.</summary>
    private static (int Code, byte[] Stdout, byte[] Stderr) Run(string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add(GameRunner.GameDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["LANG"] = "en_US.ISO-8859-1";
        // LC_ALL overrides LANG and the other locale variables, so none inherited from the test
        // run can win.
        psi.Environment["LC_ALL"] = "en_US.ISO-8859-1";
        using var p = Process.Start(psi)!;
        using var stdout = new MemoryStream();
        using var stderr = new MemoryStream();
        // Standard error is drained while standard output is read. Read one after the other, a
        // child blocked on a full error pipe would never close its output.
        var copyErr = p.StandardError.BaseStream.CopyToAsync(stderr);
        p.StandardOutput.BaseStream.CopyTo(stdout);
        copyErr.Wait();
        p.WaitForExit();
        return (p.ExitCode, stdout.ToArray(), stderr.ToArray());
    }
}
