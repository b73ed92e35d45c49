/*
 * Checks that a stand reports its tool once when its zone is bought, and not at all when the stand
 * is disabled.
 */
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

public class PurchasableInstrumentTests
{
    [Theory]
    [InlineData("bought", 1)]
    [InlineData("restored", 1)] // stored as bought: announced again as the level starts
    [InlineData("disabled", 0)]
    public void A_bought_zone_announces_its_stands_tool_once(string how, int announcements)
    {
        var level = new SpawnerWorld(workChairs: 0, initialClients: 0);
        var heard = new List<IInstrument>();
        // The handler is attached before the first step, so the announcement of a restored
        // purchase is heard too.
        var stand = level.PurchasableStand("dryer2", typeof(HairDryer), storedPrice: how == "restored" ? 0 : -1);
        stand.Purchased += heard.Add;
        if (how == "disabled") stand.Enabled = false;

        level.World.Step();
        // In the restored case this purchase comes on top of the stored one and must stay silent.
        level.Zones["dryer2"].PurchaseFree();
        level.World.Step(2);

        Assert.Equal(announcements, heard.Count);
        Assert.All(heard, tool => Assert.IsType<HairDryer>(tool));
    }
}
