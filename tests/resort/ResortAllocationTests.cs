using Shoreline.Platform.Storage;
using Shoreline.Tests.Game;

namespace Shoreline.Tests.Resort;

[Collection("Scene")]
public sealed class ResortAllocationTests
{
    [Fact]
    public void Customers_walking_and_lying_allocate_nothing_per_frame_once_warm()
    {
        var store = new MemoryPreferences();
        store.SetInt("GameSession", 1);
        store.SetInt("Bed_0 ", 1);
        store.SetInt("Bed_1 ", 1);
        store.SetInt("Umb_0 ", 1);
        var game = new ResortHarness(store);
        // served at 1 s and walking from the beach's edge for several seconds
        game.Run(3.0);
        var walking = game.Parts.Customers[0].transform.position;
        var before = GC.GetAllocatedBytesForCurrentThread();
        game.Run(3.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(System.Numerics.Vector3.Distance(walking, game.Parts.Customers[0].transform.position) > 3f);
        Assert.Equal(1f, game.Parts.Customers[0].animator!.GetFloat("Blend"));

        // lying still on their beds
        game.Run(20.0);
        Assert.Equal(2, game.Parts.Customers.FindAll(c => c.CharPositionSystem != 0).Count);
        before = GC.GetAllocatedBytesForCurrentThread();
        game.Run(3.0);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
