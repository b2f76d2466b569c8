using System.Text;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// A label's text as null-terminated UTF-8 for raylib, re-encoded only when the text changes (in place,
/// growing the buffer when needed). Rich-text tags such as &lt;b&gt; or &lt;color=#fff&gt; are dropped.
/// </summary>
public sealed class TextBuffer
{
    private byte[] _bytes = new byte[32];
    private string? _source;
    private bool _rich;
    private char[] _last = new char[32];
    private int _lastLength;
    private bool _hasLast;

    public byte[] Bytes => _bytes;

    /// <summary>Bytes of text, without the terminator.</summary>
    public int Length { get; private set; }

    /// <summary>Measured size at the font's base size (set by the renderer when <see cref="Changed"/>).</summary>
    public float BaseWidth;
    public float BaseHeight;

    /// <summary>True when the last <see cref="Update"/> re-encoded the text.</summary>
    public bool Changed { get; private set; }

    public void Update(string text, bool rich)
    {
        if (ReferenceEquals(text, _source) && rich == _rich)
        {
            Changed = false;
            return;
        }
        Update(text.AsSpan(), rich);
        _source = text;
    }

    /// <summary>Takes characters (a label's own buffer, say); re-encodes only when they differ from the last ones.</summary>
    public void Update(ReadOnlySpan<char> text, bool rich)
    {
        Changed = false;
        _source = null;
        if (_hasLast && rich == _rich && text.SequenceEqual(_last.AsSpan(0, _lastLength))) return;
        if (_last.Length < text.Length) _last = new char[Math.Max(text.Length, _last.Length * 2)];
        text.CopyTo(_last);
        _lastLength = text.Length;
        _hasLast = true;
        _rich = rich;
        Changed = true;
        var max = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (_bytes.Length < max) _bytes = new byte[Math.Max(max, _bytes.Length * 2)];
        if (!rich)
        {
            Length = Encoding.UTF8.GetBytes(text, _bytes);
        }
        else
        {
            var n = 0;
            var start = 0;
            for (var i = 0; i < text.Length; i++)
            {
                if (text[i] != '<') continue;
                var close = text[i..].IndexOf('>');
                if (close < 0) break;
                n += Encoding.UTF8.GetBytes(text[start..i], _bytes.AsSpan(n));
                i += close;
                start = i + 1;
            }
            if (start < text.Length) n += Encoding.UTF8.GetBytes(text[start..], _bytes.AsSpan(n));
            Length = n;
        }
        _bytes[Length] = 0;
    }

    /// <summary>Replaces the text with UTF-8 the caller formatted itself (no string involved).</summary>
    public void SetBytes(ReadOnlySpan<byte> utf8)
    {
        if (_bytes.Length < utf8.Length + 1) _bytes = new byte[Math.Max(utf8.Length + 1, _bytes.Length * 2)];
        utf8.CopyTo(_bytes);
        Length = utf8.Length;
        _bytes[Length] = 0;
        _source = null;
        _hasLast = false;
        Changed = true;
    }

    /// <summary>The text as a string (tests).</summary>
    public override string ToString() => Encoding.UTF8.GetString(_bytes, 0, Length);
}
