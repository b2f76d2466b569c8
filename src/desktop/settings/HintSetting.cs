using Shoreline.Game.Guidance;

namespace Shoreline.Desktop.Settings;

/// <summary>Tells the game's hint what the settings say, read afresh each time so a change shows at once.</summary>
internal sealed class HintSetting(SettingsKeeper keeper) : IHintSetting
{
    public bool HintsOn => keeper.Current.GuideHints;
}
