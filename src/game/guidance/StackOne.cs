using System.Collections;
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Physics;
using Shoreline.Platform.Tweening;

namespace VARNEL_DATA.Scripts.Stack_Tween_System;

/// <summary>
/// The source of the chain: reveals one slot every 3 s (slot 0 never) and, when the attendant walks in,
/// hands what it has revealed to <see cref="stackTwo"/>. It fills only once.
/// </summary>
public class StackOne : Behaviour
{
    public List<Transform> populatedObjects = new();
    public List<Vector3> originalChildPositions = new();
    public Transform[] childObjects = Array.Empty<Transform>();
    public int totalPopulated;
    public int totalMovedCounter;
    public StackTwo? stackTwo;

    private Action? _reset;

    protected override void OnStart()
    {
        foreach (var slot in childObjects) slot.localScale = Vector3.Zero;
        InvokeRepeating("StartPopulation", 1.5f, 3.0f);
        foreach (var slot in childObjects) originalChildPositions.Add(slot.position);
    }

    private void StartPopulation()
    {
        totalPopulated += 1;
        // A stack of fewer than two slots has nothing to reveal: stop instead of running off its end.
        if (totalPopulated >= childObjects.Length)
        {
            CancelInvoke("StartPopulation");
            return;
        }
        var slot = childObjects[totalPopulated];
        slot.DoScale(Vector3.One, 0.5f).SetEase(Ease.OutCubic);
        populatedObjects.Add(slot);
        if (totalPopulated == childObjects.Length - 1)
        {
            Engine.Log.Info("stop population");
            CancelInvoke("StartPopulation");
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.PLAYER)) return;
        CancelInvoke("StartPopulation");
        StartRoutine("MovePopulatedToTarget");
    }

    private IEnumerator MovePopulatedToTarget()
    {
        if (populatedObjects.Count == 0) yield break;
        for (var i = 0; i < populatedObjects.Count; i++)
        {
            var slot = populatedObjects[i];
            var landing = stackTwo != null ? stackTwo.StartPopulation() : slot.position;
            slot.DoJump(landing, 5.0f, 1, 0.5f).OnComplete(() => slot.gameObject.SetActive(false));
            totalMovedCounter += 1;
            if (totalMovedCounter == populatedObjects.Count)
            {
                _reset ??= ResetScriptData;
                Tween.DelayedCall(0.5f, _reset);
            }
            yield return Wait.Seconds(Engine.Random.Range(0.05f, 0.1f));
        }
    }

    /// <summary>Back to the recorded positions; the slots stay hidden and full-sized, and nothing refills.</summary>
    public void ResetScriptData()
    {
        totalMovedCounter = 0;
        for (var i = 0; i < childObjects.Length && i < originalChildPositions.Count; i++)
            childObjects[i].position = originalChildPositions[i];
    }
}
