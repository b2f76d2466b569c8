using System.Numerics;

namespace Shoreline.Platform.Rendering;

public enum Shape { Box, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>
/// What the renderer draws for an object: a lit primitive of a colour, sized by the object's transform
/// times <see cref="size"/>, placed at <see cref="offset"/> (local). Repeated visuals are batched.
/// </summary>
public sealed class Visual : Behaviour
{
    public Shape shape = Shape.Box;
    public Color color = Color.White;
    public Vector3 size = Vector3.One;
    public Vector3 offset;

    /// <summary>Draw a soft blob shadow on the ground under it (movable things).</summary>
    public bool blobShadow;

    /// <summary>Unlit (water highlights, markers on the ground).</summary>
    public bool unlit;
}

/// <summary>The camera: the renderer looks from this object along its forward.</summary>
public sealed class CameraRig : Behaviour
{
    public float fieldOfView = 45f;
    public Color background = Color.Rgb(0x8FD3F4);
}

/// <summary>A procedural low-poly figure posed from its animation controller (idle, walk, run, carrying, lying).</summary>
public sealed class CharacterRig : Behaviour
{
    public Animation.Animator? animator;
    public Color skin = Color.Rgb(0xF2C6A0);
    public Color shirt = Color.Rgb(0x2F80ED);
    public Color shorts = Color.Rgb(0x1C3D6E);
    public Color hair = Color.Rgb(0x3B2A1E);
    public float height = 1.7f;

    /// <summary>Name of the bool that lays the figure down, if any.</summary>
    public string lyingBool = "LayDown";

    /// <summary>Name of the float that says how fast the figure walks (0 still), if the state triggers are not used.</summary>
    public string speedFloat = "Speed";

    /// <summary>The layer whose weight raises the arms to carry.</summary>
    public int carryLayer = 1;
}
