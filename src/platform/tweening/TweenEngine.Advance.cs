/*
 * Carries every live tween one frame forward, walking the slots in the order they were taken. A
 * slot whose target is gone is released, one still in its delay is passed over, and one whose time
 * is up goes to Finish. For the rest, Begin fixes the start and end values once, and Apply blends
 * between them and writes the result to the target, so Begin has to come first. Ended slots stay
 * in the order until the compaction after the loop, which keeps the indices steady while callbacks
 * run.
 */
using System.Numerics;
using Shoreline.Platform.UI;

namespace Shoreline.Platform.Tweening;

/// <summary>Advancing: each live tween takes its start value once its delay is over, then its eased value every frame.</summary>
public sealed partial class TweenEngine
{
    internal void Advance()
    {
        var frame = _clock.FrameCount;
        var count = _order.Count; // tweens made in callbacks of this pass start next frame
        for (var i = 0; i < count; i++)
        {
            var idx = _order[i];
            ref var s = ref _slots[idx];
            // A callback earlier in this pass may have ended this tween while its entry is still
            // in the order.
            if (!s.Alive) continue;
            // Comes before anything reads or writes the target, so a removed object is not touched
            // by the steps below.
            if (TargetGone(ref s))
            {
                Release(idx);
                continue;
            }
            // Ticks since creation, delay included; the delay is taken off further down.
            var elapsed = Now(ref s) - s.Created;
            if (s.Kind == TweenKind.Delay)
            {
                // a delayed call fires in the first frame at which its time has passed, never in the frame it was made
                if (frame != s.CreatedFrame && elapsed >= s.DelayTicks + s.DurationTicks) Finish(idx);
                continue;
            }
            if (elapsed < s.DelayTicks) continue;
            // The start is read only now, after the delay, so a delayed move sets out from
            // wherever the target has got to by then.
            if (!s.Began) Begin(ref s);
            var t = elapsed - s.DelayTicks;
            // Also keeps a zero duration away from the divisions below.
            if (s.DurationTicks <= 0)
            {
                Finish(idx);
                continue;
            }
            // Whole plays completed: with a duration of 100 ticks and t = 130, plays is 1 and
            // within is 0.3; a Yoyo tween is then on its way back and applies 0.7.
            var plays = t / s.DurationTicks;
            // A loop count of zero or less never ends by time and repeats until something else
            // ends the tween.
            if (s.Loops > 0 && plays >= s.Loops)
            {
                Finish(idx);
                continue;
            }
            // The subtraction is done in whole ticks before the change to float, so a tween that
            // has looped for long does not lose precision.
            var within = (t - plays * s.DurationTicks) / (float)s.DurationTicks;
            var backwards = s.LoopType == LoopType.Yoyo && (plays & 1) == 1;
            Apply(ref s, backwards ? 1f - within : within, false);
        }
        // Has to wait for the end of the loop, because compacting shifts the entries the loop is
        // indexing.
        if (_book.Dirty) _book.Compact();
    }

    private static bool TargetGone(ref Slot s) =>
        (s.Transform != null && s.Transform.removed) || (s.Ui != null && s.Ui.isRemoved);

