/*
 * Steers the automatic player through a two-stage towel errand, judged by which towels are
 * visible. While the basket shows one, TryChoose targets the nearest usable bed volume; otherwise
 * it targets the shelf. StillWanted tells the stages apart by the type of the target's Subject.
 * The scene is searched once, at the first TryChoose.
 */
using System.Numerics;
using Shoreline.Platform;
using VARNEL_DATA.Scripts.Stack_Tween_System;

namespace Shoreline.Game.AutoPlay;

/// <summary>
/// Runs the towel service once the shelf is done filling: into the shelf, so its towels hop into the basket,
/// then past the side of the nearest bought lounger, so they hop on to the stand.
/// </summary>
public sealed class TowelGoal : AutoGoal
{
    private StackOne? _shelf;
    private StackTwo? _basket;
    private List<GameObject>? _bedVolumes;
    private bool _found;

    public override bool TryChoose(AutoPlayer player, out AutoTarget target)
    {
        target = default;
        Find(player.scene);
        if (_shelf == null || _basket == null) return false;
        if (Shown(_basket.populatedObjects))
        {
            var volume = NearestBedVolume(player);
            if (volume == null) return false;
            target = new AutoTarget { Goal = this, Subject = volume, Position = volume.transform.position, Reach = 0.2f };
            return true;
        }
        // The shelf must have no StartPopulation call pending, and a bed volume must be available
        // before any towels are fetched.
        if (_shelf.IsInvoking("StartPopulation") || !Shown(_shelf.populatedObjects) || NearestBedVolume(player) == null) return false;
        var front = _shelf.transform.position + new Vector3(0f, 0f, -0.8f);
        target = new AutoTarget { Goal = this, Subject = _shelf, Position = front, Reach = 0.3f };
        return true;
    }

    /// <summary>
    /// The shelf visit ends once a basket towel shows; a bed visit ends when the basket empties,
    /// the volume goes inactive or TimeAtTarget reaches 1.
    /// </summary>
    public override bool StillWanted(AutoPlayer player, ref AutoTarget target) =>
        target.Subject is StackOne ? Shown(_shelf!.populatedObjects) && !Shown(_basket!.populatedObjects)
        : target.Subject is GameObject v && v.activeInHierarchy && Shown(_basket!.populatedObjects) && player.TimeAtTarget < 1f;

    private static bool Shown(List<Transform> slots)
    {
        for (var i = 0; i < slots.Count; i++)
            if (slots[i].gameObject.activeSelf) return true;
        return false;
    }

    private GameObject? NearestBedVolume(AutoPlayer player)
    {
        GameObject? best = null;
        var bestDistance = float.MaxValue;
        foreach (var v in _bedVolumes!)
        {
            if (!v.activeInHierarchy || player.IsGivenUp(v)) continue;
            // Squared length suffices for comparing, and height is ignored.
            var d = AutoPlayer.Flat(v.transform.position - player.AttendantPosition).LengthSquared();
            if (d < bestDistance)
            {
                bestDistance = d;
                best = v;
            }
        }
        return best;
    }

    private void Find(Scene scene)
    {
        if (_found) return;
        // Set before searching, so a scene lacking shelf or basket is not searched again and
        // TryChoose keeps declining.
        _found = true;
        _shelf = scene.FindFirst<StackOne>();
        _basket = scene.FindFirst<StackTwo>();
        _bedVolumes = new List<GameObject>();
        // Active state is left to NearestBedVolume, since it can change after this single search.
        foreach (var o in scene.Objects)
            if (!o.isTemplate && o.CompareTag(Tags.BedCollider)) _bedVolumes.Add(o);
    }
}
