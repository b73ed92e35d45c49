using Quorvel.Engine;
using Quorvel.Game.Tests.Clients;
using Quorvel.UI;

namespace Quorvel.Game.Tests.Session;

public class RoomTests
{
    [Fact]
    public void A_room_starts_the_spawner_and_gives_each_chair_its_bubble_once()
    {
        var level = new SpawnerWorld(workChairs: 0);
        var world = level.World;
        var chairs = new[] { world.WorkChair(-4, initialize: false), world.WorkChair(-6, initialize: false) };
        var door = world.World.CreateObject("Door").AddComponent<RoomDoor>();
        var roomObject = world.World.CreateObject("Room", null, null, active: false);
        var room = roomObject.AddComponent<Room>();
        LevelData.SetField(room, "_door", door);
        LevelData.SetField(room, "_clientSpawner", level.Spawner);
        LevelData.SetField(room, "_bubbleSpawner", world.Bubbles);
        LevelData.SetField(room, "_chairs", chairs.ToList());
        roomObject.SetActive(true);
        Assert.False(room.IsInitialized);
        Assert.All(chairs, c => Assert.Null(c.Bubble));

        // Nothing was loaded before it, as for a level opened on its own: before its first frame it starts itself.
        world.Step();

        Assert.True(room.IsInitialized);
        Assert.All(chairs, c => Assert.NotNull(c.Bubble));
        Assert.NotSame(chairs[0].Bubble, chairs[1].Bubble);
        Assert.Equal(1, level.Spawner.SpawnedCount);
        var bubbles = chairs.Select(c => c.Bubble).ToArray();

        // A later start only hands the door its menu: the spawner and the chairs started once.
        room.Initialize(null);
        world.Seconds(2.1f);
        Assert.Equal(bubbles, chairs.Select(c => c.Bubble).ToArray());
        Assert.Equal(2, level.Spawner.SpawnedCount);
    }
}
