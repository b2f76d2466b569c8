using System.Numerics;
using Shoreline.Platform;

namespace Shoreline.Desktop.Rendering;

/// <summary>How the lit shader treats an instance.</summary>
public enum ShadeMode { Lit = 0, Unlit = 1, SoftDisc = 2 }

/// <summary>
/// The instances of one mesh in one frame: world matrix (System.Numerics row-vector order), colour and shading.
/// Grows as needed and never shrinks, so a steady scene allocates nothing.
/// </summary>
public sealed class InstanceList
{
    private Matrix4x4[] _worlds;
    private Color[] _colors;
    private ShadeMode[] _modes;

    public InstanceList(int capacity = 64)
    {
        capacity = Math.Max(capacity, 4);
        _worlds = new Matrix4x4[capacity];
        _colors = new Color[capacity];
        _modes = new ShadeMode[capacity];
    }

    public int Count { get; private set; }

    public void Clear() => Count = 0;

    public void Add(in Matrix4x4 world, Color color, ShadeMode mode = ShadeMode.Lit)
    {
        if (Count == _worlds.Length)
        {
            Array.Resize(ref _worlds, Count * 2);
            Array.Resize(ref _colors, Count * 2);
            Array.Resize(ref _modes, Count * 2);
        }
        _worlds[Count] = world;
        _colors[Count] = color;
        _modes[Count] = mode;
        Count++;
    }

    public ref readonly Matrix4x4 World(int i) => ref _worlds[i];
    public Vector3 Position(int i) => _worlds[i].Translation;
    public Color ColorOf(int i) => _colors[i];
    public ShadeMode ModeOf(int i) => _modes[i];
}
