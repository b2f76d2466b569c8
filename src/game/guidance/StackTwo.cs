using System.Collections;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Tweening;

namespace VARNEL_DATA.Scripts.Stack_Tween_System;

/// <summary>
/// The middle of the chain: takes the source's objects into its slots and, when its volume meets a bed's
/// collider, hands them on to <see cref="stackThree"/>.
/// </summary>
public class StackTwo : Behaviour
{
    public List<Transform> populatedObjects = new();
    public Transform[] childObjects = Array.Empty<Transform>();
    public int totalPopulated;
    public Vector3 nextLandingPos;
    public StackThree? stackThree;

    protected override void OnStart()
    {
        foreach (var slot in childObjects) slot.localScale = Vector3.Zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.BedCollider)) return;
        Engine.Log.Info("Collided with bed");
        StartRoutine("MovePopulatedToTarget");
    }

    private IEnumerator MovePopulatedToTarget()
    {
        if (populatedObjects.Count == 0) yield break;
        // What arrives while this hand-over runs waits for the next one.
        var count = populatedObjects.Count;
        for (var i = 0; i < count; i++)
        {
            var slot = populatedObjects[i];
            var landing = stackThree != null ? stackThree.StartPopulation() : slot.position;
            slot.DoJump(landing, 5.0f, 1, 0.5f).OnComplete(() => slot.gameObject.SetActive(false));
            yield return Wait.Seconds(Engine.Random.Range(0.05f, 0.1f));
        }
    }

    /// <summary>
    /// Reserves the next slot for an arriving object and returns where it lands: on that slot, which starts
    /// to grow as the 0.5 s jump ends. With every slot used, the last landing place is returned again and
    /// nothing is revealed or recorded.
    /// </summary>
    public Vector3 StartPopulation()
    {
        if (totalPopulated >= childObjects.Length) return nextLandingPos;
        var slot = childObjects[totalPopulated];
        slot.DoScale(Vector3.One, 0.5f).SetDelay(0.5f).SetEase(Ease.OutCubic);
        totalPopulated += 1;
        populatedObjects.Add(slot);
        nextLandingPos = slot.position;
        return nextLandingPos;
    }
}
