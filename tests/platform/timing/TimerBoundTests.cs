using Shoreline.Platform;
using Shoreline.Platform.Services;

namespace Shoreline.Tests.Platform.Timing;

/// <summary>
/// The timed calls' pass is skipped until the earliest one is due: a call made sooner than all the others
/// (between frames or by a call of the pass), and the calls left when one throws out of the pass, still fire
/// in the frame they are due in.
/// </summary>
[Collection("Scene")]
public sealed class TimerBoundTests
{
    private const float Dt = Fixture.Dt;

    private sealed class Calls : Behaviour
    {
        public readonly List<string> log = new();

        private void Note(string what) => log.Add($"{what}@{scene.Clock.FrameCount - 1}");

        private void Ping() => Note("ping");
        private void Soon() => Note("soon");

        private void Early()
        {
            Note("early");
            Invoke("Soon", 0f);
        }

        private void Boom() => throw new InvalidOperationException("a timed call that fails");

        public List<int> Frames(string what) =>
            log.FindAll(l => l.StartsWith(what + "@", StringComparison.Ordinal)).ConvertAll(l => int.Parse(l[(l.IndexOf('@') + 1)..]));
    }

    private static (Scene, Calls) Build()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var calls = scene.Add<Calls>("Calls");
        scene.Frame(Dt); // calls below are made between frames 1 and 2
        return (scene, calls);
    }

    [Fact]
    public void A_call_made_by_a_call_sooner_than_the_rest_fires_on_time()
    {
        var (scene, calls) = Build();
        calls.InvokeRepeating("Ping", 1f, 1f);
        calls.Invoke("Early", 0.1f);
        scene.Frames(600);
        Assert.Equal(new[] { 30 }, calls.Frames("early"));
        Assert.Equal(new[] { 31 }, calls.Frames("soon")); // the frame after the one it was made in
        Assert.Equal(new[] { 300, 600 }, calls.Frames("ping"));
    }

    [Fact]
    public void A_call_made_between_frames_sooner_than_the_rest_fires_on_time()
    {
        var (scene, calls) = Build();
        calls.Invoke("Ping", 1f);
        scene.Frames(10);
        calls.Invoke("Soon", 0.05f);
        scene.Frames(300);
        Assert.Equal(new[] { 25 }, calls.Frames("soon"));
        Assert.Equal(new[] { 300 }, calls.Frames("ping"));
    }

    [Fact]
    public void The_calls_left_when_one_throws_out_of_the_pass_fire_in_the_next()
    {
        var (scene, calls) = Build();
        calls.Invoke("Boom", 0.1f);
        calls.Invoke("Ping", 0.1f);
        calls.Invoke("Soon", 0.5f);
        for (var frame = 0; frame < 200; frame++)
        {
            try
            {
                scene.Frame(Dt);
            }
            catch (InvalidOperationException)
            {
                scene.EndFrame(); // the failed frame still ends
            }
        }
        Assert.Equal(new[] { 31 }, calls.Frames("ping"));
        Assert.Equal(new[] { 150 }, calls.Frames("soon"));
    }
}
