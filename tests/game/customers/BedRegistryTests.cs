/*
 * Checks how bought beds are handed out to customers. A shown bed joins the list in _occupiedBeds,
 * and a second later its turn pairs it with the next customer in order, with _charCount telling
 * how many turns are used up. The tests store an earlier run, build the game from it, let the
 * turns pass, and compare targets, positions and the count. The hard cases are turns that fall on
 * a guest already lying down, on a taken bed, or on a bed someone else is walking to.
 */
using System.Numerics;
using Shoreline.Platform.Storage;

namespace Shoreline.Tests.Game.Customers;

[Collection("Scene")]
public sealed class BedRegistryTests
{
    /// <summary>
    /// Frames in a second at 300 frames a second; counting frames pins a turn to its exact frame.
    /// </summary>
    private const int OneSecond = 300;

    /// <summary>
    /// Everything is stored before the fixture is built, and callers mark bought beds before
    /// calling this for the same reason: the game starts from what the store holds. Tests that buy
    /// a bed during the run pass a wallet of 500.
    /// </summary>
    private static GameFixture Game(MemoryPreferences store, int beds, int customers, float wallet = 0f)
    {
        store.SetInt("GameSession", 1);
        store.SetFloat("MyCash", wallet);
        for (var k = 0; k < beds; k++)
        {
            store.SetFloat($"BedCash_{k} ", 100f);
            store.SetFloat($"BedTotalCash_{k} ", 100f);
        }
        var game = new GameFixture(store, new FixtureLayout { Shops = 0, Beds = beds, Customers = customers });
        game.Frame();
        game.Play();
        return game;
    }

    [Fact]
    public void Three_bought_beds_go_one_second_after_start_to_the_first_three_customers_in_list_order()
    {
        var store = new MemoryPreferences();
        for (var k = 0; k < 3; k++) GameFixture.StoreBedBought(store, k);
        using var game = Game(store, beds: 4, customers: 4, wallet: 500f);
        var registry = EnabledBedSystem.Instance._occupiedBeds;
        // The fourth bed is not bought and so not listed; the order of this list decides which
        // customer gets which bed.
        Assert.Equal(new[] { game.Beds[0].Occupation, game.Beds[1].Occupation, game.Beds[2].Occupation }, registry);

        // After 299 frames nobody is assigned, and the 300th serves all three customers in the
        // same frame.
        game.Frames(OneSecond - 1);
        Assert.All(game.Customers, c => Assert.False(c.Ai._bedAssigned));
        game.Frame();
        for (var i = 0; i < 3; i++)
        {
            var c = game.Customers[i].Ai;
            Assert.True(c._bedAssigned);
            // The customer is moved to the bed's spawner and walks from there to the arrival
            // point.
            Assert.Equal(game.Beds[i].Spawner.transform.position, c.transform.position);
            Assert.Equal(game.Beds[i].Arrival.position, c.targetBed);
            Assert.Same(game.Beds[i].Occupation.gameObject, c.targetBedObj);
            Assert.Equal(game.Beds[i].Arrival.position, game.Customers[i].Agent.destination);
        }
        var fourth = game.Customers[3].Ai;
        Assert.False(fourth._bedAssigned);
        Assert.Same(game.WanderPoints[0], fourth.targetBedObj);
        Assert.Equal(3, WanderersSystem.Instance._charCount);

        // the fourth bed, bought now, goes to the fourth customer a second after it is shown
        game.WalkIntoBedZone(3, 0);
        Assert.True(game.RunUntil(() => game.Beds[3].Bed.Mesh.activeSelf, 1.0));
        // The second is counted from the frame in which the bed's mesh is shown, not from the step
        // into its zone.
        game.Frames(OneSecond - 1);
        Assert.False(fourth._bedAssigned);
        game.Frame();
        Assert.True(fourth._bedAssigned);
        Assert.Equal(game.Beds[3].Spawner.transform.position, fourth.transform.position);
        Assert.Equal(game.Beds[3].Arrival.position, fourth.targetBed);
        Assert.Equal(4, WanderersSystem.Instance._charCount);
    }

