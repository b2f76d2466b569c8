using System.Collections;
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

    protected override void OnActivate() => StartRoutine("ScaleUpChildObject");

    /// <summary>No further sub-item grows; one already scaling finishes its tween.</summary>
    public void StopGenerating() => StopRoutine("ScaleUpChildObject");

    private IEnumerator ScaleUpChildObject()
    {
        for (var i = 0; i < _childOfStack.Count; i++)
        {
            var c = _childOfStack[i];
            c.gameObject.SetActive(true);
            if (_stackProfile != null) _stackProfile._unlockedNo += 1;
            c.DoScale(new Vector3(0.7f, 0.7f, 0.7f), 0.5f).SetEase(Ease.OutBack);
            yield return Wait.Seconds(0.5f);
        }
    }
}
