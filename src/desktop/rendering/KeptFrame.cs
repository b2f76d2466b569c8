using System.Numerics;
using Raylib_cs;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// A copy of a finished frame in a texture, for a paused window to show again at the cost of one quad
/// instead of the whole scene. Taken from the back buffer before it is presented.
/// </summary>
internal sealed class KeptFrame : IDisposable
{
    private Texture2D _texture;

    public bool Held => _texture.Id != 0;

    /// <summary>Keeps what the back buffer holds now (the HUD's batch flushed first, so it is in the copy).</summary>
    public void Take()
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            Forget();
            _texture = Raylib.LoadTextureFromImage(image);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Presents the kept copy as a whole frame, stretched over the window.</summary>
    public void Show()
    {
        Raylib.BeginDrawing();
        // the copy covers the whole window: no clear (a clear costs a software renderer a pass over every sample)
        if (Held)
        {
            var source = new Rectangle(0, 0, _texture.Width, _texture.Height);
            var target = new Rectangle(0, 0, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.DrawTexturePro(_texture, source, target, Vector2.Zero, 0f, Color.White);
        }
        Raylib.EndDrawing();
    }

    public void Forget()
    {
        if (!Held) return;
        Raylib.UnloadTexture(_texture);
        _texture = default;
    }

    public void Dispose() => Forget();
}
