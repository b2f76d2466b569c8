using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Game.Resort;

/// <summary>
/// An upgrade button's level as the player reads it: one pip per level, lit for each bought, and "LEVEL 2/3".
/// Level 0 shows empty pips (the button's own bar value starts at a third, which read as a level already had).
/// </summary>
public sealed class UpgradeLevelLook : Behaviour
{
    public ButtonProfile? profile;
    public UiImage[] pips = Array.Empty<UiImage>();
    public UiText? text;
    public Color lit = Color.White;
    public Color unlit = Color.Rgb(0x17324D, 110);

    private int _shown = -1;

    public static string Format(int level) => "LEVEL " + Math.Clamp(level, 0, ButtonProfile.MaxLevel) + "/" + ButtonProfile.MaxLevel;

    // the panel opens with the buttons under it: the look is right on the frame it opens
    protected override void OnActivate() => Apply();

    protected override void OnLateUpdate() => Apply();

    private void Apply()
    {
        if (profile == null) return;
        var level = profile._clickCount;
        if (level == _shown) return;
        _shown = level;
        for (var i = 0; i < pips.Length; i++) pips[i].color = i < level ? lit : unlit;
        if (text != null) text.text = Format(level);
    }
}
