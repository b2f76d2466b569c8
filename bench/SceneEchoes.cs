using System.Numerics;
using System.Reflection;
using Nimbo_Systems.Random_Units;
using ProfileScripts;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;

namespace Shoreline.Bench;

/// <summary>
/// Copies of a resort's shops, beds and customers for the render stress: the same hierarchies with their
/// visuals and figures (posed from the originals' controllers), standing on a grid around the resort. They do
/// no game work, so the stress measures what drawing ten times the resort costs.
/// </summary>
internal static class SceneEchoes
{
    private const float SpacingX = 34f, SpacingZ = 26f;

    /// <summary>Adds <paramref name="scale"/> - 1 copies of every root holding a shop, a bed or a customer.</summary>
    public static void Add(Scene scene, int scale)
    {
        var roots = new List<GameObject>();
        foreach (var b in scene.FindAll<Behaviour>(includeInactive: true))
        {
            if (b is not (ShopProfile or BedProfile or UnitAi)) continue;
            var root = b.transform;
            while (root.parent != null) root = root.parent;
            if (!roots.Contains(root.gameObject)) roots.Add(root.gameObject);
        }
        var made = 0;
        for (var row = 0; made < scale - 1; row++)
        {
            for (var col = -2; col <= 2 && made < scale - 1; col++)
            {
                if (row == 0 && col == 0) continue;
                var offset = new Vector3(col * SpacingX, 0f, -row * SpacingZ);
                foreach (var root in roots) Copy(scene, root, null, offset);
                made++;
            }
        }
    }

    private static void Copy(Scene scene, GameObject source, Transform? parent, Vector3 offset)
    {
        var go = scene.Create(source.name + " (echo)", parent);
        var t = source.transform;
        go.transform.localPosition = t.localPosition + offset;
        go.transform.localRotation = t.localRotation;
        go.transform.localScale = t.localScale;
        foreach (var b in source.behaviours)
        {
            if (b is Visual v) CopyFields(v, go.AddComponent<Visual>());
            else if (b is CharacterRig r) CopyFields(r, go.AddComponent<CharacterRig>());
        }
        for (var i = 0; i < t.childCount; i++) Copy(scene, t.GetChild(i).gameObject, go.transform, Vector3.Zero);
        go.SetActive(source.activeSelf);
    }

    private static void CopyFields<T>(T from, T to) where T : Behaviour
    {
        foreach (var f in typeof(T).GetFields(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            f.SetValue(to, f.GetValue(from));
        foreach (var p in typeof(T).GetProperties(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly))
            if (p.SetMethod is { IsPublic: true }) p.SetValue(to, p.GetValue(from));
        to.enabled = from.enabled;
    }
}
