/*
 * Lets the AutoPlayer run the shipped resort and checks every visible carry slot after each frame.
 * The picked kinds are gathered through the ItemPicked event, so a slot showing a kind that was
 * never picked fails.
 */
using Nimbo_Systems.Shop_System;
using ProfileScripts;
using Shoreline.Game.AutoPlay;
using Shoreline.Game.Resort;
using Shoreline.Platform;
using Shoreline.Platform.Hosting;
using Shoreline.Platform.Rendering;

namespace Shoreline.Tests.Resort;

/// <summary>The carried column shows what was picked: each shown slot in the look and colour of its kind.</summary>
[Collection("Scene")]
public sealed class StackSlotLookTests
{
    [Fact]
    public void Shown_slots_take_the_look_of_the_kind_picked_and_only_that_one()
    {
        Engine.Reset(5);
        var host = new SceneHost(scene =>
        {
            AutoPlayer.Attach(scene, ResortScene.Build(scene, ResortPlan.Shipped).Plan);
        });
        var picked = new List<ShopItemType>();
        void OnPicked(ShopItemType kind, int count) => picked.Add(kind);
        // The event is static, so the handler would outlive this test and its scene if the finally
        // block did not remove it.
        StackObjectProfile.ItemPicked += OnPicked;
        try
        {
            var slots = host.Scene.FindAll<StackSlotLook>(includeInactive: true);
            Assert.Equal(ResortPlan.Shipped.StackSlots, slots.Count);
            var shownFrames = 0;
            // 300 frames a second for 90 seconds makes 27,000 short steps.
            for (var frame = 0; frame < 300 * 90; frame++)
            {
                host.Frame(1f / 300f);
                foreach (var slot in slots)
                {
                    if (!slot.gameObject.activeInHierarchy) continue;
                    shownFrames++;
                    // The kind's numeric value indexes both looks and trayColors, so the two
                    // arrays must follow the enum's order.
                    var k = (int)slot.shown;
                    Assert.Contains(slot.shown, picked);
                    for (var i = 0; i < slot.looks.Length; i++) Assert.Equal(i == k, slot.looks[i]!.activeSelf);
                    Assert.Equal(slot.trayColors[k], slot.GetComponent<Visual>()!.color);
                }
            }
            // Without this, a run in which nothing was carried would pass with no slot checked.
            Assert.True(shownFrames > 0, "the automatic player never carried anything");
        }
        finally
        {
            StackObjectProfile.ItemPicked -= OnPicked;
        }
    }
}
