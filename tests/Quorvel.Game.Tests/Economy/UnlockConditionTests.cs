/*
 * Checks the conditions that decide when a zone is on offer: a reputation threshold, the purchase
 * of another zone, and the availability of another zone. Tests assemble zones and conditions in an
 * UnlockWorld while its level is inactive, call Start to wake them together, run a frame so that
 * starts happen, then change the wallet or buy a zone. They compare two things, the answer
 * IsSatisfied gives when asked and the number of Updated notices heard, since the two can change
 * independently. The last test loads level text instead and compares the errors reported for
 * missing targets and for zones that wait on each other.
 */
using Quorvel.Engine;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Economy;

/// <summary>
/// When zones are offered: reputation thresholds that hold and stop holding, purchases made now or
/// restored, zones offered as soon as another one is, and conditions that would wait on each other.
/// </summary>
public class UnlockConditionTests
{
    [Fact]
    public void A_reputation_threshold_follows_the_wallet_up_and_down_and_hears_every_change()
    {
        var w = new UnlockWorld(reputation: 4);
        var condition = w.ReputationAtLeast(5);
        w.Start();
        w.Frames(1);
        var seen = new List<(int Reputation, bool Satisfied, int Updates)>();
        // Takes the wallet value, the answer and the running notice count together, so each row of
        // the expected list shows the state right after one change.
        void Record() => seen.Add((w.Reputation.Value, condition.IsSatisfied(), w.UpdatesOf(condition)));

        Record();
        // The condition must read the wallet's value, which changes in the call, and not the
        // counter, which waits for the coin to land.
        w.Reputation.Add(w.Overlay.Client, 1); // a client pays: its reputation coin is still flying
        Record();
        w.Reputation.Take(1); // a client served with the wrong tool
        Record();
        w.Reputation.Add(3);
        Record();
        w.Reputation.Add(1); // still above: the answer stays, the notice comes all the same
        Record();

        // The wallet goes 4 + 1 = 5, - 1 = 4, + 3 = 7, + 1 = 8. The answer turns at 5, with 5
        // itself included, while the notices rise by one for each change.
        Assert.Equal([(4, false, 0), (5, true, 1), (4, false, 2), (7, true, 3), (8, true, 4)], seen);
        Assert.Equal(5, condition.RequiredReputation);
    }

    [Fact]
    public void A_condition_listens_only_while_it_is_enabled()
    {
        var w = new UnlockWorld();
        var target = w.Zone("A");
        var reputation = w.ReputationAtLeast(1);
        var purchase = w.PurchaseOf(target);
        w.Start();
        w.Frames(1);

        reputation.Enabled = false;
        purchase.Enabled = false;
        w.Reputation.Add(2);
        target.PurchaseFree();
        Assert.Empty(w.Updates);
        // The answers are worked out when asked: reputation 2 reaches the threshold of 1 and the
        // target is bought, although neither condition was listening.
        Assert.True(reputation.IsSatisfied() && purchase.IsSatisfied()); // the answers still follow

        reputation.Enabled = true;
        w.Reputation.Add(1);
        // Exactly one: the change missed while disabled is not made up for on enabling.
        Assert.Equal(1, w.UpdatesOf(reputation));
    }

    [Theory]
    [InlineData(true)] // restored as bought: one notice before the first frame
    [InlineData(false)] // bought in play: one notice when it is bought
    public void A_purchase_condition_hears_its_target_bought_once(bool stored)
    {
        var w = new UnlockWorld();
        var target = w.Zone("A", bought: stored);
        var condition = w.PurchaseOf(target);
        // Null until the probe runs, so a probe that never ran cannot pass for one that saw no
        // notices.
        int? updatesAtFirstFrame = null;
        // The probe sits under the level, so it wakes with the zones and its first Update falls in
        // the same frame as their start.
        w.World.CreateObject("Probe", w.Level.Transform).AddComponent<FirstFrameProbe>().FirstFrame = () => updatesAtFirstFrame = w.Updates.Count;
        w.Start();
        Assert.Equal(stored, condition.IsSatisfied()); // the stored price is known before anything wakes
        w.Frames(1);
        Assert.Equal(stored ? 1 : 0, updatesAtFirstFrame);

        if (!stored) target.PurchaseFree();
        // Extra frames would reveal a purchase notice that is sent more than once.
        w.Frames(5);

        Assert.Equal(1, w.UpdatesOf(condition));
        Assert.True(condition.IsSatisfied());
    }