    [Fact]
    public void A_customer_lying_from_an_earlier_run_keeps_its_place_and_its_turn_is_used_up()
    {
        var store = new MemoryPreferences();
        for (var k = 0; k < 3; k++) GameFixture.StoreBedBought(store, k);
        // A guest lying from an earlier run takes two flags, one for the bed and one for the
        // customer, and the pose it is put back to.
        store.SetInt("Bed_Fixture Bed A ", 1);
        store.SetInt("Char_Customer A ", 1);
        var pose = new Vector3(0.3f, -0.15f, -30f);
        store.SetFloat("XPos_Customer A ", pose.X);
        store.SetFloat("YPos_Customer A ", pose.Y);
        store.SetFloat("ZPos_Customer A ", pose.Z);
        store.SetFloat("YRot_Customer A ", 89f);
        using var game = Game(store, beds: 3, customers: 4);
        var lying = game.Customers[0];
        game.Frame(); // the shown bed's own start, which reads its occupancy, runs in the next frame
        Assert.True(game.Beds[0].Occupation._isOccupied);
        var target = lying.Ai.targetBed;

        game.Run(1.1);
        Assert.Equal(pose, lying.Ai.transform.position);
        Assert.Equal(target, lying.Ai.targetBed);
        Assert.False(lying.Agent.enabled);
        // The turn of bed 0 falls on customer 0 and is spent there, so customers 1 and 2 get beds
        // 1 and 2, customer 3 gets none, and the count still reaches 3.
        for (var i = 1; i < 3; i++)
        {
            Assert.True(game.Customers[i].Ai._bedAssigned);
            Assert.Equal(game.Beds[i].Arrival.position, game.Customers[i].Ai.targetBed);
        }
        Assert.False(game.Customers[3].Ai._bedAssigned);
        Assert.Equal(3, WanderersSystem.Instance._charCount);
    }

    [Fact]
    public void A_bed_bought_once_every_customer_has_been_served_gets_none()
    {
        var store = new MemoryPreferences();
        GameFixture.StoreBedBought(store, 0);
        using var game = Game(store, beds: 2, customers: 1, wallet: 500f);
        game.Run(1.1);
        var only = game.Customers[0].Ai;
        Assert.Equal(game.Beds[0].Arrival.position, only.targetBed);

        game.WalkIntoBedZone(1, 0);
        Assert.True(game.RunUntil(() => game.Beds[1].Bed.Mesh.activeSelf, 1.0));
        game.Run(1.5);
        // The list grows to 2 but the count stays at 1: there is no second customer for the new
        // turn, so it is not used up.
        Assert.Equal(2, EnabledBedSystem.Instance._occupiedBeds.Count);
        Assert.Equal(1, WanderersSystem.Instance._charCount);
        Assert.Equal(game.Beds[0].Arrival.position, only.targetBed);
        Assert.NotEqual(game.Beds[1].Spawner.transform.position, only.transform.position);
    }

