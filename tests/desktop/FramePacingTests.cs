using Shoreline.Desktop;

namespace Shoreline.Tests.Desktop;

public sealed class FramePacingTests
{
    [Theory]
    // setting    display  game asks  cap
    [InlineData("30", 60, 300, 30)]
    [InlineData("60", 144, 300, 60)]
    [InlineData("display", 144, 300, 144)]
    [InlineData("display", 0, 300, 60)]        // a virtual screen does not know its rate
    [InlineData("display", -1, 300, 60)]
    [InlineData("unlimited", 60, 300, 300)]    // the game's own request is the ceiling
    [InlineData("display", 144, 60, 60)]       // and bounds every other choice too
    [InlineData("unlimited", 60, 0, 0)]        // a game that asks for no limit gets none
    [InlineData("60", 60, 0, 60)]
    [InlineData("nonsense", 75, 300, 75)]      // anything else is the display's rate
    public void The_cap_is_the_setting_under_the_games_request(string setting, int display, int game, int cap) =>
        Assert.Equal(cap, FramePacing.Cap(setting, display, game));

    [Fact]
    public void The_choices_go_round_and_only_unlimited_leaves_vertical_sync_off()
    {
        var seen = new List<string>();
        var s = FramePacing.Display;
        for (var i = 0; i < FramePacing.Choices.Length; i++)
        {
            s = FramePacing.Next(s);
            seen.Add(s);
        }
        Assert.Equal(new[] { "unlimited", "30", "60", "display" }, seen);
        Assert.Equal(new[] { true, true, true, false }, FramePacing.Choices.Select(FramePacing.VSync));
        Assert.True(FramePacing.IsChoice("60"));
        Assert.False(FramePacing.IsChoice("120"));
        Assert.False(FramePacing.IsChoice(null));
    }
}