    [Fact]
    public void Availability_of_a_zone_without_conditions_always_holds()
    {
        var w = new UnlockWorld();
        var condition = w.AvailabilityOf(w.Zone("A"));
        w.Start();
        w.Frames(1);

        Assert.True(condition.IsSatisfied());
    }

    [Fact]
    public void Availability_follows_the_targets_conditions_until_the_target_is_bought()
    {
        var w = new UnlockWorld(reputation: 4);
        var target = w.Zone("Hands");
        // The threshold sits on the target's own object, which makes it one of the conditions of
        // Hands. The availability condition sits on Speed and watches Hands from outside.
        var threshold = w.ReputationAtLeast(5, target.SceneObject);
        var available = w.AvailabilityOf(target, w.Zone("Speed").SceneObject);
        w.Start();
        w.Frames(1);
        var seen = new List<(bool Satisfied, int Updates)>();
        void Record() => seen.Add((available.IsSatisfied(), w.UpdatesOf(available)));

        Record();
        w.Reputation.Add(1);
        Record();
        w.Reputation.Take(1);
        Record();
        target.PurchaseFree(); // bought at reputation 4: its own condition does not hold, yet it is bought
        Record();
        w.Reputation.Take(3);
        Record();

        // Reputation runs 4, 5, 4, stays 4 through the purchase, then drops to 1. The purchase
        // makes the answer true for good, but the last wallet change is still passed on, hence a
        // fourth notice with the answer unchanged.
        Assert.Equal([(false, 0), (true, 1), (false, 2), (true, 3), (true, 4)], seen);
        // The purchase was free and left the wallet alone, so the threshold hears + 1, - 1 and - 3
        // only.
        Assert.Equal(3, w.UpdatesOf(threshold)); // the wallet changed three times
    }

    [Fact]
    public void Availability_of_a_zone_restored_as_bought_holds_and_is_heard_before_the_first_frame()
    {
        var w = new UnlockWorld(reputation: 0);
        var target = w.Zone("Hands", bought: true);
        // With reputation 0 this threshold cannot hold, so the true answer below can come only
        // from the target being bought.
        w.ReputationAtLeast(5, target.SceneObject);
        var available = w.AvailabilityOf(target, w.Zone("Speed").SceneObject);
        w.Start();
        w.Frames(1);

        Assert.True(available.IsSatisfied());
        // The wallet never changes after the start, so the single notice is the restored purchase.
        Assert.Equal(1, w.UpdatesOf(available));
    }

    [Fact]
    public void Zones_waiting_on_each_others_offer_answer_false_and_notices_end_instead_of_going_round()
    {
        // Built in code, past the level check that refuses it.
        var w = new UnlockWorld();
        var a = w.Zone("A");
        var b = w.Zone("B");
        // Three circles at once: A waits on itself, A waits on B, and B waits on A.
        var self = w.AvailabilityOf(a, a.SceneObject);
        var aWaitsOnB = w.AvailabilityOf(b, a.SceneObject);
        var bWaitsOnA = w.AvailabilityOf(a, b.SceneObject);
        var lever = w.Switch(a.SceneObject);
        w.Start();
        w.Frames(1);

        // The switch is A's only condition outside the circles. Once it holds, the false answers
        // below come from the waiting itself, and its notice is what could otherwise travel round
        // without end.
        lever.Satisfied = true;

        Assert.False(aWaitsOnB.IsSatisfied());
        Assert.False(bWaitsOnA.IsSatisfied());
        Assert.False(self.IsSatisfied());
        // Each hears the switch (once per way it reaches it) and no notice comes round again.
        Assert.InRange(w.UpdatesOf(bWaitsOnA), 1, 2);
        Assert.InRange(w.UpdatesOf(aWaitsOnB), 1, 2);
        Assert.InRange(w.UpdatesOf(self), 1, 2);
    }

