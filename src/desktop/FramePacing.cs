namespace Shoreline.Desktop;

/// <summary>
/// How many frames a second the window shows: the player's frame-rate setting held under the game's own
/// request (which also bounds "unlimited"), with vertical sync on unless the player asked for no limit.
/// </summary>
public static class FramePacing
{
    public const string Thirty = "30";
    public const string Sixty = "60";
    public const string Display = "display";
    public const string Unlimited = "unlimited";

    /// <summary>The settings' choices, in the order the settings button steps through them.</summary>
    public static readonly string[] Choices = { Thirty, Sixty, Display, Unlimited };

    /// <summary>What "the display's rate" means when the display does not say (a virtual screen reports 0).</summary>
    public const int UnknownDisplayRate = 60;

    public static bool IsChoice(string? setting) => Array.IndexOf(Choices, setting) >= 0;

    /// <summary>The choice after this one, round again after the last.</summary>
    public static string Next(string setting) => Choices[(Array.IndexOf(Choices, setting) + 1) % Choices.Length];

    /// <summary>
    /// The frames a second to hold the window to, 0 for none: the setting (the display's rate standing in
    /// for itself, <see cref="UnknownDisplayRate"/> where it is not known), never above what the game asks
    /// for; a game that asks for no limit (0) leaves the setting alone.
    /// </summary>
    public static int Cap(string setting, int displayRate, int gameRequest)
    {
        var want = setting switch
        {
            Thirty => 30,
            Sixty => 60,
            Unlimited => 0,
            _ => displayRate > 0 ? displayRate : UnknownDisplayRate,
        };
        if (gameRequest <= 0) return want;
        return want == 0 ? gameRequest : Math.Min(want, gameRequest);
    }

    /// <summary>Vertical sync is wanted for every choice but "unlimited", which it would hold to the display's rate.</summary>
    public static bool VSync(string setting) => setting != Unlimited;
}
