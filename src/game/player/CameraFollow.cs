/*
 * Each late update closes part of the X and Z gap to the target plus offset, keeping the current
 * Y.
 */
using System.Numerics;
using Shoreline.Platform;

/// <summary>Keeps the camera trailing its target at a fixed height.</summary>
public class CameraFollow : Behaviour
{
    public Transform? target;
    public float smoothSpeed = 0.125f;
    public Vector3 offset;

    protected override void OnLateUpdate()
    {
        if (target == null) return;
        var dt = scene.Clock.DeltaTime;
        var desired = target.position + offset;
        var current = transform.position;
        // A 0.02 s frame closes 6% of the gap; the clamp keeps a long frame from overshooting.
        var x = current.X + (desired.X - current.X) * MathUtil.Clamp01(dt * 3.0f);
        // The share here is per call, 12.5% by default.
        var z = current.Z + (desired.Z - current.Z) * MathUtil.Clamp01(smoothSpeed);
        transform.position = new Vector3(x, current.Y, z);
    }
}
