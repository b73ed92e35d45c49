#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.ClientStates;
using Quorvel.Engine.Content;
using Quorvel.Extensions;
using Quorvel.Instruments;

namespace Quorvel;

/// <summary>
/// The cashier: once bought, it keeps walking to the spot one unit in front of the cash box and
/// standing there, so its worker's action loop takes the payment of every client at the head of
/// the line. Standing at the spot, it repeats a walk of no length and a half-second pause.
/// </summary>
public class CashHelperInput : HelperInput
{
    [Required("the cash box it tends")] private CashBox? _cashBox;
    [Required("the zone whose purchase switches the helper on")] private PurchasableZone? _purchasableZone;
    [Required("the bare hand, its only tool")] private Hand? _hand;

    protected override PurchasableZone? Zone => _purchasableZone;

    protected override Instrument? OwnTool => _hand;

    protected override void FindWork()
    {
        var box = _cashBox ?? throw new InvalidOperationException($"{this} has no _cashBox to tend.");
        var target = box.Transform.Position + box.Transform.Forward;
        // Standing at its spot already, the walk there would end at once.
        if (Vector2.Distance(Transform.Position.GetXZ(), target.GetXZ()) < AtPostDistance) PauseThenBack();
        else Transite(new MoveState(this, target, PauseThenBackAction));
    }
}
