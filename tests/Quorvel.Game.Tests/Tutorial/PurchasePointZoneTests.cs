using Quorvel.Engine.Physics;
using Quorvel.Game.Tests.Economy;
using Quorvel.Tutorial;

namespace Quorvel.Game.Tests.Tutorial;

/// <summary>
/// The step that shows the second chair's zone once buying the first one puts it on offer, with
/// the real zones, their purchase condition and the restore of a stored purchase at level start.
/// </summary>
public class PurchasePointZoneTests
{
    // The first chair's stored remaining price (−1: never paid, 0: bought in an earlier run); whether the second chair is shown.
    [Theory]
    [InlineData(-1, true)]
    [InlineData(0, false)]
    public void Buying_the_first_chair_shows_the_second_once_and_a_purchase_restored_at_the_start_shows_nothing(int storedPrice, bool shown)
    {
        var first = new ZoneFixture(storedPrice: storedPrice, start: false);
        var rig = new TutorialRig(first.World);
        var secondObject = first.World.CreateObject("Second Chair Zone", null, null, active: false);
        secondObject.AddComponent<BoxCollider>().IsTrigger = true;
        var second = secondObject.AddComponent<PurchasableZone>();
        LevelData.SetField(second, "_analyticsName", "Second");
        LevelData.SetField(secondObject.AddComponent<PurchaseCondition>(), "_target", first.Zone);
        second.Initialize(first.Wallet, -1);
        secondObject.SetActive(true);
        var point = rig.Point<PurchasePoint>("Show Second", p => LevelData.SetField(p, "_zone", second));

        // The level's first frame: a stored purchase is restored now.
        first.Frames(1);
        Assert.Equal(!shown, point.IsUsed);
        first.Zone.PurchaseFree();
        first.Frames(40);

        Assert.Equal(shown ? 1 : 0, rig.Events.Count(e => e.Event == "Activated"));
        Assert.Equal(shown ? 1 : 0, rig.Events.Count(e => e.Event == "Used"));
        Assert.True(point.IsUsed);
        Assert.Equal(FollowTutorialPoint.HiddenPriority, point.TargetCamera!.Priority);
    }
}
