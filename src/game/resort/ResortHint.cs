using System.Numerics;
using ColliderScripts;
using Shoreline.Game.Guidance;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;
using static Shoreline.Game.Resort.SceneKit;

namespace Shoreline.Game.Resort;

/// <summary>
/// The next-step hint's look: a small flat arrow on the sand, lying ahead of the attendant's feet, and the
/// pointer at the screen's edge; and the hint itself, given every shop, bed square and table of the resort.
/// </summary>
public static class ResortHint
{
    public static readonly Color ArrowColor = Color.Rgb(0xFFD23F);
    public static readonly Color ArrowRim = Color.Rgb(0xB3540B);

    public static NextStepHint Build(Scene scene, Transform systems, ResortScene.Parts parts)
    {
        var arrow = Object(scene, "Next Step Arrow", null, Vector3.Zero);
        // modelled pointing along its local +Z, lying flat just above the sand, on a darker rim that keeps it
        // clear of the bright sand
        ArrowShape(scene, arrow.transform, "Rim", 0f, 0.13f, ArrowRim);
        ArrowShape(scene, arrow.transform, "Face", 0.02f, 0f, ArrowColor);
        arrow.SetActive(false);

        var edgeObject = Object(scene, "Next Step Edge Pointer", parts.WorldLabels, Vector3.Zero);
        edgeObject.AddComponent<UiRect>().stretch = true;
        var edge = edgeObject.AddComponent<UiEdgePointer>();
        edge.color = ArrowColor;
        edge.rim = ArrowRim;

        var hint = Object(scene, "Next Step Hint", systems, Vector3.Zero).AddComponent<NextStepHint>();
        hint.attendant = parts.Attendant.transform;
        hint.ui = parts.Ui;
        hint.arrow = arrow;
        hint.edge = edge;
        hint.shops.AddRange(parts.Shops);
        foreach (var site in parts.Beds)
        {
            hint.bedZones.Add(site.BedZone);
            hint.bedZones.Add(site.UmbrellaZone);
            hint.tables.Add(site.TableProfile);
        }
        return hint;
    }

    // A shaft and a flat head; grow widens both by that much on every side.
    private static void ArrowShape(Scene scene, Transform arrow, string name, float lift, float grow, Color color)
    {
        var part = Object(scene, name, arrow, new Vector3(0f, lift, 0f));
        Prop(scene, "Shaft", part.transform, Shape.Box, new Vector3(0f, 0f, -0.3f), new Vector3(0.26f + grow * 2f, 0.03f, 0.62f + grow * 2f), color).GetComponent<Visual>()!.unlit = true;
        var head = Prop(scene, "Head", part.transform, Shape.Cone, new Vector3(0f, 0f, 0.26f - grow * 0.2f), new Vector3(0.78f + grow * 3f, 0.6f + grow * 2.6f, 0.05f), color);
        head.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        head.GetComponent<Visual>()!.unlit = true;
    }
}
