using System.Numerics;
using Shoreline.Platform.UI;

namespace Shoreline.Platform.Tweening;

/// <summary>The kinds of tween there are to make, each a slot filled in from the pool.</summary>
public sealed partial class TweenEngine
{
    public TweenHandle Move(Transform t, Vector3 to, float duration, bool world = true)
    {
        var h = New(TweenKind.Move, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        Aim(h.Slot, t.gameObject);
        s.Value = to;
        s.World = world;
        return h;
    }

    /// <summary>Moves one axis (0 x, 1 y, 2 z).</summary>
    public TweenHandle MoveAxis(Transform t, int axis, float to, float duration, bool world = true)
    {
        var h = New(TweenKind.MoveAxis, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        Aim(h.Slot, t.gameObject);
        s.Axis = (byte)axis;
        s.EndF = to;
        s.World = world;
        return h;
    }

    /// <summary>Jumps to a world point: arcs of the given height, ending exactly on the point.</summary>
    public TweenHandle Jump(Transform t, Vector3 to, float power, int jumps, float duration)
    {
        var h = New(TweenKind.Jump, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        Aim(h.Slot, t.gameObject);
        s.Value = to;
        s.JumpPower = power;
        s.Jumps = Math.Max(1, jumps);
        s.World = true;
        return h;
    }

    public TweenHandle Scale(Transform t, Vector3 to, float duration)
    {
        var h = New(TweenKind.Scale, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        Aim(h.Slot, t.gameObject);
        s.Value = to;
        return h;
    }

    public TweenHandle ScaleAxis(Transform t, int axis, float to, float duration)
    {
        var h = New(TweenKind.ScaleAxis, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        Aim(h.Slot, t.gameObject);
        s.Axis = (byte)axis;
        s.EndF = to;
        return h;
    }

    /// <summary>Rotates to Euler angles in degrees (world or local).</summary>
    public TweenHandle Rotate(Transform t, Vector3 eulerTo, float duration, bool world = true)
    {
        var h = New(TweenKind.Rotate, duration);
        ref var s = ref _slots[h.Slot];
        s.Transform = t;
        Aim(h.Slot, t.gameObject);
        s.Value = eulerTo;
        s.World = world;
        return h;
    }

    public TweenHandle Fill(UiImage image, float to, float duration)
    {
        var h = New(TweenKind.Fill, duration);
        ref var s = ref _slots[h.Slot];
        s.Ui = image;
        Aim(h.Slot, image.gameObject);
        s.EndF = to;
        return h;
    }

    /// <summary>Writes the target text in from the left; with scramble, characters not yet reached show random digits.</summary>
    public TweenHandle Text(UiText label, string to, float duration, bool scramble = true)
    {
        var h = New(TweenKind.Text, duration);
        ref var s = ref _slots[h.Slot];
        s.Ui = label;
        Aim(h.Slot, label.gameObject);
        s.EndS = to;
        s.Scramble = scramble;
        return h;
    }

    /// <summary>A float from one value to another, handed to a setter every frame.</summary>
    public TweenHandle Float(float from, float to, float duration, Action<float> setter)
    {
        var h = New(TweenKind.Float, duration);
        ref var s = ref _slots[h.Slot];
        s.StartF = from;
        s.EndF = to;
        s.Setter = setter;
        return h;
    }

    /// <summary>A callback after a delay on unscaled time, owned by no object.</summary>
    public TweenHandle DelayedCall(float delay, Action callback)
    {
        var h = New(TweenKind.Delay, delay);
        ref var s = ref _slots[h.Slot];
        s.OnComplete = callback;
        s.Ease = Ease.Linear;
        SetUnscaled(ref s, true);
        return h;
    }

    /// <summary>The same with a state handed to the callback.</summary>
    public TweenHandle DelayedCall(float delay, Action<object> callback, object state)
    {
        var h = DelayedCall(delay, null!);
        ref var s = ref _slots[h.Slot];
        s.OnComplete = null;
        s.OnCompleteWith = callback;
        s.CompleteState = state;
        return h;
    }
}
