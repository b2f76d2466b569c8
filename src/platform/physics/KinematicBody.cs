using System.Numerics;
using Shoreline.Platform.Services;

namespace Shoreline.Platform.Physics;

/// <summary>
/// A body moved by the game: a requested position (and rotation) is taken at the physics step, after every
/// OnPhysicsStep. The renderer interpolates between the last two steps.
/// </summary>
public sealed class KinematicBody : Behaviour
{
    // Pending requests and interpolation state belong to this body alone: a pooled copy starts without them.
    [NotCopied] private Vector3? _requestedPosition;
    [NotCopied] private Quaternion? _requestedRotation;

    /// <summary>Pose after the previous and the latest physics step, for render interpolation.</summary>
    public Vector3 previousPosition { get; internal set; }
    public Vector3 currentPosition { get; internal set; }
    [NotCopied] internal bool hasStepped;

    public Vector3 position => transform.position;

    public void MovePosition(Vector3 worldPosition) => _requestedPosition = worldPosition;

    public void MoveRotation(Quaternion worldRotation) => _requestedRotation = worldRotation;

    /// <summary>
    /// Puts the body somewhere at once: no pending move is taken, and it is drawn there from now on rather
    /// than on its way from where it was over the next physics step.
    /// </summary>
    public void Teleport(Vector3 worldPosition)
    {
        transform.position = worldPosition;
        _requestedPosition = null;
        previousPosition = currentPosition = worldPosition;
    }

    /// <summary>Applies the requested pose; called by the physics world at each step.</summary>
    internal void ApplyRequested()
    {
        previousPosition = hasStepped ? currentPosition : transform.position;
        if (_requestedPosition is { } p) transform.position = p;
        if (_requestedRotation is { } r) transform.rotation = r;
        _requestedPosition = null;
        _requestedRotation = null;
        currentPosition = transform.position;
        hasStepped = true;
    }
}
