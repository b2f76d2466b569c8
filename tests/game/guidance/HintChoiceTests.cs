/*
 * Table-driven checks of HintChoice.Choose, which picks the player's next useful step and the
 * position to point at. Situation is a small builder around HintSituation whose methods each add
 * one fact and return the builder, so a row reads as a chain of calls. The theory passes each row
 * to Choose and compares the step, then the x of the chosen position. No scene or clock is
 * involved.
 */
using System.Numerics;
using Shoreline.Game.Guidance;

namespace Shoreline.Tests.Game.Guidance;

/// <summary>
/// What the next-step hint points at, situation by situation. Each thing in a situation stands at its own x,
/// so the x the choice returns names what was chosen. The attendant stands at the origin.
/// </summary>
public sealed class HintChoiceTests
{
    public sealed class Situation
    {
        /// <summary>
        /// With the attendant at zero, an object's distance is the absolute value of its x, so an
        /// item at -2 is nearer than one at -5.
        /// </summary>
        public readonly HintSituation S = new() { From = Vector3.Zero };

        public Situation Wallet(float cash)
        {
            S.Wallet = cash;
            return this;
        }

        /// <summary>
        /// Full is given separately from the count, because the choice reads room to carry as its
        /// own flag: three items with room can still send the player to the trays.
        /// </summary>
        public Situation Carrying(int items, bool full = false)
        {
            S.Carried = items;
            S.RoomToCarry = !full;
            return this;
        }

        public Situation Item(float x)
        {
            S.Items.Add(new Vector3(x, 0f, 0f));
            return this;
        }

        /// <summary>A table at x (its pile at x + 1): bought, occupied, items on it of its places, bundles on its pile of its room.</summary>
        public Situation Table(float x, bool occupied = true, int count = 0, int places = 8, int bundles = 0, int pileRoom = 12, bool bought = true)
        {
            S.Tables.Add(new HintTable(new Vector3(x, 0f, 0f), bought, occupied, count, places, new Vector3(x + 1f, 0f, 0f), bundles, pileRoom));
            return this;
        }

        /// <summary>
        /// The amount due is what remains to be paid; zero stands for a square already paid for,
        /// which the choice must not offer.
        /// </summary>
        public Situation ForSale(float x, float due, bool available = true)
        {
            S.Purchases.Add(new HintPurchase(new Vector3(x, 0f, 0f), due, available));
            return this;
        }

        /// <summary>
        /// Used in the failure message, since the test framework would otherwise show little about
        /// which situation failed.
        /// </summary>
        public override string ToString() =>
            $"carried {S.Carried}{(S.RoomToCarry ? "" : " (full)")}, ${S.Wallet}, items {S.Items.Count}, tables {S.Tables.Count}, for sale {S.Purchases.Count}";
    }

    private static Situation Given() => new();

    /// <summary>
    /// Rows mix competing options to pin down their order: delivering beats a well-filled pile,
    /// that beats buying, and buying beats the trays. A pile of 6 bundles with room for 12 goes
    /// ahead of the trays, while 1 of 12 waits unless no items are left. Among squares priced 150,
    /// 90 and 60 with a wallet of 100, the one at 60 wins; a price of 100 is still affordable and
    /// 101 is not.
    /// </summary>
    public static TheoryData<string, Situation, HintStep, float> Situations => new()
    {
        { "nothing carried: the nearest item on a tray", Given().Item(-5f).Item(-2f).Table(10f), HintStep.Trays, -2f },
        { "carrying: the table with room, not the full one", Given().Carrying(3).Table(10f, count: 8).Table(20f, count: 2), HintStep.Table, 20f },
        { "carrying: the nearer of two tables with room", Given().Carrying(3).Table(30f).Table(10f), HintStep.Table, 10f },
        { "carrying: never an empty bed's table; more items while there is room", Given().Carrying(3).Table(10f, occupied: false).Item(-4f), HintStep.Trays, -4f },
        { "carrying: never an unbought bed's table", Given().Carrying(3).Table(10f, bought: false), HintStep.None, 0f },
        { "carrying a full stack that no table takes: the pile with cash", Given().Carrying(6, full: true).Table(10f, count: 8, bundles: 1).Item(-4f), HintStep.Pile, 11f },
        { "carrying a full stack, nothing on the piles: where the cash will land", Given().Carrying(6, full: true).Table(10f, count: 8).Table(20f, occupied: false), HintStep.CashSource, 11f },
        { "a pile half full comes before the trays", Given().Item(-2f).Table(10f, bundles: 6), HintStep.Pile, 11f },
        { "a pile barely started waits for the trays", Given().Item(-2f).Table(10f, bundles: 1), HintStep.Trays, -2f },
        { "the pile holding most when several are worth it", Given().Table(10f, bundles: 6).Table(20f, bundles: 9), HintStep.Pile, 21f },
        { "no items waiting: even a small pile", Given().Table(10f, bundles: 1), HintStep.Pile, 11f },
        { "the cheapest square the wallet pays in full", Given().Wallet(100f).ForSale(30f, 150f).ForSale(40f, 90f).ForSale(50f, 60f).Item(-2f), HintStep.Buy, 50f },
        { "a price equal to the wallet is paid in full", Given().Wallet(100f).ForSale(30f, 100f), HintStep.Buy, 30f },
        { "never a square the wallet cannot pay in full", Given().Wallet(100f).ForSale(30f, 101f).Item(-2f), HintStep.Trays, -2f },
        { "never a square not shown, or an umbrella over no bed", Given().Wallet(100f).ForSale(30f, 10f, available: false).Item(-2f), HintStep.Trays, -2f },
        { "never a square already paid for", Given().Wallet(100f).ForSale(30f, 0f), HintStep.None, 0f },
        { "an empty wallet buys nothing, even a square priced nothing", Given().Wallet(0f).ForSale(30f, 0f).Table(10f, count: 3), HintStep.CashSource, 11f },
        { "buying comes before the trays", Given().Wallet(100f).ForSale(30f, 25f).Item(-2f), HintStep.Buy, 30f },
        { "a pile worth it comes before buying", Given().Wallet(100f).ForSale(30f, 25f).Table(10f, bundles: 12), HintStep.Pile, 11f },
        { "delivering comes before a full pile and a purchase", Given().Carrying(2).Wallet(100f).ForSale(30f, 25f).Table(10f, bundles: 12), HintStep.Table, 10f },
        { "nothing to do: no hint", Given().Table(10f, occupied: false), HintStep.None, 0f },
        { "an empty table earns nothing: no hint", Given().Table(10f), HintStep.None, 0f },
    };

    [Theory]
    [MemberData(nameof(Situations))]
    public void The_hint_points_at_the_next_useful_thing(string why, Situation situation, HintStep step, float x)
    {
        var (chosen, at) = HintChoice.Choose(situation.S);
        Assert.True(chosen == step, $"{why}: chose {chosen} at {at} ({situation})");
        // When there is no hint the position carries no meaning, so the x given in those rows is
        // not compared.
        if (step != HintStep.None) Assert.Equal(x, at.X);
    }
}
