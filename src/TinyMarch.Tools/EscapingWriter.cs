using System.Globalization;
using System.Text;

namespace TinyMarch.Tools;

/// <summary>
/// Writes through to another writer with every control character but the line ends written as an escape
/// (<c>\u0000</c>), so that a name or message taken from a broken file cannot break a line or drive the terminal.
/// </summary>
internal sealed class EscapingWriter(TextWriter inner) : TextWriter
{
    public override Encoding Encoding => inner.Encoding;

    public override void Write(char value)
    {
        if (value == '\n' || !char.IsControl(value))
            inner.Write(value);
        else
            inner.Write("\\u" + ((int)value).ToString("x4", CultureInfo.InvariantCulture));
    }

    public override void Write(string? value)
    {
        if (value is null)
            return;
        foreach (var c in value)
            Write(c);
    }

    public override void WriteLine(string? value)
    {
        Write(value);
        inner.WriteLine();
    }

    public override void WriteLine() => inner.WriteLine();

    public override void Flush() => inner.Flush();
}
