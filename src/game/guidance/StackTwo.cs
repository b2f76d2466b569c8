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
        var moving = Movings.Take();
        moving.stack = this;
        StartRoutine(moving, "MovePopulatedToTarget");
    }

    // Kept so a hand-over allocates nothing: the routine objects, and a landing handed the slot it hides.
    private static readonly RoutinePool<Moving> Movings = new(() => new Moving());
    private static readonly Action<object> HideSlot = static o => ((Transform)o).gameObject.SetActive(false);

    /// <summary>Hands the populated objects on to the next stack, one every 0.05 to 0.1 s.</summary>
    private sealed class Moving : Routine
    {
        private int _state, _i, _count;
        public StackTwo? stack;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            var st = stack!;
            if (_state == 0)
            {
                // What arrives while this hand-over runs waits for the next one.
                _count = st.populatedObjects.Count;
                _i = 0;
                _state = 1;
            }
            else _i++;
            if (_i < _count)
            {
                var slot = st.populatedObjects[_i];
                var landing = st.stackThree != null ? st.stackThree.StartPopulation() : slot.position;
                slot.DoJump(landing, 5.0f, 1, 0.5f).OnComplete(HideSlot, slot);
                Current = Wait.Seconds(Engine.Random.Range(0.05f, 0.1f));
                return true;
            }
            Current = null;
            stack = null;
            return false;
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
