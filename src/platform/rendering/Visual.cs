using System.Numerics;

namespace Shoreline.Platform.Rendering;

public enum Shape { Box, Sphere, Cylinder, Capsule, Plane, Cone }

/// <summary>
/// What the renderer draws for an object: a lit primitive of a colour, sized by the object's transform
/// times <see cref="size"/>, placed at <see cref="offset"/> (local). Repeated visuals are batched.
/// </summary>
public sealed class Visual : Behaviour
{
    // Every change is counted on the transform, so a renderer that kept this visual's geometry builds it again.
    private Shape _shape = Shape.Box;
    private Color _color = Color.White;
    private Vector3 _size = Vector3.One;
    private Vector3 _offset;
    private bool _blobShadow, _unlit, _ground;

    public Shape shape { get => _shape; set => Set(ref _shape, value); }
    public Color color { get => _color; set => Set(ref _color, value); }
    public Vector3 size { get => _size; set => Set(ref _size, value); }
    public Vector3 offset { get => _offset; set => Set(ref _offset, value); }

    /// <summary>Draw a soft blob shadow on the ground under it (movable things).</summary>
    public bool blobShadow { get => _blobShadow; set => Set(ref _blobShadow, value); }

    /// <summary>Unlit (water highlights, markers on the ground).</summary>
    public bool unlit { get => _unlit; set => Set(ref _unlit, value); }

    /// <summary>
    /// Part of the floor itself (sand, wet sand, the sea): drawn before everything that stands on it, lowest
    /// layer first, without a depth test. Only for flat layers that nothing shown sinks into; a see-through
    /// colour is drawn as any other see-through visual.
    /// </summary>
    public bool ground { get => _ground; set => Set(ref _ground, value); }

    private void Set<T>(ref T field, T value)
    {
        field = value;
        Touch();
    }
}

/// <summary>The camera: the renderer looks from this object along its forward.</summary>
public sealed class CameraRig : Behaviour
{
    public float fieldOfView = 45f;
    public Color background = Color.Rgb(0x8FD3F4);

    /// <summary>
    /// What the frame shows where nothing is drawn, when it is not the background (which also tints the far
    /// haze): a camera that only ever looks down at the ground can show the ground's own colour here instead of
    /// painting a layer over the whole screen. Clear (alpha 0) means the background.
    /// </summary>
    public Color clearColor = Color.Clear;
}

/// <summary>
/// A procedural low-poly figure posed from its animation controller (idle, walk, run, carrying, lying). Which
/// parameters mean what is the scene's choice: it names them here; an empty name reads nothing.
/// </summary>
public sealed class CharacterRig : Behaviour
{
    public Animation.Animator? animator;
    public Color skin = Color.Rgb(0xF2C6A0);
    public Color shirt = Color.Rgb(0x2F80ED);
    public Color shorts = Color.Rgb(0x1C3D6E);
    public Color hair = Color.Rgb(0x3B2A1E);
    public float height = 1.7f;

    /// <summary>
    /// Where something stands in front of the figure, its shape shows through in <see cref="hiddenColor"/>; what
    /// its object carries (the visuals under it) is drawn with it.
    /// </summary>
    public bool showWhenHidden;

    public Color hiddenColor = Color.White;

    /// <summary>Name of the bool that lays the figure down, if any.</summary>
    public string lyingBool = "";

    /// <summary>Name of the float that says how fast the figure walks (0 still), if the state triggers are not used.</summary>
    public string speedFloat = "";

    /// <summary>Name of the float that chooses standing (at or below <see cref="walkThreshold"/>) or walking, if any.</summary>
    public string walkFloat = "";

    public float walkThreshold = 0.5f;

    /// <summary>Name of the float that scales how fast the figure's transitions play (unset or 0: normal pace), if any.</summary>
    public string playbackFloat = "";

    /// <summary>Seconds the figure takes to lie down (or get up) at normal pace.</summary>
    public float lieDownSeconds = 0.5f;

    /// <summary>Turn of the lying figure about the vertical, in degrees (0: head toward the object's -Z).</summary>
    public float lyingYaw;

    /// <summary>How high the lying figure's back rests above the object's origin, in world units.</summary>
    public float lyingLift;

    /// <summary>Ground speed (units a second) the walk cycle is made for; the legs then keep step with how fast the figure really goes. 0: a fixed pace.</summary>
    public float walkCycleSpeed;

    /// <summary>The layer whose weight raises the arms to carry.</summary>
    public int carryLayer = 1;

    /// <summary>0 standing, 1 lying; eases between them as the lying bool changes.</summary>
    public float lieAmount { get; private set; }

    /// <summary>How fast the figure went over the ground in the last frame, smoothed.</summary>
    public float groundSpeed { get; private set; }

    /// <summary>Whether the walk float says walking, and the scene time at which that last changed.</summary>
    public bool walking { get; private set; }

    public float walkingSince { get; private set; }

    private Vector3 _lastPosition;
    private bool _hasLast;

    // The parameters' ids and whether they are named, worked out again only when a name is set to another
    // string (the names themselves are not read each frame).
    private string? _walkName, _lyingName, _playbackName;
    private int _walkId, _lyingId, _playbackId;
    private bool _walkNamed, _lyingNamed, _playbackNamed;

    private static bool Named(string name, ref string? named, ref int id, ref bool isNamed)
    {
        if (!ReferenceEquals(name, named))
        {
            isNamed = name.Length > 0;
            id = Animation.Animator.StringToHash(name);
            named = name;
        }
        return isNamed;
    }

    protected override void OnUpdate()
    {
        var anim = animator ?? GetComponent<Animation.Animator>();
        var dt = scene.Clock.DeltaTime;
        var pos = transform.position;
        if (_hasLast && dt > 0f)
        {
            var d = pos - _lastPosition;
            // standing still (lying on a lounger, say) is exactly 0 without the root and the division
            var speed = d.X == 0f && d.Z == 0f ? 0f : MathF.Sqrt(d.X * d.X + d.Z * d.Z) / dt;
            groundSpeed += (speed - groundSpeed) * MathF.Min(1f, dt * 12f);
        }
        _lastPosition = pos;
        _hasLast = true;
        if (anim == null) return;

        var walk = Named(walkFloat, ref _walkName, ref _walkId, ref _walkNamed) && anim.GetFloat(_walkId) > walkThreshold;
        if (walk != walking)
        {
            walking = walk;
            walkingSince = scene.Clock.Time;
        }

        var lie = Named(lyingBool, ref _lyingName, ref _lyingId, ref _lyingNamed) && anim.GetBool(_lyingId);
        var pace = Named(playbackFloat, ref _playbackName, ref _playbackId, ref _playbackNamed) ? anim.GetFloat(_playbackId) : 1f;
        if (!(pace > 0f)) pace = 1f;
        // lying down or standing up for good stays so for any finite step forward (no division needed)
        var moved = dt * pace;
        if ((lie ? lieAmount == 1f : lieAmount == 0f) && moved >= 0f && moved < float.PositiveInfinity) return;
        var step = lieDownSeconds > 0f ? moved / lieDownSeconds : 1f;
        lieAmount = lie ? MathF.Min(1f, lieAmount + step) : MathF.Max(0f, lieAmount - step);
    }
}
