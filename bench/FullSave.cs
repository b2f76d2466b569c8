using Shoreline.Game.Resort;
using Shoreline.Platform.Storage;

namespace Shoreline.Bench;

/// <summary>A save late in the game: every shop, bed and umbrella bought, the first run over, money to spend.</summary>
internal static class FullSave
{
    public static void Fill(IPreferences prefs)
    {
        prefs.SetInt("GameSession", 1);
        prefs.SetInt("TutorialSession", 1);
        prefs.SetFloat("MyCash", 50_000f);
        for (var i = 0; i < ResortLayout.Shops.Length; i++) prefs.SetInt(global::Utilities.Key("Shop_", i), 1);
        for (var i = 0; i < ResortLayout.Beds.Length; i++)
        {
            prefs.SetInt(global::Utilities.Key("Bed_", i), 1);
            prefs.SetInt(global::Utilities.Key("Umb_", i), 1);
        }
    }
}
