/*
 * Checks when clients arrive, which order each one gets and which chairs it is told about.
 * SpawnerWorld wires a spawner by hand with one ordinary order and a table of two unique ones, and
 * keeps the purchase zones by name so that tests can buy a stand. Apart from the test of arrival
 * times, the tests force spawn attempts through the timer instead of waiting for it. They then
 * read the spawner's pool, table, position and client list to see what each attempt or purchase
 * changed.
 */
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Physics;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Clients;

/// <summary>The small salon with a spawner at the origin, a pool of one order and a table of two unique ones.</summary>
internal sealed class SpawnerWorld
{
    public readonly ClientWorld World;
    public readonly ClientSpawner Spawner;
    public readonly FixedPresenter Ordinary;
    public readonly FixedPresenter TrimmerOrder;
    public readonly FixedPresenter DryerOrder;
    /// <summary>
    /// Keyed by stand name. A second stand under the same name would replace the first zone here,
    /// so added stands need a name of their own, such as "dryer2".
    /// </summary>
    public readonly Dictionary<string, PurchasableZone> Zones = new();

    /// <summary>
    /// Leaving initialClients null keeps the spawner's own setting, while 0 leaves every arrival to
    /// the test. The chairs callback runs before the spawner is activated.
    /// </summary>
    public SpawnerWorld(int workChairs = 2, int? initialClients = null, Action<ClientWorld>? chairs = null)
    {
        World = new ClientWorld();
        for (var i = 0; i < workChairs; i++) World.WorkChair(-4 - 2 * i);
        chairs?.Invoke(World);
        var tools = World.Tools;
        Ordinary = new FixedPresenter(tools.Reference(typeof(Comb)));
        TrimmerOrder = new FixedPresenter(tools.Reference(typeof(Trimmer)), tools.Reference(typeof(Scissors)));
        DryerOrder = new FixedPresenter(tools.Reference(typeof(Scissors)), tools.Reference(typeof(HairDryer)));

        var point = World.World.CreateObject("SpawnPoint").Transform;
        point.Position = ClientWorld.SpawnPoint;
        // Created inactive and switched on last, so that the spawner's fields are filled before it
        // starts.
        var o = World.World.CreateObject("Spawner", null, null, active: false);
        Spawner = o.AddComponent<ClientSpawner>();
        // Fields are set by name as text, so renaming one in ClientSpawner is not caught by the
        // compiler.
        LevelData.SetField(Spawner, "_clientTemplates", new List<Client?> { World.Template });
        LevelData.SetField(Spawner, "_spawnPoints", new List<Transform?> { point });
        LevelData.SetField(Spawner, "_queue", World.Entrance);
        LevelData.SetField(Spawner, "_instrumentsOrderPresenters", new List<IInstrumentsOrderPresenter?> { Ordinary });
        // The order of entries matters, as the unique position counts through it: 0 is the
        // trimmer's order and 1 the dryer's.
        var table = new UniqueInstrumentsDictionary
        {
            { tools.Reference(typeof(Trimmer)), TrimmerOrder },
            { tools.Reference(typeof(HairDryer)), DryerOrder },
        };
        LevelData.SetField(Spawner, "_uniqueInstrumentsOrderPresenters", table);
        LevelData.SetField(Spawner, "_bubbleSpawner", World.Bubbles);
        LevelData.SetField(Spawner, "_chairsLayerMask", World.World.Layers.Mask(ClientWorld.ChairsLayer));
        if (initialClients.HasValue) LevelData.SetField(Spawner, "_initialClients", initialClients.Value);
        var stands = new List<PurchasableInstrument?>();
        // The comb has a stand but no entry in the table, which gives a purchase that must change
        // no orders.
        foreach (var (name, kind) in new[] { ("trimmer", typeof(Trimmer)), ("dryer", typeof(HairDryer)), ("comb", typeof(Comb)) })
            stands.Add(PurchasableStand(name, kind));
        LevelData.SetField(Spawner, "_purchasableInstruments", stands);
        o.SetActive(true);
    }

