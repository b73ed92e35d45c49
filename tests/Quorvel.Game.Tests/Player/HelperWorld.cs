using System.Numerics;
using Quorvel.Engine;
using Quorvel.Game.Tests.Clients;
using Quorvel.Instruments;
using Quorvel.Interfaces;

namespace Quorvel.Game.Tests.Player;

/// <summary>A sitter the test holds and seats by hand; counts its self-destruction requests.</summary>
public sealed class ScriptedSitter : Component, ISitter
{
    public bool IsLocked { get; set; }
    public bool IsSitting { get; set; }
    public IInstrument? DesiredInstrument { get; set; }
    public int SelfDestructs { get; private set; }

    public void SelfDestruct() => SelfDestructs++;
}

/// <summary>
/// The small salon (<see cref="ClientWorld"/>: work chairs at z = −4 facing +z, the cash box at
/// (7, 1, 3) facing +z, frames of 1/32 s) with helper workers: each a real worker steered by its
/// helper input, carrying only its own tool, kept out of zones, with a search radius of 1 and a
/// pause of <c>pause</c> s before an action. Each helper's zone is bought by hand.
/// </summary>
internal sealed class HelperWorld
{
    public readonly ClientWorld Salon;

    /// <param name="salon">A salon already built, or none for a new one.</param>
    public HelperWorld(ClientWorld? salon = null) => Salon = salon ?? new ClientWorld();

    public World World => Salon.World;

    public void Step(int frames = 1) => Salon.Step(frames);

    public int FramesUntil(Func<bool> condition, string what, float maxSeconds = 30f) => Salon.FramesUntil(condition, what, maxSeconds);

    /// <summary>A work chair at (<paramref name="x"/>, 0, −4), on the chairs' layer.</summary>
    public WorkChair Chair(float x) => Salon.WorkChair(x);

    /// <summary>Makes <paramref name="chair"/> dirty: a sitter (held or not) has sat and left.</summary>
    public ScriptedSitter Dirty(WorkChair chair, bool sitterHeld = false)
    {
        var sitter = World.CreateObject("Sitter").AddComponent<ScriptedSitter>();
        sitter.IsLocked = sitterHeld;
        chair.Sit(sitter);
        chair.Release();
        return sitter;
    }

    public (SweepHelperInput Input, FloorWorker Worker, PurchasableZone Zone, Broom Broom) Sweeper(Vector3 home, float pause = 0.5f)
    {
        var zone = Salon.Workers.PurchasableZone(new Vector3(-15, 0, 15), name: "Sweeper");
        var broom = World.CreateObject("SweeperBroom").AddComponent<Broom>();
        SweepHelperInput? input = null;
        var worker = Salon.Workers.Worker(home, places: 1, name: "Sweeper", canUseZones: false, configure: player =>
        {
            input = player.SceneObject.AddComponent<SweepHelperInput>();
            LevelData.SetField(input, "_chairsLayerMask", World.Layers.Mask(ClientWorld.ChairsLayer));
            LevelData.SetField(input, "_purchasableZone", zone);
            LevelData.SetField(input, "_broom", broom);
            Configure(player, input, pause);
        });
        return (input!, worker, zone, broom);
    }

    public (CashHelperInput Input, FloorWorker Worker, PurchasableZone Zone, Hand Hand) Cashier(Vector3 home, float pause = 0.5f)
    {
        var zone = Salon.Workers.PurchasableZone(new Vector3(15, 0, 15), name: "Cashier");
        var hand = World.CreateObject("CashierHand").AddComponent<Hand>();
        CashHelperInput? input = null;
        var worker = Salon.Workers.Worker(home, places: 1, name: "Cashier", canUseZones: false, configure: player =>
        {
            input = player.SceneObject.AddComponent<CashHelperInput>();
            LevelData.SetField(input, "_cashBox", Salon.CashBox);
            LevelData.SetField(input, "_purchasableZone", zone);
            LevelData.SetField(input, "_hand", hand);
            Configure(player, input, pause);
        });
        return (input!, worker, zone, hand);
    }

    private static void Configure(Quorvel.Player player, HelperInput input, float pause)
    {
        LevelData.SetField(player, "_input", input);
        LevelData.SetField(player, "_interactRadius", 1f);
        LevelData.SetField(player, "_actionCompletionDelay", pause);
    }
}