    [Fact]
    public void A_free_customer_whose_turn_falls_on_an_occupied_bed_goes_to_a_wander_point()
    {
        var store = new MemoryPreferences();
        GameFixture.StoreBedBought(store, 0);
        store.SetInt("Bed_Fixture Bed A ", 1); // taken in an earlier run by someone whose turn is another
        using var game = Game(store, beds: 1, customers: 1);
        game.Frames(OneSecond);
        var c = game.Customers[0].Ai;
        // True although no bed was won: it marks that the customer's turn has been spent.
        Assert.True(c._bedAssigned);
        Assert.Equal(game.Beds[0].Spawner.transform.position, c.transform.position); // placed, then strolls off
        Assert.Same(game.WanderPoints[0], c.targetBedObj);
        Assert.Equal(1, WanderersSystem.Instance._charCount);
    }
    /// <summary>
    /// Bought beds and who lies where from earlier runs ("0:1" is customer 0 lying on bed 1), and a bed bought
    /// in this run (-1: none). Beds bought out of list order pair turns with lying guests and taken beds.
    /// </summary>
    [Theory]
    [InlineData(3, "0:0 1:2", -1)] // bed 1 bought last: its turn falls on the guest lying on bed 2
    [InlineData(2, "0:1", -1)]     // the turn of the free bed 0 falls on the guest lying on bed 1
    [InlineData(1, "1:0", 1)]      // bed 1, shown now, falls to the guest lying on bed 0
    public void Every_bought_bed_gets_a_guest_of_its_own_whatever_the_order_it_was_bought_in(int bought, string lying, int buyNow)
    {
        var store = new MemoryPreferences();
        for (var k = 0; k < bought; k++) GameFixture.StoreBedBought(store, k);
        var lyingOn = new Dictionary<int, int>();
        foreach (var pair in lying.Split(' '))
        {
            // Reads single digits only: 1:2 gives guest 1 and bed 2, and since the letters in the
            // keys count up from A, that is Customer B on Fixture Bed C.
            var (guest, bed) = (pair[0] - '0', pair[2] - '0');
            lyingOn[guest] = bed;
            store.SetInt($"Char_Customer {(char)('A' + guest)} ", 1);
            store.SetInt($"Bed_Fixture Bed {(char)('A' + bed)} ", 1);
            // Guest 0 lies at X -20 and guest 1 at -19, so a mix-up of their poses would show.
            store.SetFloat($"XPos_Customer {(char)('A' + guest)} ", -20f + guest);
        }
        using var game = Game(store, beds: 3, customers: 4, wallet: 500f);
        // Taken before the first turns come, so a turn that moves a lying guest is caught by the
        // last check.
        var poses = lyingOn.Keys.ToDictionary(g => g, g => game.Customers[g].Ai.transform.position);
        game.Run(1.1);
        var shown = bought;
        if (buyNow >= 0)
        {
            game.WalkIntoBedZone(buyNow, 0);
            Assert.True(game.RunUntil(() => game.Beds[buyNow].Bed.Mesh.activeSelf, 1.0));
            game.Run(1.1);
            // Beds 0 to buyNow are shown now; this count is right only when the bed bought is the
            // one next after the stored ones.
            shown = buyNow + 1;
        }

        for (var k = 0; k < shown; k++)
        {
            var bed = game.Beds[k].Occupation;
            // Guests already lying are left out, since they may still have a bed as their target.
            // A taken bed must have nobody on the way, a free one exactly one guest.
            var walking = game.Customers.FindAll(c => c.Ai.CharPositionSystem == 0 && c.Ai.targetBedObj == bed.gameObject);
            if (lyingOn.ContainsValue(k)) Assert.Empty(walking);
            else Assert.Single(walking);
        }
        // As many guests lying as beds shown, with each bed occupied, means no bed is left waiting
        // and none is shared.
        Assert.True(game.RunUntil(() => game.Customers.Count(c => c.Ai.CharPositionSystem == 1) == shown, 30.0));
        for (var k = 0; k < shown; k++) Assert.True(game.Beds[k].Occupation._isOccupied);
        foreach (var (guest, at) in poses) Assert.Equal(at, game.Customers[guest].Ai.transform.position);
    }
    [Fact]
    public void A_turn_whose_bed_another_guest_already_walks_to_sends_its_own_guest_strolling()
    {
        var store = new MemoryPreferences();
        GameFixture.StoreBedBought(store, 0);
        using var game = Game(store, beds: 2, customers: 2, wallet: 500f);
        game.Run(1.1);
        var (first, second) = (game.Customers[0].Ai, game.Customers[1].Ai);
        game.WalkIntoBedZone(1, 0);
        Assert.True(game.RunUntil(() => game.Beds[1].Bed.Mesh.activeSelf, 1.0));
        // the first guest finds its bed taken before the new bed's turn and heads for the new bed
        game.Beds[0].Occupation._isOccupied = true;
        first.SetTargetBed();
        Assert.Same(game.Beds[1].Occupation.gameObject, first.targetBedObj);

        game.Run(1.1);
        // The turn is spent on the second guest even though the bed stays with the first.
        Assert.Equal(2, WanderersSystem.Instance._charCount);
        Assert.Same(game.WanderPoints[0], second.targetBedObj);
        Assert.Same(game.Beds[1].Occupation.gameObject, first.targetBedObj);
        Assert.True(game.RunUntil(() => first.CharPositionSystem == 1, 20.0));
        // This is longer than the time from bed contact to the lying flag, so a second guest that
        // had reached a bed by now would be found lying.
        game.Run(10.0);
        Assert.Equal(0, second.CharPositionSystem);
    }
}
