using System.Diagnostics;
using System.Numerics;
using Raylib_cs;
using Shoreline.Platform;
using RColor = Raylib_cs.Color;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// Renders one frame of any scene: the 3D world from the scene's camera, then the UI over it, then the debug
/// overlay. It also gives the scene's UI the camera's projection so world-anchored elements follow their objects.
/// </summary>
internal sealed class FrameRenderer : IDisposable
{
    private readonly SceneCollector _collector = new();
    private readonly DrawList _list = new();
    private readonly UiCollector _ui = new();
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _uiRenderer;
    private readonly Func<Vector3, Vector2?> _worldToScreen;
    private EdgeSmoothing? _smoothing;
    private bool _smoothEdges;
    private Scene? _lastScene;
    private RColor _clearColor = new(0, 0, 0, 255);

    /// <summary>Needs the window open; a font rasterised beforehand saves start-up time.</summary>
    public FrameRenderer(FontAtlas? font = null)
    {
        _scene = new SceneRenderer();
        _uiRenderer = new UiRenderer(font);
        _worldToScreen = _collector.Camera.WorldToScreen;
    }

    /// <summary>
    /// Smooths the edges of the 3D picture in one pass over it (the anti-aliasing for a window without
    /// multisampling); off leaves the pixels as drawn.
    /// </summary>
    public bool SmoothEdges
    {
        get => _smoothEdges;
        set
        {
            if (value && _smoothing == null)
            {
                _smoothing = new EdgeSmoothing(); // kept once made: switching back and forth is free
                if (!_smoothing.IsValid) Engine.Log.Error("the edge-smoothing shader did not compile; edges are drawn as they are");
            }
            _smoothEdges = value && _smoothing!.IsValid;
        }
    }

    public DebugOverlay Overlay { get; } = new();
    public StatusBanner Banner { get; } = new();
    public bool ShaderValid => _scene.ShaderValid;
    public string FontName => _uiRenderer.FontName;

    /// <summary>Draw calls of the last frame: the instanced 3D draws plus the HUD batch.</summary>
    public int DrawCalls { get; private set; }

    public int Instances => _list.InstanceCount;

    /// <summary>Triangles sent to the GPU by the last frame (after culling).</summary>
    public int Triangles => (_scene.Geometry.Ground.IndexCount + _scene.Geometry.Opaque.IndexCount + _scene.Geometry.Transparent.IndexCount) / 3;
    public DrawList DrawList => _list;

    /// <summary>What the last frame drew in 3D, after culling, and from where.</summary>
    public SceneGeometry Geometry => _scene.Geometry;
    public RenderCamera Camera => _collector.Camera;

    /// <summary>Seconds the last frame spent deciding what to draw: the 3D scene, then the UI.</summary>
    public double CollectSeconds { get; private set; }
    public double UiCollectSeconds { get; private set; }

    /// <summary>Lets the scene's UI project world points with this renderer's camera (cached delegate).</summary>
    public void Attach(Scene scene)
    {
        if (!ReferenceEquals(scene.Ui.WorldToScreen, _worldToScreen)) scene.Ui.WorldToScreen = _worldToScreen;
        if (!ReferenceEquals(scene, _lastScene))
        {
            _lastScene = scene;
            _uiRenderer.ForgetTexts();
        }
    }

    /// <summary>
    /// Draws the frame; with a path, the finished picture (HUD included) is also written there as PNG, and
    /// with <paramref name="keep"/> it is also copied there (a paused window shows it again).
    /// </summary>
    public bool Render(Scene scene, double frameSeconds, string? screenshotPath = null, KeptFrame? keep = null)
    {
        Attach(scene);
        var w = Raylib.GetScreenWidth();
        var h = Raylib.GetScreenHeight();

        // The clear goes out first, in last frame's colour, and is sent on at once: the rasteriser's threads
        // clear the screen while this one walks the scene. A colour that changed is laid on again (seldom).
        Raylib.BeginDrawing();
        var smoothing = _smoothEdges ? _smoothing : null;
        smoothing?.Begin(w, h);
        ScreenClear.Clear(_clearColor);
        ScreenClear.Flush();
        var start = Stopwatch.GetTimestamp();
        _collector.Collect(scene, _list, w, h);
        var collected = Stopwatch.GetTimestamp();
        // world labels keep out of what is drawn over the UI after it, as they keep out of the HUD
        var keepClear = scene.Ui.KeepClear;
        keepClear.Clear();
        if (Overlay.Visible) keepClear.Add(DebugOverlay.Area(scene.Ui.Scale));
        if (!string.IsNullOrEmpty(DesktopHooks.StatusLine?.Invoke())) keepClear.Add(StatusBanner.Area(scene.Ui.Scale, w, h));
        _ui.Collect(scene);
        CollectSeconds = Stopwatch.GetElapsedTime(start, collected).TotalSeconds;
        UiCollectSeconds = Stopwatch.GetElapsedTime(collected).TotalSeconds;
        var tint = _ui.List.Tint;
        var bg = UiDrawList.MixRgb(_list.ClearColor, tint, tint.A / 255f);
        if (bg.R != _clearColor.R || bg.G != _clearColor.G || bg.B != _clearColor.B)
        {
            _clearColor = new RColor(bg.R, bg.G, bg.B, (byte)255);
            ScreenClear.Recolor(_clearColor);
        }
        _scene.Draw(_list, _collector.Camera, tint);
        smoothing?.End();
        _uiRenderer.Draw(_ui.List);
        Overlay.Draw(_uiRenderer, scene.Ui.Scale);
        Banner.Draw(_uiRenderer, scene.Ui.Scale, w, h);
        var quads = _uiRenderer.Quads;
        DrawCalls = _scene.DrawCalls + (quads > 0 ? 1 + quads / 8192 : 0);
        Overlay.Tick(frameSeconds, DrawCalls, _list.InstanceCount);

        keep?.Take();
        var saved = true;
        if (screenshotPath != null) saved = Capture(screenshotPath);
        // Sent on before the swap: under software OpenGL a frame whose last batch goes out with the swap
        // itself took 0.4 to 0.6 ms longer (the bare mesh gains nothing from it, having one batch).
        ScreenClear.Flush();
        Raylib.EndDrawing();
        return saved;
    }

    /// <summary>Writes what is on the back buffer now, flushing the HUD batch first so it is in the picture.</summary>
    public static bool Capture(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            return Raylib.ExportImage(image, path);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>
    /// Runs the pure part of a frame once (what to draw, geometry, layout) without a window, so its code is
    /// compiled while the window is still opening.
    /// </summary>
    public static void Rehearse(Scene scene, float width, float height)
    {
        var collector = new SceneCollector();
        var list = new DrawList();
        collector.Collect(scene, list, width, height);
        new SceneGeometry().Build(list, collector.Camera);
        new UiCollector().Collect(scene);
    }

    public void Dispose()
    {
        _uiRenderer.Dispose();
        _scene.Dispose();
        _smoothing?.Dispose();
    }
}
