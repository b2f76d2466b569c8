/*
 * Tests the player's movement and the camera that follows a target. The player tests run a whole
 * resort scene through ResortHarness, with play started by Playing before the stick is held, and
 * read state, speed, position and animator triggers after some simulated time. They also touch
 * GameManager.Instance, whose flags decide whether input is taken. The camera test needs none of
 * that: it resets the engine, builds two objects and steps the scene with a chosen frame time.
 */
using System.Numerics;
using Manager;
using PlayerScripts;
using Shoreline.Platform;
using Shoreline.Platform.Animation;

namespace Shoreline.Tests.Game.Player;

[Collection("Scene")]
public sealed class PlayerControllerTests
{
    private static ResortHarness Playing()
    {
        var game = new ResortHarness();
        game.TapToPlay();
        return game;
    }

    /// <summary>
    /// The first case shows that each axis is compared by itself: (0.4, 0.4) has a length of about
    /// 0.57, beyond 0.5, and still walks. The sign does not matter, as -0.51 runs.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f, PlayerState.WALK, 3.0f)]
    [InlineData(0.5f, 0.0f, PlayerState.WALK, 3.0f)]   // strict: exactly the threshold walks
    [InlineData(0.6f, 0.0f, PlayerState.RUN, 4.0f)]
    [InlineData(0.0f, -0.51f, PlayerState.RUN, 4.0f)]
    [InlineData(-0.6f, 0.2f, PlayerState.RUN, 4.0f)]
    [InlineData(0.0f, 0.7f, PlayerState.RUN, 4.0f)]
    public void A_held_press_walks_or_runs_by_the_deflection(float x, float y, PlayerState state, float speed)
    {
        var game = Playing();
        game.Hold(new Vector2(x, y));
        game.Run(0.1);
        Assert.Equal(state, game.Parts.Player._playerState);
        Assert.Equal(speed, game.Parts.Player._moveSpeed);
    }

    [Fact]
    public void A_press_on_the_centre_walks_without_moving_or_turning()
    {
        var game = Playing();
        var start = game.Parts.Attendant.transform.position;
        var facing = game.Parts.Attendant.transform.forward;
        // A press on the centre still counts as a press, so state and animation change although
        // there is no direction to move or turn in.
        game.Hold(Vector2.Zero);
        game.Run(0.5);
        Assert.Equal(PlayerState.WALK, game.Parts.Player._playerState);
        Assert.True(Vector3.Distance(start, game.Parts.Attendant.transform.position) < 1e-5f);
        Assert.True(Vector3.Distance(facing, game.Parts.Attendant.transform.forward) < 1e-4f);
        Assert.Equal("Walk", game.Parts.Attendant.GetComponent<Animator>()!.state);
    }

    [Fact]
    public void Running_has_no_way_back_to_walking_and_release_returns_to_idle()
    {
        var game = Playing();
        var anim = game.Parts.Attendant.GetComponent<Animator>()!;
        game.Hold(new Vector2(0.9f, 0f));
        game.Run(0.2);
        Assert.Equal(PlayerState.RUN, game.Parts.Player._playerState);
        // Changes the deflection while the press goes on. 0.1 would only walk from rest, but a
        // running player keeps running until release.
        game.Parts.Joystick.overrideValue = new Vector2(0.1f, 0f);
        game.Run(0.5);
        Assert.Equal(PlayerState.RUN, game.Parts.Player._playerState);
        Assert.Equal(4.0f, game.Parts.Player._moveSpeed);
        game.LetGo();
        game.Run(0.1);
        Assert.Equal(PlayerState.IDLE, game.Parts.Player._playerState);
        Assert.Equal(3.0f, game.Parts.Player._moveSpeed);
        Assert.Equal("Idle", anim.state);
        // The trigger fires once on entering the run, not at each physics step.
        Assert.Equal(1, anim.TriggerCount("Run"));
    }

    [Fact]
    public void Running_moves_at_the_raised_speed_along_the_stick()
    {
        var game = Playing();
        var start = game.Parts.Attendant.transform.position;
        game.Hold(new Vector2(1f, 0f));
        game.Run(1.0);
        var moved = game.Parts.Attendant.transform.position - start;
        // 60 physics steps of 1/60 s: the first at walking speed, then running at 4 m/s
        Assert.InRange(moved.X, 3.9f, 4.05f);
        Assert.Equal(start.Y, game.Parts.Attendant.transform.position.Y);
        Assert.True(MathF.Abs(moved.Z) < 1e-4f);
        Assert.True(game.Parts.Attendant.transform.forward.X > 0.99f);
    }

    [Fact]
    public void Stopping_for_once_with_a_held_press_walks_again_at_the_next_physics_step()
    {
        var game = Playing();
        var anim = game.Parts.Attendant.GetComponent<Animator>()!;
        game.Hold(new Vector2(0.9f, 0f));
        game.Run(0.2);
        game.Parts.Player.StopPlayerForOnce();
        Assert.Equal(PlayerState.IDLE, game.Parts.Player._playerState);
        Assert.Equal(3.0f, game.Parts.Player._moveSpeed);
        // Input stays allowed, which is why the press that is still held can start the player
        // again.
        Assert.True(GameManager.Instance._canInputForPlayer);
        var walks = anim.TriggerCount("Walk");
        // One physics step, with a little added so that rounding cannot leave the step out.
        game.Run(1f / 60f + 1e-4);
        Assert.Equal(walks + 1, anim.TriggerCount("Walk"));
        Assert.Equal(PlayerState.RUN, game.Parts.Player._playerState); // and at once beyond the run threshold
    }

