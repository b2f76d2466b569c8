using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

namespace VARNEL_DATA.Scripts.Stack_Tween_System;

/// <summary>The end of the chain: a table stack that fills a slot per arriving object and counts them.</summary>
public class StackThree : Behaviour
{
    public List<Transform> populatedObjects = new();
    public Transform[] childObjects = Array.Empty<Transform>();
    public int totalPopulated;
    public int totalCashGenerated;
    public Vector3 nextLandingPos;

    protected override void OnStart()
    {
        foreach (var slot in childObjects) slot.localScale = Vector3.Zero;
    }

    /// <summary>
    /// Reserves the next slot and returns where the arriving object lands: on that slot. A full table says
    /// so and returns the last landing place again.
    /// </summary>
    public Vector3 StartPopulation()
    {
        if (totalPopulated >= childObjects.Length)
        {
            Engine.Log.Info("This table is full");
            return nextLandingPos;
        }
        var slot = childObjects[totalPopulated];
        slot.DoScale(Vector3.One, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCubic);
        totalPopulated += 1;
        totalCashGenerated += 1;
        populatedObjects.Add(slot);
        nextLandingPos = slot.position;
        return nextLandingPos;
    }
}
