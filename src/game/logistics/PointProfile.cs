using System.Numerics;
using Shoreline.Platform;

namespace Nimbo_Systems.Shop_System;

/// <summary>A place where a shop puts one item at a time.</summary>
public class PointProfile : Behaviour
{
    public Vector3 pointPosition;

    /// <summary>Held from the spawn of an item until 5 s after its pickup.</summary>
    public bool isOccupied;

    public void SetPosition() => pointPosition = transform.position;

    public void SetOccupationStatus(bool set) => isOccupied = set;
}
