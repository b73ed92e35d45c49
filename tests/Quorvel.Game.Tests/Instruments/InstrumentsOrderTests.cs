/*
 * Checks that orders resolve their tools and that fixed, uniform and weighted presenters pick the
 * expected order from a controlled random source. The constructor writes the tool templates and
 * the orders cut, trim and dry; tests add presenter assets of their own and read them through
 * Load. The world draws through _random, whose Source a test replaces with scripted draws before
 * it calls GetOrder. Presenters made in code skip the content folder and take a source directly or
 * through the world they are attached to.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Engine.Device;
using Quorvel.Game.Tests.Core;
using Quorvel.Instruments;
using Quorvel.Interfaces;
using Quorvel.Models;

namespace Quorvel.Game.Tests.Instruments;

/// <summary>
/// Order assets loaded from a throwaway content folder: reference tools live in templates,
/// orders refer to them, and the random presenters refer to the orders.
/// </summary>
public sealed class InstrumentsOrderTests : IDisposable
{
    private readonly ContentFolder _content = new("orders");
    /// <summary>
    /// The world keeps this wrapper, so replacing its Source later redirects the world's draws.
    /// Tests that leave it alone draw from the fixed seed and so repeat exactly.
    /// </summary>
    private readonly SwitchedRandom _random = new(new SeededRandom(7));
    private readonly HeadlessHost _host;

    public InstrumentsOrderTests()
    {
        _host = new HeadlessHost(new WorldBuilder(_random));
        foreach (var kind in new[] { "Scissors", "Trimmer", "HairDryer", "Comb" })
            _content.Write($"templates/{kind}.template.json", $$"""{ "name": "{{kind}}", "components": [ { "type": "{{kind}}" } ] }""");
        // The tools are listed neither alphabetically nor in the order the templates were written,
        // so a loader that sorted them would fail the order check.
        _content.Write("orders/cut.asset.json", """
            { "type": "InstrumentsOrder", "fields": { "_instruments": [
                { "template": "templates/Comb.template.json" },
                { "template": "templates/Scissors.template.json" },
                { "template": "templates/HairDryer.template.json" } ] } }
            """);
        // The type is written with its namespace here and without it in the other assets, so both
        // spellings must resolve.
        _content.Write("orders/trim.asset.json", """{ "type": "Quorvel.Models.InstrumentsOrder", "fields": { "_instruments": [ { "template": "templates/Trimmer.template.json" } ] } }""");
        _content.Write("orders/dry.asset.json", """{ "type": "InstrumentsOrder", "fields": { "_instruments": [ { "template": "templates/HairDryer.template.json" } ] } }""");
    }

    public void Dispose() => _content.Dispose();

    private World World => _host.World;

    private ContentDatabase? _database;

    private T Load<T>(string path) where T : class
    {
        // One database serves the whole test, so an order loaded here is the same object a
        // presenter refers to. The Assert.Same checks depend on that.
        if (_database == null)
        {
            _database = new ContentDatabase(_content.Root);
            // Lets the type names in the JSON files resolve to the game's own classes.
            _database.RegisterAssembly(typeof(Instrument).Assembly);
        }
        return _database.LoadAsset<T>(World, path);
    }

    private IInstrumentsOrder Order(string name) => Load<InstrumentsOrder>($"orders/{name}.asset.json");

    private const string _ThreeOrders = """[ { "asset": "orders/cut.asset.json" }, { "asset": "orders/trim.asset.json" }, { "asset": "orders/dry.asset.json" } ]""";

    [Fact]
    public void A_fixed_order_resolves_its_tools_once_in_order_and_presents_itself()
    {
        var order = Load<InstrumentsOrder>("orders/cut.asset.json");

        var tools = order.Instruments;

        Assert.Equal(new[] { typeof(Comb), typeof(Scissors), typeof(HairDryer) }, tools.Select(t => t.GetType()));
        // The list is built once and handed out again, not resolved on every read.
        Assert.Same(tools, order.Instruments);
        Assert.Same(order, order.GetOrder());
        // Shared by every client at once: nobody may change it.
        Assert.Throws<NotSupportedException>(() => ((IList<IInstrument>)tools).Add(tools[0]));
    }

    [Theory]
    [InlineData(0, "cut")]
    [InlineData(1, "trim")]
    [InlineData(2, "dry")]
    public void A_random_presenter_draws_an_index_below_the_count_from_the_world_random_source(int draw, string expected)
    {
        _content.Write("orders/random.asset.json", $$"""{ "type": "RandomInstrumentsOrder", "fields": { "_orders": {{_ThreeOrders}} } }""");
        var presenter = Load<IInstrumentsOrderPresenter>("orders/random.asset.json");
        var random = new ScriptedRandom(draw);
        // Replaced after loading, so the recorded requests are those made by GetOrder.
        _random.Source = random;

        Assert.Same(Order(expected), presenter.GetOrder());
        // Exactly one draw, with 0 as the lowest value and 3, the number of orders, as the
        // excluded upper bound.
        Assert.Equal(new[] { (0, 3) }, random.Requests);
    }

    [Fact]
    public void A_random_presenter_with_one_entry_always_gives_that_order()
    {
        _content.Write("orders/single.asset.json", """{ "type": "RandomInstrumentsOrder", "fields": { "_orders": [ { "asset": "orders/trim.asset.json" } ] } }""");
        var presenter = Load<RandomInstrumentsOrder>("orders/single.asset.json");

        // Index 0 is the only one possible, so the seeded source has no influence on the result.
        for (var i = 0; i < 20; i++) Assert.Same(Order("trim"), presenter.GetOrder());
    }

    /// <summary>
    /// The running totals are 70 and 100. Draw 69 is the last that falls to cut, 70 the first that
    /// falls to trim, and 0 and 99 are the ends of the range.
    /// </summary>
    [Theory]
    [InlineData(0, "cut")]
    [InlineData(69, "cut")]
    [InlineData(70, "trim")]
    [InlineData(99, "trim")]
    public void A_weighted_presenter_maps_each_draw_through_the_running_weights(int draw, string expected)
    {
        _content.Write("orders/weighted.asset.json", """
            { "type": "ChansedRandomInstrumentsOrder", "fields": {
                "_orders": [ { "asset": "orders/cut.asset.json" }, { "asset": "orders/trim.asset.json" } ],
                "_probability": [70, 30] } }
            """);
        var presenter = Load<IInstrumentsOrderPresenter>("orders/weighted.asset.json");
        var random = new ScriptedRandom(draw);
        _random.Source = random;

        Assert.Same(Order(expected), presenter.GetOrder());
        // A single draw from 0 up to but not including 100 decides the order.
        Assert.Equal(new[] { (0, 100) }, random.Requests);
    }

    [Fact]
    public void Weights_of_seventy_and_thirty_give_the_first_order_about_seventy_times_in_a_hundred()
    {
        _content.Write("orders/weighted.asset.json", """
            { "type": "ChansedRandomInstrumentsOrder", "fields": {
                "_orders": [ { "asset": "orders/cut.asset.json" }, { "asset": "orders/trim.asset.json" } ],
                "_probability": [70, 30] } }
            """);
        var presenter = Load<ChansedRandomInstrumentsOrder>("orders/weighted.asset.json");
        // Loaded once up front so the loop can compare references.
        var cut = Order("cut");

        var first = 0;
        for (var i = 0; i < 10_000; i++)
            if (presenter.GetOrder() == cut) first++;

        // 7000 expected; only a broken mapping lands outside.
        Assert.InRange(first, 6700, 7300);
    }

    /// <summary>
    /// Theory data is static and cannot reach Order, so each case receives the test instance. It
    /// returns an Action to delay the failing call until Assert.Throws runs it.
    /// </summary>
    public static TheoryData<string, Func<InstrumentsOrderTests, Action>, string> MadeInCodeWithNothingToGive => new()
    {
        { "no orders", _ => () => new RandomInstrumentsOrder([]).GetOrder(new ScriptedRandom(0)), "has no orders to choose from" },
        { "no weighted orders", _ => () => new ChansedRandomInstrumentsOrder([], []).GetOrder(new ScriptedRandom(0)), "has no orders to choose from" },
        { "more weights than orders", t => () => new ChansedRandomInstrumentsOrder([t.Order("cut")], [60f, 40f]).GetOrder(new ScriptedRandom(0)), "has 1 orders but 2 weights" },
        // Weights adding up to 30 do not cover the draw of 50.
        { "weights short of the draw", t => () => new ChansedRandomInstrumentsOrder([t.Order("cut"), t.Order("dry")], [10f, 20f]).GetOrder(new ScriptedRandom(50)), "add up to 30" },
        { "a missing order", _ => () => new RandomInstrumentsOrder([null!]).GetOrder(new ScriptedRandom(0)), "refers to no order" },
        { "a missing tool", _ => () => { var tools = new InstrumentsOrder([null!]).Instruments; }, "_instruments[0] refers to no tool" },
    };

    // Level data with these faults fails its load; an order made in code is refused when it is used.
    [Theory]
    [MemberData(nameof(MadeInCodeWithNothingToGive))]
    public void An_order_made_in_code_with_nothing_to_give_fails_when_it_is_used(string what, Func<InstrumentsOrderTests, Action> use, string problem)
    {
        var error = Assert.Throws<InvalidOperationException>(use(this));

        // Written as a condition rather than Assert.Contains so that a failure names the case.
        Assert.True(error.Message.Contains(problem), $"{what}: {error.Message}");
    }

    [Fact]
    public void A_presenter_made_in_code_draws_from_a_given_source_or_from_the_world_it_is_attached_to()
    {
        var cut = Order("cut");
        var trim = Order("trim");
        var presenter = new ChansedRandomInstrumentsOrder(new[] { cut, trim }, new[] { 50f, 50f });

        // With weights of 50 and 50 the first order covers draws 0 to 49, so 50 is the first draw
        // of trim and 49, used below, the last of cut.
        Assert.Same(trim, presenter.GetOrder(new ScriptedRandom(50)));
        // Without a source argument the presenter needs its world's source, and it has not been
        // attached to one yet.
        var error = Assert.Throws<InvalidOperationException>(() => presenter.GetOrder());
        Assert.Contains("belongs to no world", error.Message);

        presenter.AttachTo(World);
        _random.Source = new ScriptedRandom(49);
        Assert.Same(cut, presenter.GetOrder());

        var uniform = new RandomInstrumentsOrder(new[] { cut, trim });
        Assert.Same(trim, uniform.GetOrder(new ScriptedRandom(1)));
        // Takes tools that are already resolved, so nothing has to be loaded for it.
        var made = new InstrumentsOrder(cut.Instruments);
        Assert.Same(made, made.GetOrder());
        Assert.Equal(cut.Instruments, made.Instruments);
    }

    [Fact]
    public void Presenters_draw_from_one_seeded_world_source_so_a_seed_replays_the_same_orders()
    {
        _content.Write("orders/random.asset.json", $$"""{ "type": "RandomInstrumentsOrder", "fields": { "_orders": {{_ThreeOrders}} } }""");
        var first = Draws(seed: 99);
        var again = Draws(seed: 99);

        Assert.Equal(first, again);
        // Thirty equal draws would make the comparison above pass for any seed, so at least two
        // different orders must appear.
        Assert.True(first.Distinct().Count() > 1);

        string[] Draws(int seed)
        {
            // Each run gets its own host and database, so nothing carries over from the first run
            // to the second.
            var host = new HeadlessHost(seed);
            var db = new ContentDatabase(_content.Root);
            db.RegisterAssembly(typeof(Instrument).Assembly);
            var presenter = db.LoadAsset<RandomInstrumentsOrder>(host.World, "orders/random.asset.json");
            var names = new string[30];
            // Names are compared because each database loads its own order objects.
            for (var i = 0; i < names.Length; i++) names[i] = ((DataAsset)presenter.GetOrder()).Name;
            return names;
        }
    }
}