    [Theory]
    [InlineData(0f, 0f, -1f)]   // S at the start: the attendant faces +z
    [InlineData(1f, -1f, 0f)]   // A after D
    [InlineData(-1f, 1f, 0f)]   // D after A
    public void Steering_straight_back_turns_round_on_the_ground(float firstX, float backX, float backY)
    {
        var game = Playing();
        var t = game.Parts.Attendant.transform;
        // A zero firstX skips the first leg, so the turn begins from the starting direction, +z.
        if (firstX != 0f)
        {
            game.Hold(new Vector2(firstX, 0f));
            game.Run(1.0);
            Assert.True(Vector3.Distance(new Vector3(firstX, 0f, 0f), t.forward) < 1e-4f);
        }
        else Assert.True(Vector3.Distance(Vector3.UnitZ, t.forward) < 1e-4f);
        game.Hold(new Vector2(backX, backY));
        // The largest turn allowed per frame, in radians: one physics step at full turning speed
        // plus a margin for rounding.
        var maxStep = game.Parts.Player._rotSpeed * Clock.FixedDeltaTime + 1e-4f;
        var previous = t.forward;
        for (var frame = 0; frame < 150; frame++)
        {
            game.Frame();
            var f = t.forward;
            // A half turn has no single shortest axis, so a rotation could tip the player over.
            // Forward must stay level and up must stay vertical in each frame, not only at the
            // end.
            Assert.True(MathF.Abs(f.Y) < 1e-5f, $"frame {frame}: forward {f}");
            Assert.True(Vector3.Distance(Vector3.UnitY, t.up) < 1e-5f, $"frame {frame}: up {t.up}");
            // Rounding can push the dot product slightly beyond 1, where Acos gives NaN, hence the
            // clamp.
            Assert.InRange(MathF.Acos(Math.Clamp(Vector3.Dot(previous, f), -1f, 1f)), 0f, maxStep);
            previous = f;
        }
        Assert.True(Vector3.Distance(new Vector3(backX, 0f, backY), t.forward) < 1e-4f);
    }

    [Fact]
    public void A_release_during_a_hold_of_play_is_not_seen()
    {
        var game = Playing();
        game.Hold(new Vector2(0.3f, 0f));
        game.Run(0.1);
        GameManager.Instance._canPlayGame = false;
        // The release falls while play is held, so the player never handles it and is still
        // walking when play resumes.
        game.LetGo();
        game.Run(0.2);
        GameManager.Instance._canPlayGame = true;
        game.Run(0.1);
        Assert.True(GameManager.Instance._canInputForPlayer);
        Assert.Equal(PlayerState.WALK, game.Parts.Player._playerState);
    }
}

/// <summary>
/// Uses plain scene objects, with the camera at x = 0, z = 0 and a goal of x = 10 + 1 = 11, z = 20
/// - 4 = 16.
/// </summary>
[Collection("Scene")]
public sealed class CameraFollowTests
{
    [Theory]
    [InlineData(1f / 300f)]
    [InlineData(1f / 60f)]
    [InlineData(0.5f)]
    public void The_camera_closes_x_by_time_and_z_by_a_fixed_share_at_a_fixed_height(float dt)
    {
        Engine.Reset();
        var scene = new Scene();
        var target = scene.Create("Target");
        target.transform.position = new Vector3(10f, 5f, 20f);
        var cam = scene.Create("Camera");
        cam.transform.position = new Vector3(0f, 12f, 0f);
        var follow = cam.AddComponent<CameraFollow>();
        follow.target = target.transform;
        // The vertical offset of 100 would show at once if it were applied; the camera has to stay
        // at its own height of 12.
        follow.offset = new Vector3(1f, 100f, -4f);
        scene.Start();
        scene.Frame(dt);
        var p = cam.transform.position;
        // The share of x closed in one frame: 0.01 at 1/300 s and 0.05 at 1/60 s, while 0.5 s
        // gives 1.5, clamped to 1, so x arrives without overshooting.
        var k = Math.Clamp(dt * 3f, 0f, 1f);
        Assert.Equal(11f * k, p.X, 4);
        Assert.Equal(12f, p.Y);
        Assert.Equal(16f * 0.125f, p.Z, 4);
        scene.Frame(dt);
        // Each frame closes an eighth of what is left, whatever its length: z goes from 0 to 2,
        // then to 2 + 14 × 0.125 = 3.75.
        Assert.Equal(16f * 0.125f + (16f - 16f * 0.125f) * 0.125f, cam.transform.position.Z, 4);
        Assert.Equal(12f, cam.transform.position.Y);
    }
}
