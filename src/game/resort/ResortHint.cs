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
    public static readonly Color ArrowColor = Color.Rgb(0xFFE04D);

    public static NextStepHint Build(Scene scene, Transform systems, ResortScene.Parts parts)
    {
        var arrow = Object(scene, "Next Step Arrow", null, Vector3.Zero);
        // modelled pointing along its local +Z, lying flat just above the sand
        Prop(scene, "Shaft", arrow.transform, Shape.Box, new Vector3(0f, 0f, -0.18f), new Vector3(0.16f, 0.03f, 0.42f), ArrowColor).GetComponent<Visual>()!.unlit = true;
        var head = Prop(scene, "Head", arrow.transform, Shape.Cone, new Vector3(0f, 0f, 0.2f), new Vector3(0.48f, 0.36f, 0.05f), ArrowColor);
        head.transform.localEulerAngles = new Vector3(90f, 0f, 0f);
        head.GetComponent<Visual>()!.unlit = true;
        arrow.SetActive(false);

        var edgeObject = Object(scene, "Next Step Edge Pointer", parts.WorldLabels, Vector3.Zero);
        edgeObject.AddComponent<UiRect>().stretch = true;
        var edge = edgeObject.AddComponent<UiEdgePointer>();
        edge.color = ArrowColor;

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
}
