using Quorvel.Engine;

namespace Quorvel;

/// <summary>The worker. Zones and interactables take it as an argument; its interaction loop comes later.</summary>
public class Player : Component
{
}
