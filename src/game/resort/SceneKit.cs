/*
 * Shared construction helpers, so that scene code can make a configured object in one call. The
 * builders that create objects go through Object, directly or by way of Prop, which settles the
 * parent and local position; Look then adds a primitive for world objects, and Rect a layout box
 * for screen elements. Floor, Look and Rect work on objects that already exist. Most helpers
 * return the component or object they made, so callers can go on to adjust it.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.Rendering;
using Shoreline.Platform.UI;

namespace Shoreline.Game.Resort;

/// <summary>Small helpers the resort and the test fixtures build their objects with.</summary>
public static class SceneKit
{
    public static GameObject Object(Scene scene, string name, Transform? parent, Vector3 localPosition)
    {
        // No parent gives a top-level object. Under a template the child is made as a template as
        // well, so a prefab-like tree isn't mixed with live objects; otherwise it is an ordinary
        // child.
        var go = parent == null ? scene.Create(name) : parent.gameObject.isTemplate ? scene.CreateTemplate(name, parent) : scene.Create(name, parent);
        // Set after parenting, so the position is relative to the parent; for a top-level object
        // it is the world position.
        go.transform.localPosition = localPosition;
        return go;
    }

    /// <summary>Makes a prop part of the floor: a flat layer drawn under everything that stands on it.</summary>
    public static Visual Floor(GameObject prop)
    {
        // The prop must already have a Visual, as those from Prop do; otherwise the next line
        // throws.
        var visual = prop.GetComponent<Visual>()!;
        visual.ground = true;
        return visual;
    }

    /// <summary>An object drawn as a primitive centred on its position.</summary>
    public static GameObject Prop(Scene scene, string name, Transform? parent, Shape shape, Vector3 localPosition, Vector3 size, Color color, bool shadow = false)
    {
        var go = Object(scene, name, parent, localPosition);
        Look(go, shape, size, color).blobShadow = shadow;
        return go;
    }

    /// <summary>
    /// A square outline painted on the ground: four unlit strips round an open middle, so the sand shows through
    /// and no pixel is painted twice.
    /// </summary>
    public static void GroundFrame(Scene scene, Transform parent, float size, float width, Color color)
    {
        // For size 4 and width 0.2, half is 1.9 and inner 3.6. The north and south strips run the
        // full 4 and own the corners, while east and west fill the 3.6 between them. The width
        // must stay below half the size, or inner drops to zero or less.
        var half = (size - width) / 2f;
        var inner = size - 2f * width;
        Prop(scene, "Edge N", parent, Shape.Box, new Vector3(0f, 0f, half), new Vector3(size, 0.02f, width), color).GetComponent<Visual>()!.unlit = true;
        Prop(scene, "Edge S", parent, Shape.Box, new Vector3(0f, 0f, -half), new Vector3(size, 0.02f, width), color).GetComponent<Visual>()!.unlit = true;
        Prop(scene, "Edge E", parent, Shape.Box, new Vector3(half, 0f, 0f), new Vector3(width, 0.02f, inner), color).GetComponent<Visual>()!.unlit = true;
        Prop(scene, "Edge W", parent, Shape.Box, new Vector3(-half, 0f, 0f), new Vector3(width, 0.02f, inner), color).GetComponent<Visual>()!.unlit = true;
    }

    /// <summary>Gives an existing object its primitive look.</summary>
    public static Visual Look(GameObject go, Shape shape, Vector3 size, Color color, Vector3 offset = default)
    {
        // Adds a new Visual without looking for an existing one, so call it once per object. The
        // offset shifts only the drawing, not the transform, so children and colliders keep to the
        // object's own position.
        var v = go.AddComponent<Visual>();
        v.shape = shape;
        v.size = size;
        v.color = color;
        v.offset = offset;
        return v;
    }

    // ---- screen UI ------------------------------------------------------------------------

    public static UiRect Rect(GameObject go, Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        // The anchor is a fraction of the parent, with y running down from the top, and the offset
        // is added from there to place the pivot. An anchor of (1, 0.5) with offset (-72, 0) puts
        // a centred pivot 72 left of the parent's right edge.
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.pivot = pivot;
        r.offset = offset;
        r.size = size;
        return r;
    }

    /// <summary>
    /// The pivot is fixed at the centre, so the offset places the panel's middle, not a corner. A
    /// panel 116 wide at offset -72 from the right edge thus ends 14 short of it.
    /// </summary>
    public static GameObject Panel(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 size, Color color, Vector2 offset = default)
    {
        var go = Object(scene, name, parent, Vector3.Zero);
        Rect(go, anchor, new Vector2(0.5f, 0.5f), offset, size);
        var p = go.AddComponent<UiPanel>();
        p.color = color;
        return go;
    }

    /// <summary>A panel that covers its parent.</summary>
    public static GameObject FullPanel(Scene scene, string name, Transform parent, Color color)
    {
        var go = Object(scene, name, parent, Vector3.Zero);
        go.AddComponent<UiRect>().stretch = true;
        var p = go.AddComponent<UiPanel>();
        p.color = color;
        // Square corners, because rounded ones would leave the corners of the parent uncovered.
        p.cornerRadius = 0f;
        return go;
    }

    /// <summary>
    /// The size is the box the text is laid out in, centred on the offset. With left alignment the
    /// text therefore starts half the width to the left of the offset, not at it.
    /// </summary>
    public static UiText Label(Scene scene, string name, Transform parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, float fontSize, Color color)
    {
        var go = Object(scene, name, parent, Vector3.Zero);
        Rect(go, anchor, new Vector2(0.5f, 0.5f), offset, size);
        var t = go.AddComponent<UiText>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    /// <summary>
    /// The handler is added to onClick, so callers may attach more later. The font size matters
    /// only when there is text.
    /// </summary>
    public static UiButton Button(Scene scene, string name, Transform parent, string text, Vector2 anchor, Vector2 offset, Vector2 size, Color color, Action onClick, float fontSize = 30f)
    {
        var go = Object(scene, name, parent, Vector3.Zero);
        Rect(go, anchor, new Vector2(0.5f, 0.5f), offset, size);
        var b = go.AddComponent<UiButton>();
        b.normalColor = color;
        b.onClick += onClick;
        // An empty text skips the label, for buttons whose caller lays out its own content on top.
        // The text must not be null, since its length is read.
        if (text.Length > 0)
        {
            var label = Object(scene, name + " Text", go.transform, Vector3.Zero);
            label.AddComponent<UiRect>().stretch = true;
            var t = label.AddComponent<UiText>();
            t.text = text;
            t.fontSize = fontSize;
        }
        return b;
    }

    /// <summary>
    /// The shape defaults to a plain rectangle; settings that belong to one shape, such as a ring's
    /// thickness or fill, are left to the caller through the returned image.
    /// </summary>
    public static UiImage Image(Scene scene, string name, Transform parent, Vector2 anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape = ImageShape.Rect)
    {
        var go = Object(scene, name, parent, Vector3.Zero);
        Rect(go, anchor, new Vector2(0.5f, 0.5f), offset, size);
        var i = go.AddComponent<UiImage>();
        i.color = color;
        i.shape = shape;
        return i;
    }

    /// <summary>A UI element that follows a world object on screen.</summary>
    public static GameObject WorldAnchored(Scene scene, string name, Transform canvas, Transform target, Vector3 worldOffset, Vector2 size)
    {
        var go = Object(scene, name, canvas, Vector3.Zero);
        // Anchor and offset stay zero because the world target decides the place on screen. The
        // centre pivot puts the element's middle on the projected point.
        var r = Rect(go, Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        r.worldTarget = target;
        r.worldOffset = worldOffset;
        return go;
    }
}
