using System.Text.Unicode;
using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// F3's corner readout: frames per second and the cap they are held to, frame time and draw calls. The text is formatted straight into
/// UTF-8 a few times a second, and only when a number changed, so showing it allocates nothing.
/// </summary>
internal sealed class DebugOverlay
{
    private const double Interval = 0.25;

    private readonly TextBuffer _line = new();
    private readonly byte[] _scratch = new byte[160];
    private double _windowTime;
    private int _windowFrames;
    private int _fps = -1, _tenthsMs = -1, _draws = -1, _instances = -1, _cap = -1;

    public bool Visible { get; set; }

    /// <summary>The frames a second the window is held to (0: none), shown beside the measured rate.</summary>
    public int Cap { get; set; }

    /// <summary>Counts a frame of <paramref name="seconds"/>; refreshes the text when the interval is over.</summary>
    public void Tick(double seconds, int drawCalls, int instances)
    {
        _windowTime += seconds;
        _windowFrames++;
        if (_windowTime < Interval && _fps >= 0) return;
        var fps = _windowTime > 0 ? (int)Math.Round(_windowFrames / _windowTime) : 0;
        var tenths = _windowFrames > 0 ? (int)Math.Round(_windowTime * 10000.0 / _windowFrames) : 0;
        _windowTime = 0;
        _windowFrames = 0;
        if (fps == _fps && tenths == _tenthsMs && drawCalls == _draws && instances == _instances && Cap == _cap) return;
        _fps = fps;
        _cap = Cap;
        _tenthsMs = tenths;
        _draws = drawCalls;
        _instances = instances;
        var ok = Cap > 0
            ? Utf8.TryWrite(_scratch, $"{fps} fps (cap {Cap})   {tenths / 10}.{tenths % 10} ms   {drawCalls} draw calls   {instances} instances", out var written)
            : Utf8.TryWrite(_scratch, $"{fps} fps (no cap)   {tenths / 10}.{tenths % 10} ms   {drawCalls} draw calls   {instances} instances", out written);
        if (ok)
            _line.SetBytes(_scratch.AsSpan(0, written));
    }

    /// <summary>
    /// Where the readout prints: in the top-left corner below the row of corner buttons (their faces and lips
    /// end 75 reference pixels down), so it never prints over SETTINGS.
    /// </summary>
    public static ScreenRect Area(float scale) => new(10f * scale, 82f * scale, 660f * scale, 34f * scale);

    public void Draw(UiRenderer ui, float scale)
    {
        if (!Visible || _line.Length == 0) return;
        ui.DrawText(_line, Area(scale), 20f * scale, TextAlign.Left, Color.Rgb(0xFFFFFF), true, Color.Rgb(0x000000, 220));
    }
}