    private const string _Level = "content/scenes/level.scene.json";

    /// <summary>
    /// The conditions text is placed directly after the zone's component, so it must be empty or
    /// begin with a comma to keep the array valid. The object's id equals its name, which is what a
    /// ref in WaitsOn points to.
    /// </summary>
    private static string ZoneObject(string name, string conditions = "") => $$"""
        { "name": "{{name}}", "id": "{{name}}", "components": [
          { "type": "BoxCollider", "fields": { "IsTrigger": true } },
          { "type": "PurchasableZone", "fields": { "_analyticsType": "Zone", "_analyticsName": "{{name}}" } }{{conditions}} ] }
        """;

    /// <summary>
    /// Starts with the comma that ZoneObject relies on.
    /// </summary>
    private static string WaitsOn(string target) => $$""", { "type": "PurchaseAvailableCondition", "fields": { "_target": { "ref": "{{target}}" } } }""";

    /// <summary>
    /// Every zone in a ring gets its own error, with the path beginning and ending at that zone, so
    /// two zones give two errors and three give three. D leads into the ring but is not part of it
    /// and gets none. The chain A to B to C ends at a zone without conditions, so its error list is
    /// empty.
    /// </summary>
    public static TheoryData<string, string, string[]> ConditionLevels => new()
    {
        { "a zone waiting on its own offer", ZoneObject("A", WaitsOn("A")),
            [$"{_Level}: A (PurchaseAvailableCondition)._target: is Zone.A, the zone this condition is on; a zone cannot wait until it is on offer itself"] },
        { "two zones waiting on each other", ZoneObject("A", WaitsOn("B")) + "," + ZoneObject("B", WaitsOn("A")),
            [$"{_Level}: A (PurchaseAvailableCondition)._target: makes zones wait until each other is on offer, which never settles: Zone.A -> Zone.B -> Zone.A",
             $"{_Level}: B (PurchaseAvailableCondition)._target: makes zones wait until each other is on offer, which never settles: Zone.B -> Zone.A -> Zone.B"] },
        { "three zones in a ring, one more leading into it", ZoneObject("A", WaitsOn("B")) + "," + ZoneObject("B", WaitsOn("C")) + "," + ZoneObject("C", WaitsOn("A")) + "," + ZoneObject("D", WaitsOn("A")),
            [$"{_Level}: A (PurchaseAvailableCondition)._target: makes zones wait until each other is on offer, which never settles: Zone.A -> Zone.B -> Zone.C -> Zone.A",
             $"{_Level}: B (PurchaseAvailableCondition)._target: makes zones wait until each other is on offer, which never settles: Zone.B -> Zone.C -> Zone.A -> Zone.B",
             $"{_Level}: C (PurchaseAvailableCondition)._target: makes zones wait until each other is on offer, which never settles: Zone.C -> Zone.A -> Zone.B -> Zone.C"] },
        { "a chain that ends", ZoneObject("A", WaitsOn("B")) + "," + ZoneObject("B", WaitsOn("C")) + "," + ZoneObject("C"), [] },
        { "a condition without its zone", """{ "name": "Cond", "components": [ { "type": "PurchaseAvailableCondition" }, { "type": "PurchaseCondition" }, { "type": "ReputationCondition" } ] }""",
            [$"{_Level}: Cond (PurchaseAvailableCondition)._target: is required: the zone that must be bought or on offer",
             $"{_Level}: Cond (PurchaseCondition)._target: is required: the zone that must be bought",
             $"{_Level}: Cond (ReputationCondition)._wallet: is required: the reputation wallet it reads"] },
    };

    [Theory]
    [MemberData(nameof(ConditionLevels))]
    public void Conditions_are_checked_when_the_level_loads(string what, string objects, string[] expected)
    {
        using var content = new ContentFolder("conditions");
        // The expected array holds complete messages with level path, object, component and field,
        // so a reworded error in the level check has to be changed here too.
        LevelLoad.AssertErrors(content, what, objects, expected);
    }
}
