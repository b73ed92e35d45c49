#pragma warning disable CS0649 // references are set by level data
using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Extensions;
using Quorvel.Interfaces;
using Quorvel.Models;
using Path = Quorvel.Models.Path;

namespace Quorvel;

/// <summary>
/// A first-in first-out line of clients laid out along a <see cref="Path"/>: the entrance line or
/// the line at the cash box. Every join and leave lays the places out again, and a client whose
/// place moves hears it through its position's <see cref="IReadOnlyQueuePosition.PositionChanged"/>.
/// </summary>
public class ClientsQueue : Component
{
    // The head counts as arrived within the offset's length plus this much of the queue's object.
    private const float _NearMargin = 0.1f;

    private Vector3 _offset = new(0, 0, 1);
    [Required("where the places of the line lie")]
    private Path? _path;

    [NonSerialized] private readonly List<Entry> _clients = new();

    /// <summary>The path the places lie along, or none when content gave none.</summary>
    public Path? Path => _path;

    public int Count => _clients.Count;

    public bool HasClients => _clients.Count > 0;

    /// <summary>The client at place <paramref name="index"/> (0 is the head).</summary>
    public Client this[int index] => _clients[index].Client;

    /// <summary>
    /// Puts <paramref name="client"/> at the end of the line and returns its place, already laid
    /// out. <paramref name="callback"/> runs with that place when the client is taken out.
    /// </summary>
    public IReadOnlyQueuePosition Enqueue(Client client, Action<QueuePosition>? callback)
    {
        ArgumentNullException.ThrowIfNull(client);
        var position = new QueuePosition();
        _clients.Add(new Entry(client, position, callback));
        UpdatePositions();
        return position;
    }

    /// <summary>
    /// Takes the head out of the line: its handler runs first, then every client behind moves up
    /// one place (hearing it in line order), and the head is returned.
    /// </summary>
    /// <exception cref="InvalidOperationException">The line is empty.</exception>
    public Client Dequeue()
    {
        if (_clients.Count == 0) throw new InvalidOperationException($"{this} is empty; there is no client to take out of the line.");
        var head = _clients[0];
        _clients.RemoveAt(0);
        head.Callback?.Invoke(head.Position);
        UpdatePositions();
        return head.Client;
    }

    /// <summary>Whether the head stands within the offset's length plus 0.1 of this object, on the ground plane.</summary>
    /// <exception cref="InvalidOperationException">The line is empty.</exception>
    public bool IsFirstClientNear()
    {
        if (_clients.Count == 0) throw new InvalidOperationException($"{this} is empty; there is no first client to be near.");
        var head = _clients[0].Client.Transform.Position.GetXZ();
        var reach = _offset.Length() + _NearMargin;
        return Vector2.DistanceSquared(head, Transform.Position.GetXZ()) <= reach * reach;
    }

    private void UpdatePositions()
    {
        var path = _path ?? throw new InvalidOperationException($"{this} has no _path to lay its line out on.");
        for (var i = 0; i < _clients.Count; i++)
        {
            var entry = _clients[i];
            var point = path.GetVector(i, out var forward);
            // The direction first: a listener that walks to the new place reads which way to face there.
            entry.Position.Forward = forward;
            entry.Position.Position = point;
        }
    }

    private readonly record struct Entry(Client Client, QueuePosition Position, Action<QueuePosition>? Callback);
}
