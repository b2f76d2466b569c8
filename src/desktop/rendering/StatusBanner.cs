using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// A line along the bottom of the screen that the player must not miss, such as progress that is not
/// being saved. Re-encoded only when the line changes.
/// </summary>
internal sealed class StatusBanner
{
    private readonly TextBuffer _line = new();
    private bool _shown;

    public void Draw(UiRenderer ui, float scale, float screenWidth, float screenHeight)
    {
        var text = DesktopHooks.StatusLine?.Invoke();
        _shown = !string.IsNullOrEmpty(text);
        if (!_shown) return;
        _line.Update(text!, false);
        // long lines (they name a file) shrink to fit: a bold glyph is about 0.62 of the size wide
        var width = screenWidth - 24f * scale;
        var size = MathF.Min(20f * scale, width / (0.62f * Math.Max(1, text!.Length)));
        var height = 36f * scale;
        var rect = new ScreenRect(12f * scale, screenHeight - height - 10f * scale, width, height);
        ui.DrawText(_line, rect, size, TextAlign.Center, Color.Rgb(0xFFE066), true, Color.Rgb(0x5A0A0A, 235));
    }

    public bool Shown => _shown;
}
