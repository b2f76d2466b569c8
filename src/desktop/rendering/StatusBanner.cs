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
        var rect = Area(scale, screenWidth, screenHeight);
        var size = MathF.Min(20f * scale, rect.Width / (0.62f * Math.Max(1, text!.Length)));
        ui.DrawText(_line, rect, size, TextAlign.Center, Color.Rgb(0xFFE066), true, Color.Rgb(0x5A0A0A, 235));
    }

    /// <summary>The strip along the bottom edge the line prints in.</summary>
    public static ScreenRect Area(float scale, float screenWidth, float screenHeight)
    {
        var height = 36f * scale;
        return new ScreenRect(12f * scale, screenHeight - height - 10f * scale, screenWidth - 24f * scale, height);
    }

    public bool Shown => _shown;
}
