/*
 * Checks that layout follows changes made to a hierarchy after it was first laid out. The theory
 * resolves a child once, changes what stands above it, runs another frame and compares the child
 * with an element newly created under the same parent. The fact covers a button that gains its
 * element only after a frame has passed. Both reset the shared Engine before building a scene, and
 * each change needs a following frame before it is judged.
 */
using System.Numerics;
using Shoreline.Platform;
using Shoreline.Platform.UI;

namespace Shoreline.Tests.Platform.UI;

/// <summary>An element laid out after its hierarchy changed is placed as a freshly built one is.</summary>
[Collection("Scene")]
public sealed class UiLayoutTests
{
    private const float Dt = Fixture.Dt;

    /// <summary>
    /// The pivot is left as the component sets it, so a copy made from another element's parent,
    /// anchor and size differs in nothing else set here.
    /// </summary>
    private static UiRect Element(Scene scene, string name, Transform? parent, Vector2 anchor, Vector2 size)
    {
        var go = scene.Create(name, parent);
        var r = go.AddComponent<UiRect>();
        r.anchor = anchor;
        r.size = size;
        return r;
    }

    public static TheoryData<string> Changes => new() { "moved under another element", "moved to the top", "parent element added", "moved under a plain object" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void An_element_follows_its_new_parent_element(string change)
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var left = Element(scene, "Left", null, new Vector2(0f, 0f), new Vector2(200f, 100f));
        var right = Element(scene, "Right", null, new Vector2(1f, 1f), new Vector2(300f, 200f));
        var plain = scene.Create("Plain");
        var child = Element(scene, "Child", change == "moved to the top" ? left.transform : plain.transform, new Vector2(1f, 0f), new Vector2(20f, 10f));
        // These two cases start under Left, so their later move leaves a real parent element
        // behind; "parent element added" stays under Plain.
        if (change == "moved under another element" || change == "moved under a plain object") child.transform.SetParent(left.transform, false);
        scene.Frame(Dt);
        var before = scene.Ui.Resolve(child);

        switch (change)
        {
            case "moved under another element": child.transform.SetParent(right.transform, false); break;
            case "moved to the top": child.transform.SetParent(null, false); break;
            // The child keeps its parent here; only the parent gains a rectangle, so no SetParent
            // call announces the change.
            case "parent element added": plain.AddComponent<UiRect>().size = new Vector2(400f, 40f); break;
            case "moved under a plain object": child.transform.SetParent(plain.transform, false); break;
        }
        scene.Frame(Dt);

        // the same element built afresh where the child now is
        var fresh = Element(scene, "Fresh", child.transform.parent, child.anchor, child.size);
        Assert.Equal(scene.Ui.Resolve(fresh), scene.Ui.Resolve(child));
        // Without this, a case whose change moved nothing would pass even with a stale layout.
        Assert.NotEqual(before, scene.Ui.Resolve(child));
    }

    [Fact]
    public void A_button_given_its_element_late_is_hovered_where_it_now_lies()
    {
        Engine.Reset();
        var scene = Fixture.NewScene();
        var go = scene.Create("Button");
        var button = go.AddComponent<UiButton>();
        Engine.Input.Feed(new Vector2(30f, 20f), false, false, false, Vector2.Zero, false);
        scene.Frame(Dt);
        Assert.False(button.isHovered);

        var r = go.AddComponent<UiRect>();
        r.anchor = Vector2.Zero;
        r.pivot = Vector2.Zero;
        r.size = new Vector2(100f, 100f);
        // The same pointer position is fed again, so only the new element, reaching from 0 to 100
        // on both axes, can explain the hover.
        Engine.Input.Feed(new Vector2(30f, 20f), false, false, false, Vector2.Zero, false);
        scene.Frame(Dt);
        Assert.True(button.isHovered);
    }
}