    /// <summary>
    /// Builds a zone and the stand linked to it, each inactive until its fields are set. A stored
    /// price of 0 makes the zone start as bought.
    /// </summary>
    public PurchasableInstrument PurchasableStand(string name, Type kind, int storedPrice = -1)
    {
        var zoneObject = World.World.CreateObject(name + "Zone", null, null, active: false);
        zoneObject.Transform.Position = new Vector3(15, 0, -15);
        zoneObject.AddComponent<BoxCollider>().IsTrigger = true;
        var zone = zoneObject.AddComponent<PurchasableZone>();
        LevelData.SetField(zone, "_price", 60);
        LevelData.SetField(zone, "_analyticsType", "Instrument");
        LevelData.SetField(zone, "_analyticsName", name);
        zone.Initialize(World.Cash, storedPrice);
        zoneObject.SetActive(true);
        Zones[name] = zone;

        var stand = World.World.CreateObject(name + "Stand", null, null, active: false);
        var holder = stand.AddComponent<InstrumentHolder>();
        holder.Instrument = World.Tools.Reference(kind);
        var tool = stand.AddComponent<PurchasableInstrument>();
        LevelData.SetField(tool, "_purchasableZone", zone);
        stand.SetActive(true);
        return tool;
    }

    /// <summary>A spawn attempt, as a tick of the spawn timer makes it.</summary>
    public Client? Attempt()
    {
        var before = Spawner.SpawnedCount;
        // Advancing the timer by its full duration makes it tick at once without moving the
        // world's clock. At the maximum the count does not grow and the result is null.
        Spawner.SpawnTimer.Update(Spawner.SpawnTimer.Duration);
        return Spawner.SpawnedCount > before ? Spawner.CurrentClients[^1] : null;
    }

    public string Names(IEnumerable<IInstrumentsOrderPresenter?> presenters) => string.Join(" ", presenters.Select(Name));

    /// <summary>
    /// Accepts a presenter or the order it hands out, since the pool holds presenters and a client
    /// holds an order. Both are matched by reference.
    /// </summary>
    public string Name(object? presenter) =>
        ReferenceEquals(presenter, Ordinary) || ReferenceEquals(presenter, Ordinary.Order) ? "comb"
        : ReferenceEquals(presenter, TrimmerOrder) || ReferenceEquals(presenter, TrimmerOrder.Order) ? "T"
        : ReferenceEquals(presenter, DryerOrder) || ReferenceEquals(presenter, DryerOrder.Order) ? "D"
        : "?";
}

public class SpawnerTests
{
    [Fact]
    public void Clients_come_at_start_up_and_on_every_tick_up_to_the_maximum()
    {
        // Without work chairs nobody is served and leaves, so the number of clients can only grow.
        var level = new SpawnerWorld(workChairs: 0);
        var spawner = level.Spawner;
        spawner.Initialize();
        var counts = new List<(float Time, int Spawned)>();
        var elapsed = 0f;
        // The times lie just before and after each expected arrival: one client at once, one at 2
        // s, then one every 30 s until five are there. The ticks at 120 s and 150 s add nobody.
        foreach (var time in new[] { 0f, 1.9f, 2.1f, 29.9f, 30.1f, 59.9f, 60.1f, 90.1f, 120.1f, 150.1f })
        {
            level.World.Seconds(time - elapsed);
            elapsed = time;
            counts.Add((time, spawner.SpawnedCount));
        }

        Assert.Equal(new[] { (0f, 1), (1.9f, 1), (2.1f, 2), (29.9f, 2), (30.1f, 3), (59.9f, 3), (60.1f, 4), (90.1f, 5), (120.1f, 5), (150.1f, 5) }, counts);
        Assert.Equal(5, spawner.CurrentClients.Count);
        Assert.Equal(5, level.World.Entrance.Count);
        Assert.All(spawner.CurrentClients, c => Assert.Same(level.World.Template.GetType(), c.GetType()));
    }

    [Fact]
    public void A_client_gone_frees_its_place_at_the_next_tick_and_not_before()
    {
        var level = new SpawnerWorld(workChairs: 0, initialClients: 0);
        for (var i = 0; i < 5; i++) Assert.NotNull(level.Attempt());
        Assert.Null(level.Attempt());

        var gone = level.Spawner.CurrentClients[2];
        // The client is released first and then told to go; the step that follows takes it off the
        // spawner's list.
        gone.Release();
        gone.SelfDestruct();
        level.World.Step();

        Assert.Equal(4, level.Spawner.CurrentClients.Count);
        Assert.DoesNotContain(gone, level.Spawner.CurrentClients);
        // SpawnedCount covers every client ever made and does not drop when one leaves. Attempt
        // relies on this to detect a new one.
        Assert.Equal(5, level.Spawner.SpawnedCount);
        Assert.NotNull(level.Attempt());
        Assert.Equal(5, level.Spawner.CurrentClients.Count);
    }

