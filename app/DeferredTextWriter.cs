using System.Text;

namespace Ostrel.App;

/// <summary>Writes to the writer that <paramref name="open"/> gives, asked for only when something is written.</summary>
internal sealed class DeferredTextWriter(Func<TextWriter> open) : TextWriter
{
    private TextWriter? _inner;

    public override Encoding Encoding => Inner.Encoding;

    private TextWriter Inner => _inner ??= open();

    public override void Write(char value) => Inner.Write(value);

    public override void Write(string? value) => Inner.Write(value);

    public override void Write(char[] buffer, int index, int count) => Inner.Write(buffer, index, count);

    public override void WriteLine() => Inner.WriteLine();

    public override void WriteLine(string? value) => Inner.WriteLine(value);

    public override void Flush() => Inner.Flush();
}
