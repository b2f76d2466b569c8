using System.Numerics;

namespace Shoreline.Platform.Navigation;

/// <summary>
/// Walks its object to a destination over the scene's navigation grid, at <see cref="speed"/> on x/z, keeping
/// its height and turning toward where it goes by at most <see cref="angularSpeed"/>. It stops once the rest of
/// the path is within <see cref="stoppingDistance"/>. Switched off, it leaves the object to tweens; moved by
/// something else meanwhile, it finds its path again from where it stands.
/// </summary>
public sealed class NavAgent : Behaviour
{
    public float speed = 2f;

    /// <summary>Largest turn per second, in degrees (zero or less: the agent never turns).</summary>
    public float angularSpeed = 360f;

    public float stoppingDistance = 0.1f;

    /// <summary>Held in place while true; the path is kept.</summary>
    public bool isStopped;

    /// <summary>Turns the object toward its heading while walking.</summary>
    public bool updateRotation = true;

    private Vector3[] _corners = new Vector3[8];
    private int _cornerCount;
    private int _next;
    private int _version;
    private Vector3 _lastPosition;
    private bool _partial;
    private bool _turned;
    private Quaternion _lastRotation;
    private float _lastYaw;

    /// <summary>Where the game asked it to go.</summary>
    public Vector3 destination { get; private set; }
    public bool hasDestination { get; private set; }

    public bool hasPath => _cornerCount > 0;

    /// <summary>Paths are found at once, so never pending.</summary>
    public bool pathPending => false;

    /// <summary>The path ends elsewhere than the destination (inside an obstacle, off the grid or unreachable).</summary>
    public bool isPathPartial => _cornerCount > 0 && _partial;

    /// <summary>Where the path ends: the destination or the nearest point that can be reached.</summary>
    public Vector3 pathEnd => _cornerCount > 0 ? WithY(_corners[_cornerCount - 1], transform.position.Y) : transform.position;

    /// <summary>The corner it walks toward now.</summary>
    public Vector3 steeringTarget => _next < _cornerCount ? WithY(_corners[_next], transform.position.Y) : pathEnd;

    /// <summary>Displacement per second in the last frame; zero when it did not move.</summary>
    public Vector3 velocity { get; internal set; }

    /// <summary>Length of the rest of the path on x/z; zero without a path.</summary>
    public float remainingDistance => _cornerCount == 0 ? 0f : Remaining(transform.position);

    /// <summary>Has a path and the rest of it is within the stopping distance.</summary>
    public bool hasArrived => _cornerCount > 0 && Remaining(transform.position) <= stoppingDistance + ArrivalSlack;

    // Rounding leaves the last step a hair short of the stopping distance; that counts as there.
    private const float ArrivalSlack = 1e-4f;

    public int cornerCount => _cornerCount;

    public Vector3 GetCorner(int index) =>
        (uint)index < (uint)_cornerCount ? _corners[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>Sets the destination and finds the path now. False when there is no walkable ground to walk on.</summary>
    public bool SetDestination(Vector3 target)
    {
        destination = target;
        hasDestination = true;
        return Repath(scene.Navigation);
    }

    /// <summary>Forgets the destination and the path.</summary>
    public void ResetPath()
    {
        hasDestination = false;
        _cornerCount = 0;
        _next = 0;
        _partial = false;
        velocity = Vector3.Zero;
    }

    /// <summary>
    /// Puts the object at a position at once (a body on it is drawn there at once too); a destination it had
    /// is kept and the path found again from there.
    /// </summary>
    public bool Warp(Vector3 position)
    {
        if (GetComponent<Physics.KinematicBody>() is { } body) body.Teleport(position);
        else transform.position = position;
        velocity = Vector3.Zero;
        _lastPosition = position;
        if (hasDestination) return Repath(scene.Navigation);
        return true;
    }

    private bool Repath(NavigationWorld world)
    {
        var pos = transform.position;
        _lastPosition = pos;
        _next = 0;
        var ok = world.FindPath(pos, destination, ref _corners, out _cornerCount, out _partial);
        _version = world.Version;
        return ok;
    }

    internal void Tick(float dt, NavigationWorld world)
    {
        var pos = transform.position;
        if (isStopped || dt <= 0f)
        {
            velocity = Vector3.Zero;
            return;
        }
        if (hasDestination && (_version != world.Version || Moved(pos)))
        {
            Repath(world);
            pos = transform.position;
        }
        if (_cornerCount == 0)
        {
            velocity = Vector3.Zero;
            return;
        }
        var remaining = Remaining(pos);
        var budget = MathF.Min(MathF.Max(0f, speed) * dt, remaining - stoppingDistance);
        if (remaining <= stoppingDistance + ArrivalSlack || budget <= 0f)
        {
            velocity = Vector3.Zero;
            _lastPosition = pos;
            return;
        }
        var p = pos;
        while (budget > 0f && _next < _cornerCount)
        {
            var target = WithY(_corners[_next], pos.Y);
            var d = Vector3.Distance(p, target);
            if (d <= budget)
            {
                p = target;
                budget -= d;
                _next++;
            }
            else
            {
                p += (target - p) * (budget / d);
                budget = 0f;
            }
        }
        var heading = p - pos;
        transform.position = p;
        _lastPosition = p;
        velocity = heading / dt;
        if (updateRotation && angularSpeed > 0f)
        {
            // Face the leg ahead, so a corner reached exactly this frame does not leave it looking back.
            var look = _next < _cornerCount ? WithY(_corners[_next], p.Y) - p : heading;
            if (look.X * look.X + look.Z * look.Z < 1e-10f) look = heading;
            Turn(look, angularSpeed * dt);
        }
    }

    private void Turn(Vector3 look, float maxDegrees)
    {
        if (look.X * look.X + look.Z * look.Z < 1e-10f) return;
        var rotation = transform.rotation;
        float current;
        // The yaw of the rotation it set last frame is known: no need to take it apart again.
        if (_turned && rotation == _lastRotation) current = _lastYaw;
        else
        {
            var f = Vector3.Transform(Vector3.UnitZ, rotation);
            current = MathF.Atan2(f.X, f.Z) * MathUtil.Rad2Deg;
        }
        var wanted = MathF.Atan2(look.X, look.Z) * MathUtil.Rad2Deg;
        var delta = wanted - current;
        delta -= 360f * MathF.Floor((delta + 180f) / 360f);
        if (MathF.Abs(delta) < 1e-4f && _turned && rotation == _lastRotation) return;
        if (delta > maxDegrees) delta = maxDegrees;
        else if (delta < -maxDegrees) delta = -maxDegrees;
        var yaw = current + delta;
        transform.rotation = Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, 0f, 0f);
        _lastRotation = transform.rotation;
        _lastYaw = yaw;
        _turned = true;
    }

    private bool Moved(Vector3 pos)
    {
        var dx = pos.X - _lastPosition.X;
        var dz = pos.Z - _lastPosition.Z;
        return dx * dx + dz * dz > 1e-8f;
    }

    private float Remaining(Vector3 pos)
    {
        if (_next >= _cornerCount) return 0f;
        var total = DistanceXZ(pos, _corners[_next]);
        for (var i = _next + 1; i < _cornerCount; i++) total += DistanceXZ(_corners[i - 1], _corners[i]);
        return total;
    }

    private static float DistanceXZ(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }

    private static Vector3 WithY(Vector3 v, float y) => new(v.X, y, v.Z);
}
