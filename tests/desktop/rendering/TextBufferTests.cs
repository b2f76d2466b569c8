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
}
