using System.Numerics;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;

/// <summary>
/// Grows a shop item's sub-items one by one while it waits to be picked up.
/// <see cref="_stackProfile"/> is internal so the scene builder (same assembly) can set it.
/// </summary>
public class StackEnabler : Behaviour
{
    public List<Transform> _childOfStack = new();
    internal StackObjectProfile? _stackProfile;

    protected override void OnActivate()
    {
        var growing = Growings.Take();
        growing.enabler = this;
        StartRoutine(growing, "ScaleUpChildObject");
    }

    /// <summary>No further sub-item grows; one already scaling finishes its tween.</summary>
    public void StopGenerating() => StopRoutine("ScaleUpChildObject");

    // A pooled item gets its fields from the template at every spawn: the routine objects are kept in a static.
    private static readonly RoutinePool<Growing> Growings = new(() => new Growing());

    /// <summary>Grows the sub-items one every 0.5 s.</summary>
    private sealed class Growing : Routine
    {
        private int _state, _i;
        public StackEnabler? enabler;

        public override void Reset()
        {
            _state = 0;
            Current = null;
        }

        public override bool MoveNext()
        {
            if (_state == 0)
            {
                _i = 0;
                _state = 1;
            }
            else _i++;
            var e = enabler!;
            if (_i < e._childOfStack.Count)
            {
                var c = e._childOfStack[_i];
                c.gameObject.SetActive(true);
                if (e._stackProfile != null) e._stackProfile._unlockedNo += 1;
                c.DoScale(new Vector3(0.7f, 0.7f, 0.7f), 0.5f).SetEase(Ease.OutBack);
                Current = Wait.Seconds(0.5f);
                return true;
            }
            Current = null;
            enabler = null;
            return false;
        }
    }
}
