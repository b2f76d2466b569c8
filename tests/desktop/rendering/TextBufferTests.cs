/*
 * Checks that TextBuffer encodes a label to bytes, drops rich text tags when asked, and does the
 * work again only when the text or the rich flag differs from the last Update. Changed tells the
 * outcome of the latest Update alone.
 */
using Shoreline.Desktop.Rendering;

namespace Shoreline.Tests.Desktop.Rendering;

public sealed class TextBufferTests
{
    [Theory]
    [InlineData("$1,250", false, "$1,250")]
    [InlineData("<b>BUY</b> $5", true, "BUY $5")]
    [InlineData("<color=#FFD700>Gold</color>", true, "Gold")]
    [InlineData("a < b", true, "a < b")] // an unclosed bracket is text
    [InlineData("<b>x</b>", false, "<b>x</b>")] // without rich text tags are text
    [InlineData("Café €5", false, "Café €5")]
    public void Text_is_encoded_for_raylib_with_rich_tags_dropped(string text, bool rich, string shown)
    {
        var b = new TextBuffer();
        b.Update(text, rich);
        Assert.Equal(shown, b.ToString());
        // The byte after the text must be zero, because raylib reads C strings that end there.
        // Length does not count it.
        Assert.Equal(0, b.Bytes[b.Length]);
    }

    [Fact]
    public void The_text_is_re_encoded_only_when_it_changes()
    {
        var b = new TextBuffer();
        b.Update("$10", false);
        Assert.True(b.Changed);
        b.Update("$10", false);
        Assert.False(b.Changed);
        b.Update(new string("$10".AsSpan()), false); // equal text in a new string
        Assert.False(b.Changed);
        b.Update("$1,000,000,000 and then some more", false);
        Assert.True(b.Changed);
        Assert.Equal("$1,000,000,000 and then some more", b.ToString());
    }

    [Fact]
    public void Characters_from_a_label_buffer_are_re_encoded_only_when_they_change_and_make_no_garbage()
    {
        var b = new TextBuffer();
        var chars = "$1234".ToCharArray();
        b.Update(chars, false);
        Assert.True(b.Changed);
        b.Update(chars, false);
        Assert.False(b.Changed);
        // The same array is edited in place, so a comparison by reference would miss the change.
        chars[2] = '9';
        b.Update(chars, false);
        Assert.True(b.Changed);
        Assert.Equal("$1934", b.ToString());
        b.Update("$1934", false); // the same text as a string
        Assert.False(b.Changed);
        // The characters are equal, but the rich flag is part of what is compared.
        b.Update(chars, true);
        Assert.True(b.Changed);

        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 200; i++)
        {
            // Writes to places 1 to 4 and keeps the "$"; the loop ends on "$6789".
            chars[1 + i % 4] = (char)('0' + i % 10);
            b.Update(chars, true);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(new string(chars), b.ToString());
    }
}
