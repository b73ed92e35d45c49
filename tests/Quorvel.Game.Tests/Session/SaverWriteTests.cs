/*
 * Plays one event at a time in a booted SessionWorld and compares the batches its RecordingStore
 * took with the expected keys and values. Recorded commits are cleared after the setup, so what
 * booting wrote does not count. The theory picks its event by the case name, so a row of the data
 * needs a branch of the same name in the switch.
 */
using Quorvel.Engine;

namespace Quorvel.Game.Tests.Session;

public class SaverWriteTests
{
    private static string Zones(int price) => "{\"zones\":{\"Decor.first\":" + price + "}}";

    /// <summary>
    /// Each row gives the cash to store before the boot, then the batches in order. With 30 stored,
    /// a plant of price 100 takes it all and leaves 70 to pay; with 130 the price reaches 0 and 30
    /// stays.
    /// </summary>
    public static TheoryData<string, int, (string, object?)[][]> Cases => new()
    {
        { "a payment", 0, [[("_cash", 30), ("_reputation", 1)]] },
        { "a purchase", 130, [[("_purchasedZones", Zones(0)), ("_cash", 30), ("_reputation", 0)]] },
        { "leaving after 30 of 100", 30, [[("_purchasedZones", Zones(70)), ("_cash", 0), ("_reputation", 0)]] },
        { "leaving with nothing paid", 0, [] },
        { "a cashier payment mid-visit", 30, [[("_purchasedZones", Zones(70)), ("_cash", 60), ("_reputation", 1)]] },
        { "a wrong tool", 0, [[("_cash", 0), ("_reputation", -1)]] },
        { "closing the game mid-visit", 30, [[("_purchasedZones", Zones(70)), ("_cash", 0), ("_reputation", 0)]] },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_event_is_stored_as_one_batch_holding_every_price_that_went_down(string what, int cash, (string, object?)[][] commits)
    {
        using var game = new SessionWorld();
        // Has to come before the boot, so that the wallet starts with it; for 0 the key stays
        // absent.
        if (cash > 0) game.Store.SetInt("_cash", cash);
        game.Boot();
        var plant = game.Plant;
        game.Recording.Commits.Clear();

        switch (what)
        {
            case "a payment":
                game.Pay(30);
                break;
            case "a purchase":
                game.PayVisit(plant, () => plant.IsPurchased);
                // The visit's end finds the price stored already.
                break;
            case "leaving after 30 of 100":
            case "leaving with nothing paid":
                game.PayVisit(plant);
                break;
            case "a cashier payment mid-visit":
                var visitor = game.Visitor();
                plant.Enter(visitor);
                game.Host.RunUntil(() => game.Cash.Value == 0, 30, SessionWorld.Frame, "the cash to run out");
                game.Pay(60);
                // Still standing there: the zone takes the new cash too, but the payment's batch held the price it had.
                break;
            case "a wrong tool":
                game.CashBox.TakeAwayReputation();
                break;
            case "closing the game mid-visit":
                plant.Enter(game.Visitor());
                game.Host.RunUntil(() => game.Cash.Value == 0, 30, SessionWorld.Frame, "the cash to run out");
                game.World.NotifyQuit();
                break;
        }

        var expected = commits.Select(c => c.ToList()).ToList();
        // The analytics keep their own count in the store; only the level's progress is looked at here.
        var saved = game.Recording.Commits.Where(c => c.Any(w => w.Key is "_cash" or "_reputation" or "_purchasedZones")).ToList();
        Assert.Equal(expected, saved.Take(expected.Count).ToList());
        // With no batch expected, the comparison above is trivially true, and this count is what
        // proves nothing was written. The mid-visit payment is left out because the zone goes on
        // taking cash, which may bring later batches.
        if (what != "a cashier payment mid-visit") Assert.Equal(expected.Count, saved.Count);
    }

    [Fact]
    public void A_reputation_that_rises_with_a_payment_is_written_once_by_the_payment()
    {
        using var game = new SessionWorld();
        game.Boot();
        game.CashBox.TakeAwayReputation();
        game.Recording.Commits.Clear();

        game.Pay(30);

        // Minus 1 plus 1 gives 0. The whole list is compared, so a second batch of any kind fails.
        Assert.Equal([[("_cash", 30), ("_reputation", 0)]], game.Recording.Commits);
    }
}
