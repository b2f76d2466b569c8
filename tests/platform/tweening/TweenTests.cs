/*
 * Checks tweens by stepping a scene through frames of fixed length and reading back positions,
 * scales, rotations, texts and fill amounts at known times. Tests start from a new scene, often
 * through Build, and make tweens with the Do calls on a target or directly on scene.Tweens.
 * Expected numbers come from Reference or from linear arithmetic, so a changed curve or timing
 * shows as a wrong value. Handles, ids and callbacks are judged by return values, call logs and
 * the live counts in scene.Tweens. Time passes only through Frame and Frames, so the number of
 * frames run before an assertion is part of what it expects.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Tweening;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Platform.Tweening;

/// <summary>
/// xUnit runs the classes of one collection one after another. Engine and Tween are reached
/// statically here, so running beside another class of this collection would let tests disturb each
/// other.
/// </summary>
[Collection("Scene")]
public sealed class TweenTests
{
    // 0.05 s frames make every sampled fraction of a one-second tween exact
    private const float Dt = 0.05f;
    /// <summary>
    /// Slack for values read in mid-tween. Many end values are compared without it, because a
    /// finished tween has to land on its target exactly.
    /// </summary>
    private const float Tol = 1e-4f;

    /// <summary>
    /// Gives a scene holding one object at the given place, with one frame already run. A test
    /// makes its tweens after that, so the frames it then runs count from the tween's creation.
    /// </summary>
    private static (Scene, Transform) Build(Vector3 at = default)
    {
        var scene = Fixture.NewScene();
        var t = scene.Create("T").transform;
        t.position = at;
        scene.Frame(Dt);
        return (scene, t);
    }

    /// <summary>
    /// Works the curve out in double, apart from the engine's own code, so an engine error cannot
    /// hide in the expectation. At t = 0.5 it gives 0.75 for OutQuad, 0.875 for OutCubic and about
    /// 1.0877 for OutBack, which passes 1 before it comes back. An ease without a formula throws,
    /// so a theory row with a new ease needs its formula here first.
    /// </summary>
    private static double Reference(Ease ease, double t)
    {
        const double s = 1.70158;
        // Runs from -1 to 0 over the tween, so the terms in u vanish at t = 1 and the curve ends
        // on 1.
        var u = t - 1.0;
        return ease switch
        {
            Ease.Linear => t,
            Ease.OutQuad => 1.0 - (1.0 - t) * (1.0 - t),
            Ease.OutCubic => 1.0 + u * u * u,
            Ease.OutBack => 1.0 + (s + 1.0) * u * u * u + s * u * u,
            _ => throw new ArgumentOutOfRangeException(nameof(ease)),
        };
    }

    /// <summary>
    /// Object a carries three kinds of tween, made in between those of other objects, and one of
    /// them shares its id with a tween of b. The release has to go by target: going by id would end
    /// moveB as well.
    /// </summary>
    [Fact]
    public void Ending_an_objects_tweens_ends_those_of_its_object_only_whatever_their_kind_or_id()
    {
        var (scene, a) = Build();
        var b = scene.Create("B").transform;
        var label = scene.Create("Label").AddComponent<UiText>();
        var fill = scene.Create("Fill").AddComponent<UiImage>();
        var moveA = scene.Tweens.Move(a, new Vector3(1f, 0f, 0f), 1f);
        var scaleA = scene.Tweens.Scale(a, new Vector3(2f), 1f).SetId("shared");
        var moveB = scene.Tweens.Move(b, new Vector3(0f, 0f, 1f), 1f).SetId("shared");
        var text = scene.Tweens.Text(label, "123", 1f);
        var fillUp = scene.Tweens.Fill(fill, 1f, 1f);
        var rotateA = scene.Tweens.Rotate(a, new Vector3(0f, 90f, 0f), 1f);

        scene.Tweens.ReleaseTargeting(a.gameObject);
        Assert.False(scene.Tweens.IsActive(moveA));
        Assert.False(scene.Tweens.IsActive(scaleA));
        Assert.False(scene.Tweens.IsActive(rotateA));
        Assert.True(scene.Tweens.IsActive(moveB));
        Assert.True(scene.Tweens.IsActive(text));
        Assert.True(scene.Tweens.IsActive(fillUp));
        Assert.Equal(1, scene.Tweens.CountWithId("shared"));
        // -1 marks an object with no tween left in its chain.
        Assert.Equal(-1, a.gameObject.firstTween);

        scene.Tweens.ReleaseTargeting(label.gameObject);
        Assert.False(scene.Tweens.IsActive(text));
        Assert.True(scene.Tweens.IsActive(fillUp));
        scene.Frames(25, Dt);
        // No frame ran between making and releasing a's tweens, so a must still be at its start,
        // neither moved nor jumped to the end.
        Assert.Equal(Vector3.Zero, a.position);
        Assert.Equal(1f, b.position.Z, Tol);
        Assert.Equal(1f, fill.fillAmount, Tol);
        Assert.Equal(-1, b.gameObject.firstTween); // ended tweens leave their object's chain
    }

    /// <summary>
    /// Twenty frames make one second, so 5 frames sample t = 0.25, where OutBack is about 0.8174
    /// and X about 8.174. At 18 frames OutBack is about 1.0143 and X about 10.143, which would
    /// catch eased progress being clamped to 1.
    /// </summary>
    [Theory]
    [InlineData(Ease.OutBack, 5)]
    [InlineData(Ease.OutBack, 10)]
    [InlineData(Ease.OutBack, 15)]
    [InlineData(Ease.OutBack, 18)]
    [InlineData(Ease.OutQuad, 5)]
    [InlineData(Ease.OutQuad, 10)]
    [InlineData(Ease.OutCubic, 10)]
    [InlineData(Ease.Linear, 7)]
    public void Eased_values_match_the_formulas(Ease ease, int frames)
    {
        Engine.Reset();
        var (scene, t) = Build();
        t.DoMoveX(10f, 1f).SetEase(ease);
        scene.Frames(frames, Dt);
        Assert.Equal(10.0 * Reference(ease, frames / 20.0), t.position.X, Tol);
    }

    [Fact]
    public void The_default_ease_is_quad_out()
    {
        Engine.Reset();
        var (scene, t) = Build();
        t.DoMoveX(10f, 1f);
        scene.Frames(10, Dt);
        // 10 × (1 − 0.5²) = 7.5. At the same moment Linear would give 5, OutCubic 8.75 and OutBack
        // about 10.88, so one sample is enough to tell the default from the others.
        Assert.Equal(7.5f, t.position.X, Tol);
    }

    [Fact]
    public void Back_out_overshoots_the_end_by_a_tenth_then_settles_on_it()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var done = 0;
        t.DoMoveX(10f, 1f).SetEase(Ease.OutBack).OnComplete(() => done++);
        var samples = new List<float>();
        for (var i = 0; i < 100; i++)
        {
            scene.Frame(0.01f);
            samples.Add(t.position.X);
        }
        // The curve turns where 3(s + 1)u² + 2su = 0, that is at u ≈ -0.42 or t ≈ 0.58, and its
        // value there is about 1.1. With 0.01 s frames that is index 57, since index 0 is read
        // after the first frame.
        var peak = samples.IndexOf(samples.Max());
        Assert.InRange(samples[peak], 10.99f, 11.01f); // 1.70158 is the overshoot of 10 %
        Assert.InRange(peak, 50, 70);
        // Stops short of index 99, the last sample. There the tween has ended and must be exactly
        // 10, while the samples before it must still lie above 10.
        for (var i = peak + 1; i < 99; i++) Assert.True(samples[i] <= samples[i - 1] && samples[i] > 10f, $"sample {i}");
        Assert.Equal(10f, samples[^1]);
        Assert.Equal(1, done);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_delay_has_passed()
    {
        Engine.Reset();
        var (scene, t) = Build();
        t.DoMoveX(10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear);
        scene.Frames(5, Dt);
        // Moving the object during the delay tells the two possible start values apart. A start of
        // 4, read after the delay, gives 4 + (10 − 4) × 0.5 = 7 half-way; a start of 0, read at
        // creation, would give 5.
        t.position = new Vector3(4f, 1f, 2f);
        // Nine frames in all are 0.45 s, one frame short of the end of the delay.
        scene.Frames(4, Dt);
        Assert.Equal(new Vector3(4f, 1f, 2f), t.position); // untouched during the delay
        scene.Frames(11, Dt); // 0.5 s of delay, 0.5 s of the tween
        Assert.Equal(7f, t.position.X, Tol);
        Assert.Equal(1f, t.position.Y);
        scene.Frames(10, Dt);
        Assert.Equal(new Vector3(10f, 1f, 2f), t.position);
    }

    /// <summary>
    /// The target turns into an offset although SetRelative is called after the tween was made,
    /// because no frame has run in between. From (5, 1, 0), "MoveY" by 2 ends at y = 3 with x and z
    /// kept. The object has no parent, so its local and world positions agree.
    /// </summary>
    [Theory]
    [InlineData("Move", 6f, 2f, 3f)]
    [InlineData("MoveY", 5f, 3f, 0f)]
    [InlineData("LocalMoveZ", 5f, 1f, -2f)]
    public void Relative_moves_end_at_the_start_plus_the_offset(string kind, float x, float y, float z)
    {
        Engine.Reset();
        var (scene, t) = Build(new Vector3(5f, 1f, 0f));
        var h = kind switch
        {
            "Move" => t.DoMove(new Vector3(1f, 1f, 3f), 1f),
            "MoveY" => t.DoMoveY(2f, 1f),
            _ => t.DoLocalMoveZ(-2f, 1f),
        };
        h.SetRelative();
        scene.Frames(25, Dt);
        Assert.Equal(new Vector3(x, y, z), t.position);
    }

    /// <summary>
    /// Local (0, 1, 1) under a parent at x = 10 is world (10, 1, 1). The rows for MoveX and
    /// LocalMoveX both aim at 12, but the first ends at world x 12 and the second at 22, which
    /// shows the space each one works in.
    /// </summary>
    [Theory]
    [InlineData("MoveX", 12f, 12f, 1f, 1f, 1f, 1f)]
    [InlineData("MoveY", 12f, 10f, 12f, 1f, 1f, 1f)]
    [InlineData("MoveZ", 12f, 10f, 1f, 12f, 1f, 1f)]
    [InlineData("LocalMoveX", 12f, 22f, 1f, 1f, 1f, 1f)]
    [InlineData("LocalMoveY", 12f, 10f, 12f, 1f, 1f, 1f)]
    [InlineData("ScaleX", 3f, 10f, 1f, 1f, 3f, 1f)]
    [InlineData("ScaleY", 3f, 10f, 1f, 1f, 1f, 3f)]
    [InlineData("ScaleZ", 3f, 10f, 1f, 1f, 1f, 1f)]
    public void One_axis_tweens_leave_the_other_axes_alone(string kind, float to, float wx, float wy, float wz, float sx, float sy)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var parent = scene.Create("Parent").transform;
        parent.position = new Vector3(10f, 0f, 0f);
        var t = scene.Create("T", parent).transform;
        t.localPosition = new Vector3(0f, 1f, 1f);
        scene.Frame(Dt);
        _ = kind switch
        {
            "MoveX" => t.DoMoveX(to, 1f),
            "MoveY" => t.DoMoveY(to, 1f),
            "MoveZ" => t.DoMoveZ(to, 1f),
            "LocalMoveX" => t.DoLocalMoveX(to, 1f),
            "LocalMoveY" => t.DoLocalMoveY(to, 1f),
            "ScaleX" => t.DoScaleX(to, 1f),
            "ScaleY" => t.DoScaleY(to, 1f),
            _ => t.DoScaleZ(to, 1f),
        };
        scene.Frames(21, Dt);
        Assert.Equal(new Vector3(wx, wy, wz), t.position);
        // The rows carry only the x and y scales. The z scale is expected to stay 1 except in the
        // ScaleZ row, where it is the target.
        var sz = kind == "ScaleZ" ? to : 1f;
        Assert.Equal(new Vector3(sx, sy, sz), t.localScale);
    }

    [Fact]
    public void Whole_scale_and_rotation_tweens_reach_their_ends()
    {
        Engine.Reset();
        var (scene, t) = Build();
        // Two tweens of different kinds run on one transform at the same time, and neither may end
        // or slow the other. Half-way that means a scale of 1.5 and a turn of 45 degrees.
        t.DoScale(2f, 1f).SetEase(Ease.Linear);
        t.DoRotate(new Vector3(0f, 90f, 0f), 1f).SetEase(Ease.Linear);
        scene.Frames(10, Dt);
        Assert.Equal(1.5f, t.localScale.Y, Tol);
        Assert.Equal(45f, t.eulerAngles.Y, 1e-3f);
        scene.Frames(10, Dt);
        Assert.Equal(new Vector3(2f), t.localScale);
        Assert.Equal(90f, t.eulerAngles.Y, 1e-3f);
        // A quarter turn about Y brings forward onto +X. This checks the direction that results
        // and not just the angle read back.
        Assert.Equal(1f, t.forward.X, 1e-5f);
    }

    [Fact]
    public void Kill_by_id_stops_those_tweens_without_their_callbacks()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var other = scene.Create("O").transform;
        var calls = new List<string>();
        t.DoMoveX(10f, 1f).SetId("a").SetEase(Ease.Linear).OnComplete(() => calls.Add("a1"));
        t.DoMoveY(10f, 1f).SetId("a").SetEase(Ease.Linear).OnComplete(() => calls.Add("a2"));
        other.DoMoveX(10f, 1f).SetId("b").OnComplete(() => calls.Add("b"));
        scene.Frames(10, Dt);

        // Kill returns how many tweens it ended, so a second call with the same id finds none. The
        // target stays where it was, at half of 10 on both axes, neither finished nor put back.
        Assert.Equal(2, Tween.Kill("a"));
        Assert.Equal(0, Tween.Kill("a"));
        // Another second lets the tween with id "b" finish, which shows that the kill left it
        // running.
        scene.Frames(20, Dt);
        Assert.Equal(new Vector3(5f, 5f, 0f), t.position);
        Assert.Equal(new[] { "b" }, calls);
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void Complete_by_id_jumps_each_tween_to_its_end_and_runs_its_callback_once()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var calls = new List<string>();
        t.DoMoveX(10f, 1f).SetId("a").OnComplete(() => calls.Add("move"));
        t.DoScale(3f, 1f).SetId("a").OnComplete(() => calls.Add("scale"));
        // Still waiting out its delay when Complete is called, so it has not moved at all yet. It
        // must nevertheless jump to -4 and run its callback.
        t.DoMoveZ(-4f, 1f).SetId("a").SetDelay(5f).OnComplete(() => calls.Add("delayed"));
        t.DoMoveY(2f, 1f).SetId("b").SetEase(Ease.Linear);
        scene.Frames(10, Dt);

        Assert.Equal(3, Tween.Complete("a"));
        Assert.Equal(new[] { "move", "scale", "delayed" }, calls);
        Assert.Equal(10f, t.position.X);
        Assert.Equal(-4f, t.position.Z);
        Assert.Equal(1f, t.position.Y, Tol); // another id: untouched
        Assert.Equal(new Vector3(3f), t.localScale);

        // Two more seconds let the "b" tween finish, and would reveal a completed tween that went
        // on running or called back again.
        scene.Frames(40, Dt);
        Assert.Equal(3, calls.Count);
        Assert.Equal(0, Tween.Complete("a"));
        Assert.Equal(2f, t.position.Y);
    }

    /// <summary>
    /// Ids are handed out in the order moved, fourth, third, first, second. A list kept in the
    /// order of the SetId calls would complete them in that order, while creation order is what is
    /// expected.
    /// </summary>
    [Fact]
    public void Ids_set_in_any_order_complete_in_the_order_the_tweens_were_made()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var calls = new List<string>();
        var first = t.DoMoveX(1f, 1f).OnComplete(() => calls.Add("first"));
        var second = t.DoMoveY(1f, 1f).OnComplete(() => calls.Add("second"));
        var third = t.DoMoveZ(1f, 1f).OnComplete(() =>
        {
            calls.Add("third");
            t.DoScale(2f, 1f).SetId("a").OnComplete(() => calls.Add("made by a callback"));
        });
        var moved = t.DoScaleX(2f, 1f).SetId("a").OnComplete(() => calls.Add("moved"));
        var fourth = t.DoScaleY(2f, 1f).SetId("a").OnComplete(() => calls.Add("fourth"));
        third.SetId("a");
        // A second OnComplete replaces the first, otherwise "first" would be logged twice. The new
        // callback kills fourth while Complete is still working through the id, so fourth must be
        // neither completed nor counted.
        first.SetId("a").OnComplete(() =>
        {
            calls.Add("first");
            fourth.Kill();
        });
        second.SetId("a");
        // A new id takes the tween out of the old one, so completing "a" leaves it alone.
        moved.SetId("b");

        // The four are first, second, third and fourth. Complete then returns 3 because fourth is
        // killed on the way. The scale tween that third's callback makes under "a" is not swept up
        // by the running call, and is the one still counted afterwards.
        Assert.Equal(4, scene.Tweens.CountWithId("a"));
        Assert.Equal(3, Tween.Complete("a"));
        Assert.Equal(new[] { "first", "second", "third" }, calls);
        Assert.Equal(1, scene.Tweens.CountWithId("a"));
        Assert.Equal(1, scene.Tweens.CountWithId("b"));
        Assert.Equal(1, Tween.Kill("a"));
        Assert.Equal(1, Tween.Complete("b"));
        Assert.Equal(0, scene.Tweens.Count);
    }

    [Fact]
    public void A_removed_target_stops_its_tween_silently()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var calls = 0;
        t.DoMoveX(10f, 1f).SetId("gone").OnComplete(() => calls++);
        // Its delay has not passed when the object goes, so a waiting tween must be dropped as
        // well as a running one.
        t.DoScale(2f, 0.2f).SetDelay(0.5f).OnComplete(() => calls++);
        scene.Frames(5, Dt);
        t.gameObject.Remove();
        scene.Frame(Dt);
        // Read after the frame of the removal, since the object can still be moved in that frame.
        // From here on the position must not change.
        var x = t.position.X;

        scene.Frames(40, Dt);
        Assert.Equal(0, calls);
        Assert.Equal(x, t.position.X);
        Assert.Equal(0, scene.Tweens.Count);
        Assert.Equal(0, Tween.Complete("gone"));

        // a tween made on it afterwards does nothing either
        t.DoMoveX(3f, 0.1f).OnComplete(() => calls++);
        scene.Frames(10, Dt);
        Assert.Equal(0, calls);
        Assert.Equal(x, t.position.X);
    }

    /// <summary>
    /// The height follows elapsed time while the line follows the ease. At 0.5 s the default ease
    /// has covered 0.75 of the way, which puts the line at (0.65, 0.1, 1.15), yet the arc is at its
    /// full 3, so y is 3.1.
    /// </summary>
    [Fact]
    public void A_single_jump_peaks_at_its_power_above_the_straight_line_at_mid_time()
    {
        Engine.Reset();
        var from = new Vector3(1.7f, -2.9f, 6.7f);
        var end = new Vector3(0.3f, 1.1f, -0.7f);
        var (scene, t) = Build(from);
        var done = 0;
        t.DoJump(end, 3f, 1, 1f).OnComplete(() => done++);
        scene.Frames(10, Dt);
        var line = Vector3.Lerp(from, end, (float)Reference(Ease.OutQuad, 0.5));
        Assert.Equal(line.X, t.position.X, Tol);
        Assert.Equal(line.Y + 3f, t.position.Y, Tol);
        Assert.Equal(line.Z, t.position.Z, Tol);

        scene.Frames(10, Dt);
        Assert.Equal(end, t.position); // exactly, not within rounding
        Assert.Equal(1, done);
    }

    /// <summary>
    /// In float arithmetic, start + (end − start) can miss the end by a rounding step, so a
    /// finished tween has to yield the target itself. That is why these comparisons take no
    /// tolerance. The half-second move must also hold its end while the scale on the same object
    /// runs on.
    /// </summary>
    [Fact]
    public void Moves_and_scales_end_exactly_on_their_targets()
    {
        Engine.Reset();
        var (scene, t) = Build(new Vector3(1.7f, -2.9f, 6.7f));
        var other = scene.Create("O").transform;
        other.localScale = new Vector3(9.1f, 3.3f, 4.1f);
        other.position = new Vector3(9.1f, 0f, 0f);
        t.DoMove(new Vector3(0.3f, 1.1f, -0.7f), 1f).SetEase(Ease.OutBack);
        other.DoScale(new Vector3(-2.9f, 1.1f, -0.7f), 1f);
        other.DoMoveX(-2.9f, 0.5f);
        scene.Frames(20, Dt);
        Assert.Equal(new Vector3(0.3f, 1.1f, -0.7f), t.position);
        Assert.Equal(new Vector3(-2.9f, 1.1f, -0.7f), other.localScale);
        Assert.Equal(-2.9f, other.position.X);
    }

    /// <summary>
    /// Two jumps split the second into arcs of 0.5 s. They top out at 0.25 s and 0.75 s and meet
    /// the line at 0.5 s, where x is half of 8.
    /// </summary>
    [Fact]
    public void Several_jumps_touch_the_line_between_arcs()
    {
        Engine.Reset();
        var (scene, t) = Build();
        t.DoJump(new Vector3(8f, 0f, 0f), 2f, 2, 1f).SetEase(Ease.Linear);
        scene.Frames(5, Dt);
        Assert.Equal(new Vector3(2f, 2f, 0f), t.position);
        scene.Frames(5, Dt);
        Assert.Equal(4f, t.position.X, Tol);
        Assert.Equal(0f, t.position.Y, Tol);
        scene.Frames(5, Dt);
        Assert.Equal(2f, t.position.Y, Tol);
        scene.Frames(5, Dt);
        Assert.Equal(new Vector3(8f, 0f, 0f), t.position);
    }

    /// <summary>
    /// The letters reached are the whole part of 5 × frames / 20: 6 frames give 1.5, so one letter,
    /// and 18 give 4.5, so four. The frame counts keep clear of whole results, where a rounding
    /// step in the elapsed time could change the count.
    /// </summary>
    [Theory]
    [InlineData(1, 0)]
    [InlineData(6, 1)]
    [InlineData(10, 2)]
    [InlineData(18, 4)]
    public void Text_shows_the_target_where_reached_and_digits_elsewhere(int frames, int reached)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var label = scene.Add<UiText>("Label");
        label.text = "old";
        scene.Frame(Dt);
        label.DoText("HELLO", 1f).SetEase(Ease.Linear);
        scene.Frames(frames, Dt);

        // Holds from the first frame on, so the length comes from the target and not from the
        // three letters shown before.
        Assert.Equal(5, label.text.Length);
        Assert.Equal("HELLO"[..reached], label.text[..reached]);
        for (var i = reached; i < 5; i++) Assert.True(char.IsAsciiDigit(label.text[i]), label.text);
    }

    [Fact]
    public void Text_is_exactly_the_target_at_the_end()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var label = scene.Add<UiText>("Label");
        scene.Frame(Dt);
        var done = 0;
        label.DoText("Beach 42", 0.5f).OnComplete(() => done++);
        scene.Frames(10, Dt);
        Assert.Equal("Beach 42", label.text);
        Assert.Equal(1, done);
        scene.Frames(5, Dt);
        Assert.Equal("Beach 42", label.text);
    }

    [Fact]
    public void Fill_amount_tweens_between_values()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var image = scene.Add<UiImage>("Fill");
        image.fillAmount = 0.2f;
        scene.Frame(Dt);
        image.DoFillAmount(1f, 1f).SetEase(Ease.Linear);
        scene.Frames(10, Dt);
        // 0.2 + (1 − 0.2) × 0.5 = 0.6, so the tween starts from the amount already set and not
        // from 0.
        Assert.Equal(0.6f, image.fillAmount, Tol);
        scene.Frames(10, Dt);
        Assert.Equal(1f, image.fillAmount);
    }

    /// <summary>
    /// With Yoyo the second pass runs back, so x is 7.5 at 1.25 s and two loops end at the start,
    /// 0. Restart begins again from 0, so x is 2.5 at 1.25 s and the end is 10. With -1 the tween
    /// is still going at 3.5 s, half-way back in its fourth pass.
    /// </summary>
    [Theory]
    [InlineData(2, LoopType.Yoyo, new[] { 5f, 9.5f, 7.5f, 0f, 0f }, 1)]
    [InlineData(3, LoopType.Yoyo, new[] { 5f, 9.5f, 7.5f, 2.5f, 10f }, 1)]
    [InlineData(2, LoopType.Restart, new[] { 5f, 9.5f, 2.5f, 10f, 10f }, 1)]
    [InlineData(-1, LoopType.Yoyo, new[] { 5f, 9.5f, 7.5f, 2.5f, 5f }, 0)]
    public void Loops_play_their_count_then_complete_once(int loops, LoopType type, float[] samples, int completions)
    {
        Engine.Reset();
        var (scene, t) = Build();
        var done = 0;
        t.DoMoveX(10f, 1f).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => done++);
        // sampled at 0.5 s, 0.95 s, 1.25 s, 2.25 s and 3.5 s
        var at = new[] { 10, 19, 25, 45, 70 };
        var frame = 0;
        for (var i = 0; i < at.Length; i++)
        {
            // The entries of at are frame totals, while Frames takes a number of further frames,
            // hence the difference.
            scene.Frames(at[i] - frame, Dt);
            frame = at[i];
            Assert.Equal(samples[i], t.position.X, Tol);
        }
        Assert.Equal(completions, done);
    }

    [Fact]
    public void A_stale_tween_handle_changes_nothing_after_its_slot_is_reused()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var old = t.DoMoveX(1f, 0.1f);
        scene.Frames(2, Dt);
        Assert.False(old.IsActive);

        var calls = 0;
        var fresh = t.DoMoveY(10f, 1f).SetEase(Ease.Linear).OnComplete(() => calls++);
        // A precondition of the test: unless the slot is reused, the old handle would point at
        // nothing and the rest would prove nothing.
        Assert.Equal(old.Slot, fresh.Slot);
        // The setters can be chained on a stale handle without throwing. Had any taken hold, the
        // delay would keep Y at 0 below, or the callback would add 100 to calls.
        old.SetDelay(5f).SetEase(Ease.OutBack).SetLoops(3).SetId("x").OnComplete(() => calls += 100);
        Assert.False(old.Kill());
        Assert.False(old.Complete());
        Assert.Equal(0, Tween.Complete("x"));

        scene.Frames(10, Dt);
        Assert.Equal(5f, t.position.Y, Tol);
        scene.Frames(10, Dt);
        Assert.Equal(10f, t.position.Y);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void A_tween_restarted_from_its_own_callback_runs_again_next_frame()
    {
        Engine.Reset();
        var (scene, t) = Build();
        var rounds = 0;
        void Go()
        {
            rounds++;
            t.position = Vector3.Zero;
            t.DoMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(Go);
        }
        t.DoMoveX(1f, 0.5f).SetEase(Ease.Linear).OnComplete(Go);
        scene.Frames(10, Dt);
        Assert.Equal(1, rounds);
        // The callback runs within the tenth frame. The tween it makes must not advance in that
        // same frame, or X would already be above 0.
        Assert.Equal(0f, t.position.X);
        scene.Frames(5, Dt);
        Assert.Equal(0.5f, t.position.X, Tol);
        Assert.Equal(1, scene.Tweens.Count);
    }

    /// <summary>
    /// How the tween with the state callback fares: left to run, killed, or given a plain callback
    /// in place of the first.
    /// </summary>
    public enum StateEnd { Ran, Killed, Replaced }

    [Theory]
    [InlineData(StateEnd.Ran, 1)]
    [InlineData(StateEnd.Killed, 0)]
    [InlineData(StateEnd.Replaced, 0)]
    public void A_callback_with_a_state_gets_its_state_once_at_the_end_like_a_plain_one(StateEnd end, int calls)
    {
        Engine.Reset();
        var (scene, t) = Build();
        // Collects from two sources, told apart by the state object they pass: the move passes t
        // and the delayed call passes scene. The delayed call also records its frame number as
        // negative.
        var got = new List<(object state, int frame)>();
        var plain = new List<int>();
        var jump = t.DoMove(new Vector3(1f, 0f, 0f), 0.5f).OnComplete(o => got.Add((o, scene.Clock.FrameCount)), t);
        t.DoMove(new Vector3(1f, 0f, 0f), 0.5f).OnComplete(() => plain.Add(scene.Clock.FrameCount));
        if (end == StateEnd.Killed) jump.Kill();
        if (end == StateEnd.Replaced) jump.OnComplete(() => { });
        var late = Tween.DelayedCall(0.3f, o => got.Add((o, -scene.Clock.FrameCount)), scene);
        var latePlain = new List<int>();
        Tween.DelayedCall(0.3f, () => latePlain.Add(-scene.Clock.FrameCount));
        scene.Frames(40, Dt);

        Assert.Equal(calls, got.Count(g => ReferenceEquals(g.state, t)));
        // The plain twin has the same length and was made in the same frame, so both callbacks
        // must come in the same frame.
        if (calls == 1) Assert.Equal(plain[0], got.Single(g => ReferenceEquals(g.state, t)).frame);
        Assert.Equal(latePlain, got.Where(g => ReferenceEquals(g.state, scene)).Select(g => g.frame).ToList());
        Assert.False(late.Kill()); // over: its slot holds nothing of it any more
    }
}
