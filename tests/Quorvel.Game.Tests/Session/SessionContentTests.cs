/*
 * Breaks one reference in the level's JSON at a time and expects the load to throw with a message
 * naming the object, the field and the reason. With makes the edit through SessionWorld's
 * levelScene hook, before the scene is written.
 */
namespace Quorvel.Game.Tests.Session;

public class SessionContentTests
{
    private static string With(string fault, string scene)
    {
        // The edits keep the JSON well formed and the other references in place: an unlisted door
        // still stands among _purchasables, and the door outside the room comes from closing Level
        // early and giving its children to a new root, Rest.
        var (from, to) = fault switch
        {
            "cash box not listed" => (@"""_cashBox"": { ""ref"": ""cashBox"" }, ", ""),
            "door not listed" => (@", ""_door"": { ""ref"": ""door"" } } } ] },", " } } ] },"),
            "door outside the room" => (
                @"{ ""name"": ""Level"", ""components"": [ { ""type"": ""Room"", ""fields"": { ""_door"": { ""ref"": ""door"" } } } ],",
                @"{ ""name"": ""Level"", ""components"": [ { ""type"": ""Room"", ""fields"": { ""_door"": { ""ref"": ""otherDoor"" } } } ] }, " +
                @"{ ""name"": ""OtherDoor"", ""id"": ""otherDoor"", ""components"": [ { ""type"": ""RoomDoor"" } ] }, { ""name"": ""Rest"","),
            _ => throw new ArgumentOutOfRangeException(nameof(fault), fault, "no such fault"),
        };
        // Replace returns the text unchanged when nothing matches, and the test would then load an
        // intact level.
        Assert.Contains(from, scene);
        return scene.Replace(from, to);
    }

    [Theory]
    [InlineData("cash box not listed", "Saver (Saver)._cashBox: is not CashBox (CashBox), the level's cash box; its payments must be stored")]
    [InlineData("door not listed", "Saver (Saver)._door: is not Door (RoomDoor), the level's door; buying it must drop the level's stored progress")]
    [InlineData("door outside the room", "Level (Room)._door: OtherDoor (RoomDoor) is neither on the room's object nor among its children")]
    public void A_level_whose_session_parts_are_not_wired_fails_its_load_with_the_reason(string fault, string reason)
    {
        using var game = new SessionWorld(levelScene: (_, scene) => With(fault, scene));
        game.Host.FailOnErrors = false;

        var error = Assert.Throws<InvalidOperationException>(() => game.Host.LoadScene(SessionWorld.LevelPath("first")));

        Assert.Contains(reason, error.Message);
    }
}