    // A script of "order" (a new client reads its order), "win N" / "fail N" (client N's service ends),
    // "buy X" (the zone of X's stand is bought); the orders handed out, then the pool, the table and the position.
    [Theory]
    [InlineData(1, "order order", "comb comb", "comb", "T D", 0)]
    [InlineData(2, "order order order", "T comb comb", "comb", "T D", 0)]
    [InlineData(2, "order order win 0 order", "T comb D", "comb T", "T D", 1)]
    [InlineData(2, "order fail 0 order", "T T", "comb", "T D", 0)]
    [InlineData(2, "order order win 1 order", "T comb comb", "comb", "T D", 0)]
    [InlineData(2, "order buy trimmer win 0 order", "T D", "comb T", "D", 0)]
    [InlineData(2, "order win 0 buy trimmer", "T", "comb T T", "D", 0)]
    [InlineData(2, "order win 0 buy dryer order", "T comb", "comb T D", "T", 1)]
    [InlineData(2, "buy comb order", "T", "comb", "T D", 0)]
    public void Unique_orders_go_to_one_client_at_a_time_and_join_the_pool_when_served_or_bought(
        int workChairs, string script, string orders, string pool, string table, int position)
    {
        // With two work chairs, "order order win 0 order" gives T first, then comb because a
        // unique order is still out. The win adds T to the pool and moves the position to 1, so
        // the third client gets D. A failure leaves the position at 0, and T is handed out again.
        // With a single work chair no unique order is given.
        var level = new SpawnerWorld(workChairs: workChairs, initialClients: 0);
        var clients = new List<Client>();
        var handedOut = new List<string>();
        var steps = script.Split(' ');
        for (var i = 0; i < steps.Length; i++)
        {
            switch (steps[i])
            {
                case "order":
                    // The scripts stay below the maximum of five clients, so the attempt always
                    // yields one.
                    var client = level.Attempt()!;
                    clients.Add(client);
                    handedOut.Add(level.Name(client.InstrumentsOrder));
                    break;
                // Ends the service directly, without a chair or worker. The ++i also consumes the
                // client's number, so the loop does not read it as a step.
                case "win": clients[int.Parse(steps[++i])].Complete(true); break;
                case "fail": clients[int.Parse(steps[++i])].Complete(false); break;
                // Buying takes the order out of the table and adds it to the pool. If it is out at
                // that moment, a later win does not add it again, but a win before the purchase
                // leaves it in the pool twice.
                case "buy": level.Zones[steps[++i]].PurchaseFree(); break;
            }
        }

        Assert.Equal(orders, string.Join(" ", handedOut));
        Assert.Equal(pool, level.Names(level.Spawner.Pool));
        Assert.Equal(table, level.Names(level.Spawner.UniqueTable.Values));
        // Buying the dryer at position 1 leaves a table of one entry, so the position lies past
        // its end and the next client gets an order from the pool.
        Assert.Equal(position, level.Spawner.UniquePosition);
    }

    [Fact]
    public void Chairs_are_gathered_once_each_work_chairs_first_in_the_order_found()
    {
        var level = new SpawnerWorld(workChairs: 0, initialClients: 0, chairs: world =>
        {
            world.WaitChair(-4, "waitA");
            var work = world.WorkChair(-4, "work1");
            // A solid collider beside the trigger: still one chair.
            var solid = work.SceneObject.AddComponent<BoxCollider>();
            solid.Size = new Vector3(1, 1, 1);
            world.WaitChair(-2, "waitB");
            world.WorkChair(-6, "work2");
        });

        level.Attempt();
        // Copied, so that the comparison after the second attempt would show chairs that were
        // added again.
        var first = level.Spawner.Chairs.ToList();
        level.Attempt();

        // The kinds were created in mixed order, so this shows both the grouping and that each
        // group keeps its own order.
        Assert.Equal(new[] { "work1", "work2", "waitA", "waitB" }, first.Select(c => ((Component)c).Name));
        Assert.Equal(first, level.Spawner.Chairs);
        // Clients share the spawner's own list and not a copy of it.
        Assert.Same(level.Spawner.Chairs, level.Spawner.CurrentClients[0].Chairs);
    }
}
