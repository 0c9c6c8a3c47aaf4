using System.Text;

namespace PicQuiz;

/// <summary>
/// A writer that makes the one it writes to on first use. Setting up the console's writers takes several
/// milliseconds, so a run that writes nothing to the console (a game that logs elsewhere, or only later)
/// does not wait for them at its start.
/// </summary>
internal sealed class DeferredWriter(Func<TextWriter> make) : TextWriter
{
    private readonly Lazy<TextWriter> _target = new(make, LazyThreadSafetyMode.ExecutionAndPublication);

    public override Encoding Encoding => _target.Value.Encoding;

    public override IFormatProvider FormatProvider => _target.Value.FormatProvider;

    [System.Diagnostics.CodeAnalysis.AllowNull]
    public override string NewLine
    {
        get => _target.Value.NewLine;
        set => _target.Value.NewLine = value;
    }

    public override void Write(char value) => _target.Value.Write(value);

    public override void Write(char[] buffer, int index, int count) => _target.Value.Write(buffer, index, count);

    public override void Write(ReadOnlySpan<char> buffer) => _target.Value.Write(buffer);

    public override void Write(string? value) => _target.Value.Write(value);

    public override void WriteLine() => _target.Value.WriteLine();

    public override void WriteLine(string? value) => _target.Value.WriteLine(value);

    public override void Flush()
    {
        if (_target.IsValueCreated)
        {
            _target.Value.Flush();
        }
    }
}