    private static void Begin(ref Slot s)
    {
        s.Began = true;
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
                s.Start = s.World ? t!.position : t!.localPosition;
                s.End = s.Relative ? s.Start + s.Value : s.Value;
                break;
            case TweenKind.MoveAxis:
                {
                    var p = s.World ? t!.position : t!.localPosition;
                    s.StartF = Component(p, s.Axis);
                    // Adds to EndF in place, so running Begin twice would add the start twice;
                    // Began prevents that.
                    if (s.Relative) s.EndF += s.StartF;
                    break;
                }
            case TweenKind.Jump:
                s.Start = t!.position;
                s.End = s.Relative ? s.Start + s.Value : s.Value;
                break;
            case TweenKind.Scale:
                s.Start = t!.localScale;
                s.End = s.Relative ? s.Start + s.Value : s.Value;
                break;
            case TweenKind.ScaleAxis:
                s.StartF = Component(t!.localScale, s.Axis);
                if (s.Relative) s.EndF += s.StartF;
                break;
            case TweenKind.Rotate:
                s.Start = s.World ? t!.eulerAngles : t!.localEulerAngles;
                // A relative turn keeps its full angle, so 720 spins twice, while an absolute one
                // is cut to the shorter way.
                s.End = s.Relative ? s.Start + s.Value : ShortestTarget(s.Start, s.Value);
                break;
            case TweenKind.Fill:
                s.StartF = ((UiImage)s.Ui!).fillAmount;
                if (s.Relative) s.EndF += s.StartF;
                break;
            case TweenKind.Text:
                // only writing in without a scramble keeps the old text's tail
                if (!s.Scramble) s.StartS = ((UiText)s.Ui!).text;
                break;
            case TweenKind.Float:
                // StartF came with the call, so only a relative end needs working out.
                if (s.Relative) s.EndF += s.StartF;
                break;
        }
    }

    /// <summary>
    /// Shifts each target angle by full turns to within 180 degrees of the start: from 350 to 10, d
    /// goes from -340 to 20 and the end becomes 370. The result may therefore lie outside 0 to 360.
    /// </summary>
    private static Vector3 ShortestTarget(Vector3 from, Vector3 to)
    {
        static float Near(float a, float b)
        {
            var d = (b - a) % 360f;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return a + d;
        }
        return new Vector3(Near(from.X, to.X), Near(from.Y, to.Y), Near(from.Z, to.Z));
    }

    private static float Component(Vector3 v, int axis) => axis == 0 ? v.X : axis == 1 ? v.Y : v.Z;

    private static Vector3 WithComponent(Vector3 v, int axis, float value) => axis switch
    {
        0 => new Vector3(value, v.Y, v.Z),
        1 => new Vector3(v.X, value, v.Z),
        _ => new Vector3(v.X, v.Y, value),
    };

    /// <summary>
    /// With atEnd, linear is used as the final factor without easing, so 1 lands on the exact
    /// target and a jump gets no arc.
    /// </summary>
    private void Apply(ref Slot s, float linear, bool atEnd)
    {
        var k = atEnd ? linear : Easing.Evaluate(s.Ease, linear);
        var t = s.Transform;
        switch (s.Kind)
        {
            case TweenKind.Move:
                {
                    var p = At(s.Start, s.End, k);
                    if (s.World) t!.position = p; else t!.localPosition = p;
                    break;
                }
            case TweenKind.MoveAxis:
                {
                    var v = At(s.StartF, s.EndF, k);
                    if (s.World) t!.position = WithComponent(t.position, s.Axis, v);
                    else t!.localPosition = WithComponent(t.localPosition, s.Axis, v);
                    break;
                }
            case TweenKind.Jump:
                {
                    var p = At(s.Start, s.End, k);
                    if (!atEnd)
                    {
                        // each jump is a parabola over its share of the time, peaking at the jump power
                        var f = linear * s.Jumps;
                        // Uses linear and not k, so all jumps last equally long whatever the ease:
                        // with 2 jumps, linear 0.25 gives f = 0.5 and the full power, and 0.5
                        // wraps f to 0, back on the line.
                        f -= MathF.Floor(f);
                        p.Y += s.JumpPower * 4f * f * (1f - f);
                    }
                    t!.position = p;
                    break;
                }
            case TweenKind.Scale:
                t!.localScale = At(s.Start, s.End, k);
                break;
            case TweenKind.ScaleAxis:
                t!.localScale = WithComponent(t.localScale, s.Axis, At(s.StartF, s.EndF, k));
                break;
            case TweenKind.Rotate:
                {
                    var e = At(s.Start, s.End, k);
                    if (s.World) t!.eulerAngles = e; else t!.localEulerAngles = e;
                    break;
                }
            case TweenKind.Fill:
                ((UiImage)s.Ui!).fillAmount = At(s.StartF, s.EndF, k);
                break;
            case TweenKind.Text:
                ShowText(ref s, (UiText)s.Ui!, k);
                break;
            case TweenKind.Float:
                try
                {
                    // If Catch swallows the exception, the tween goes on and calls the setter
                    // again next frame; otherwise it leaves Advance and ends the pass there.
                    s.Setter!(At(s.StartF, s.EndF, k));
                }
                catch (Exception ex) when (Catch != null && Catch(ex))
                {
                }
                break;
        }
    }

    // a + (b - a) * 1 is not always b in floats: the end is the exact target
    private static float At(float a, float b, float k) => k == 1f ? b : a + (b - a) * k;

    private static Vector3 At(Vector3 a, Vector3 b, float k) => k == 1f ? b : a + (b - a) * k;

    // Written into the label's own buffer: a frame of a text tween makes no string.
    private void ShowText(ref Slot s, UiText label, float k)
    {
        var target = s.EndS ?? "";
        // An ease that passes 1, as OutBack does, shows the whole text before the time is up.
        if (k >= 1f)
        {
            label.text = target;
            return;
        }
        var len = target.Length;
        // Rounds down, so a character counts only once fully reached: 5 characters at k = 0.5 give
        // 2.
        var reached = Math.Clamp((int)(k * len), 0, len);
        if (!s.Scramble)
        {
            // the rest of the old text stays until it is overwritten
            var start = s.StartS ?? "";
            if (reached == 0 && start.Length <= len)
            {
                label.text = start;
                return;
            }
            // With old text "score", target "winner" and 3 reached, the label shows "win" and then
            // "re". An old text no longer than reached leaves no tail.
            var tail = start.Length > reached ? start.AsSpan(reached) : ReadOnlySpan<char>.Empty;
            var shown = label.ShowChars(reached + tail.Length);
            target.AsSpan(0, reached).CopyTo(shown);
            tail.CopyTo(shown[reached..]);
            return;
        }
        // The label has the target's full length from the first frame; places not yet reached get
        // new random digits at every call.
        var chars = label.ShowChars(len);
        for (var i = 0; i < len; i++)
            chars[i] = i < reached ? target[i] : (char)('0' + _scramble.Next(10));
    }
}
