using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Desktop.Rendering;

/// <summary>
/// What one frame draws in 3D: per mesh, the floor's layers, the opaque and the see-through instances, plus
/// the soft ground shadows (drawn with the flat plane mesh).
/// </summary>
public sealed class DrawList
{
    public const int MeshCount = 6;

    public DrawList()
    {
        Ground = new InstanceList[MeshCount];
        Opaque = new InstanceList[MeshCount];
        Transparent = new InstanceList[MeshCount];
        Hidden = new InstanceList[MeshCount];
        for (var i = 0; i < MeshCount; i++)
        {
            Hidden[i] = new InstanceList(16);
            Ground[i] = new InstanceList(8);
            Opaque[i] = new InstanceList(256);
            Transparent[i] = new InstanceList(64);
        }
    }

    /// <summary>Opaque layers of the floor, drawn first and without a depth test.</summary>
    public InstanceList[] Ground { get; }
    public InstanceList[] Opaque { get; }
    public InstanceList[] Transparent { get; }
    public InstanceList Shadows { get; } = new(128);

    /// <summary>Opaque parts of figures that show through what hides them, in <see cref="HiddenColor"/>; drawn after the opaque pass.</summary>
    public InstanceList[] Hidden { get; }
    public Color HiddenColor { get; set; } = Color.White;

    public Color Background { get; set; } = Color.Rgb(0x8FD3F4);

    /// <summary>The colour the frame is cleared to: the camera's clear colour, or the background.</summary>
    public Color ClearColor { get; set; } = Color.Rgb(0x8FD3F4);
    public bool HasCamera { get; set; }

    public InstanceList OpaqueOf(Shape shape) => Opaque[(int)shape];
    public InstanceList TransparentOf(Shape shape) => Transparent[(int)shape];

    /// <summary>The list an instance of this colour goes to.</summary>
    public InstanceList For(Shape shape, Color color, bool ground = false) =>
        color.A < 255 ? Transparent[(int)shape] : ground ? Ground[(int)shape] : Opaque[(int)shape];

    public void Clear()
    {
        for (var i = 0; i < MeshCount; i++)
        {
            Ground[i].Clear();
            Opaque[i].Clear();
            Transparent[i].Clear();
            Hidden[i].Clear();
        }
        Shadows.Clear();
        HasCamera = false;
    }

    public int InstanceCount
    {
        get
        {
            var n = Shadows.Count;
            for (var i = 0; i < MeshCount; i++) n += Ground[i].Count + Opaque[i].Count + Transparent[i].Count + Hidden[i].Count;
            return n;
        }
    }
}
