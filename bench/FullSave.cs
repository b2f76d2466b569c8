using Shoreline.Game.Resort;
using Shoreline.Platform.Storage;

namespace Shoreline.Bench;

/// <summary>
/// A save late in the game: every shop, bed and umbrella bought, every upgrade at its last level (a column of 15,
/// the faster walk and pickup they give), the first run and the tutorial over, money to spend.
/// </summary>
public static class FullSave
{
    public static void Fill(IPreferences prefs)
    {
        prefs.SetInt("GameSession", 1);
        prefs.SetInt("TutorialSession", 1);
        prefs.SetFloat("MyCash", 50_000f);
        const int levels = ButtonProfile.MaxLevel;
        var plan = ResortPlan.Shipped;
        foreach (var upgrade in plan.Upgrades) prefs.SetInt(global::Utilities.Key("Btn_", upgrade.ButtonName), levels);
        prefs.SetInt("Capacity", 6 + 3 * levels);
        prefs.SetFloat("MoveSpeed", 3f + 0.5f * levels);
        prefs.SetFloat("CollectSpeed", 0.7f - 0.15f * levels);
        prefs.SetFloat("CollectDelay", 0.17f - 0.03f * levels);
        for (var i = 0; i < plan.Shops.Count; i++) prefs.SetInt(global::Utilities.Key("Shop_", i), 1);
        for (var i = 0; i < plan.Beds.Count; i++)
        {
            prefs.SetInt(global::Utilities.Key("Bed_", i), 1);
            prefs.SetInt(global::Utilities.Key("Umb_", i), 1);
        }
    }
}
