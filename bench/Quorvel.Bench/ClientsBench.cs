/*
 * Times a frame of a full salon with 200 and with 50 clients, and checks that the cost grows about
 * linearly, that it stays within a tenth of a 60 Hz frame, and that frames without a change
 * allocate nothing. Run copies the content to a scratch folder; Measure writes the level built by
 * StressScene there, loads it into a fresh world and steps it once it is full. BenchHand lives in
 * that world and works the chairs and the till as part of the step. Snapshot must run before a
 * measured step and Unchanged after it, since they share arrays that Measure owns.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text;
using Quorvel;
using Quorvel.Engine;
using Quorvel.Engine.Content;
using Quorvel.Interfaces;
using Quorvel.Rendering;

namespace Quorvel.Bench;

/// <summary>
/// The clients' whole road on a stress level written from the game's own templates: many work
/// chairs and waiting chairs, a long entrance line and a long line at the till, and a steady
/// flow of clients (walking in, sitting, being served, paying, walking out). A bench hand stands
/// in for the workers: it serves every seated client with a stack that holds every tool, sweeps
/// dirty chairs and takes payments, through the chairs' and the till's own operations. Measures
/// the frame's cost and bytes for 50 and 200 clients, and the bytes of the frames in which no
/// client changed state (which should be none).
/// </summary>
public sealed class ClientsBench : IBenchmark
{
    public string Name => "clients";

    // It fills its level and plays a minute before measuring, which warms the code it times.
    public TimeSpan WarmUp => TimeSpan.Zero;

    /// <summary>A stack that holds every tool, so every step is right and every chair can be swept.</summary>
    internal sealed class EveryTool : IInstrument
    {
        public bool Is<T>() where T : IInstrument => true;
        public bool Is(IInstrument? other) => true;
        public IInstrument? Get(IInstrument? other) => this;
        public void SetPivot(Instruments.InstrumentPivot pivot) { }
        public void Reset() { }
    }

    /// <summary>Runs actions on every interactable that takes one, each for its own duration.</summary>
    private sealed class BenchHand : Component
    {
        /// <summary>
        /// Filled by Measure before the first step. The index of a place is also its slot in _left,
        /// so reordering the list during a run would pair timers with the wrong places.
        /// </summary>
        public readonly List<IInteractable> Places = new();
        public readonly IInstrument Stack = new EveryTool();
        /// <summary>
        /// Seconds left of the interaction running at each place; zero or less means the hand is
        /// not busy there.
        /// </summary>
        private float[] _left = Array.Empty<float>();
        /// <summary>
        /// Starts and ends both count, so one finished service adds 2. Measure also compares the
        /// value across a step to see whether the hand did anything.
        /// </summary>
        public int Actions;

        protected override void Update()
        {
            // A new array forgets the running timers, and those interactions would get no
            // EndInteract. As the list is complete before the first step, the array is made once,
            // well before the measured frames.
            if (_left.Length != Places.Count) _left = new float[Places.Count];
            var dt = World.Time.DeltaTime;
            for (var i = 0; i < Places.Count; i++)
            {
                var place = Places[i];
                if (_left[i] > 0f)
                {
                    // At 1/60 s a frame, a duration of 1.5 s takes about 90 frames to run down.
                    _left[i] -= dt;
                    if (_left[i] <= 0f)
                    {
                        place.EndInteract(Stack, true);
                        Actions++;
                    }
                    // A place whose interaction ended in this frame is asked again only in the
                    // next one, so its end and its next start never share a frame.
                    continue;
                }
                if (!place.CanInteractWith(Stack)) continue;
                place.StartInteract(Stack);
                // A positive duration keeps the place busy from the next frame on; zero leaves it
                // idle, to be asked again in the next frame.
                _left[i] = place.Duration;
                Actions++;
            }
        }
    }

    public void Run(BenchReport report)
    {
        var contentRoot = ContentFolder.Find() ?? throw new InvalidOperationException("the content folder was not found: " + ContentFolder.NotFoundReason());
        // The process id keeps two runs at the same time from writing into, or deleting, each
        // other's folder.
        var scratch = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "quorvel-clients-bench-" + Environment.ProcessId);
        try
        {
            // The stress scenes have to lie in the same content root as the templates they name;
            // working on a copy keeps them out of the real content folder.
            CopyFolder(contentRoot, scratch);
            var results = new Dictionary<int, double>();
            // The first level warms the code up; it is measured again after the big one.
            Measure(null, scratch, 50);
            foreach (var clients in new[] { 200, 50 }) results[clients] = Measure(report, scratch, clients);
            // Four times the clients at a linear cost give 4, and the limit of 4.4 leaves a tenth
            // on top. The two checks are independent: 400 µs for 50 clients and 1,700 µs for 200
            // give 4.25, which passes the first, but miss the 1,667 µs goal of the second.
            var ratio = results[200] / results[50];
            report.Add("clients", "200 / 50 cost", ratio.ToString("F2", CultureInfo.InvariantCulture));
            report.Check("clients", ratio <= 4.4, $"200 clients cost {ratio:F2}× 50 (at most 4.4× for linear growth)");
            report.Check("clients", results[200] < 1e6 / 60 * 0.1, $"200 clients take {results[200]:F0} µs a frame (goal: under 10 % of a 60 Hz frame, 1667 µs)");
        }
        finally
        {
            // When the copy failed before the folder was made, Delete throws
            // DirectoryNotFoundException, which is an IOException; catching it here lets the first
            // error reach the caller.
            try { Directory.Delete(scratch, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Returns the mean time of a step in microseconds. With a null report the same work is done
    /// and only the reporting is left out, which is what makes it usable as a warm-up; a level that
    /// reports errors throws either way.
    /// </summary>
    private static double Measure(BenchReport? report, string contentRoot, int clients)
    {
        const float dt = 1f / 60f;
        var path = $"scenes/stress-{clients}.scene.json";
        // The level must be on disk before LoadScene, which gets the same path relative to the
        // content root.
        File.WriteAllText(System.IO.Path.Combine(contentRoot, path), StressScene(clients));
        var content = new ContentDatabase(contentRoot);
        content.RegisterAssembly(typeof(Player).Assembly);
        var builder = new WorldBuilder(3).WithContent(content);
        builder.Log.MinimumLevel = LogLevel.Warning;
        var host = new HeadlessHost(builder);
        host.World.Display.SetSize(1280, 720);
        host.LoadScene(path);
        var world = host.World;
        var hand = world.CreateObject("BenchHand").AddComponent<BenchHand>();
        // The work chairs come first and the till last; the hand goes through them in this order
        // in each update.
        foreach (var chair in world.FindAll<WorkChair>()) hand.Places.Add(chair);
        hand.Places.Add(world.FindFirst<CashBox>()!);
        var spawner = world.FindFirst<ClientSpawner>()!;

        // Until the level is full and clients are walking out, paying and coming back in.
        host.RunUntil(() => spawner.CurrentClients.Count == clients, 240, dt, "a full level");
        host.Advance(180, dt);

        // 1,800 frames of 1/60 s are 30 s of game time.
        const int frames = 1800;
        // These arrays are made once and reused for each frame. They have one slot per client,
        // which is enough because the level sets _maxClients to the same number.
        var watched = new Client[clients];
        var states = new object?[clients];
        var frameWatch = new Stopwatch();
        long bytes = 0, quietBytes = 0;
        var quietFrames = 0;
        var servedBefore = hand.Actions;
        var wallets = world.FindAll<Quorvel.UI.Wallet>();
        var emojis = new Emoji?[clients];
        for (var f = 0; f < frames; f++)
        {
            // Taken before the byte counter is read, so nothing the snapshot allocates is charged
            // to the frame.
            var before = Snapshot(spawner, watched, states, emojis);
            var spawnedBefore = spawner.SpawnedCount;
            // Packs both wallets' figures into one number. The factor keeps opposite changes from
            // cancelling out: one up by 1 and the other down by 1 shifts the sum by 7,918, where a
            // plain sum would stay the same.
            var shown = wallets[0].DisplayedValue + wallets[1].DisplayedValue * 7919L;
            var actions = hand.Actions;
            var start = GC.GetAllocatedBytesForCurrentThread();
            // The watch is never reset between frames, so it adds up the steps alone; the
            // snapshots and comparisons between them are not timed.
            frameWatch.Start();
            host.Step(dt);
            frameWatch.Stop();
            // Read straight after the step, before the comparisons below. The counter covers this
            // thread only, so allocations made on other threads do not show.
            var used = GC.GetAllocatedBytesForCurrentThread() - start;
            bytes += used;
            var stillShown = shown == wallets[0].DisplayedValue + wallets[1].DisplayedValue * 7919L;
            // A frame is quiet when no client was spawned, the hand started and ended nothing,
            // both wallets show the same figures and the clients from before the step are
            // unchanged. The spawn count is needed because Unchanged looks only at clients that
            // were already there.
            if (spawnedBefore == spawner.SpawnedCount && actions == hand.Actions && stillShown && Unchanged(watched, states, emojis, before))
            {
                quietFrames++;
                quietBytes += used;

            }
        }
        // Checked before the figures are used, since a level with failing components would give a
        // time for work that was not done.
        if (world.Errors.Count > 0) throw new InvalidOperationException($"the stress level reported {world.Errors.Count} errors: {world.Errors[0]}");

        var name = $"clients ×{clients}";
        var perFrame = frameWatch.Elapsed.TotalMicroseconds / frames;
        if (report == null) return perFrame;
        report.Add(name, "level", $"{world.FindAll<WorkChair>().Count} work chairs, {world.FindAll<WaitChair>().Count} waiting chairs, {spawner.SpawnedCount} clients made so far");
        report.Add(name, "frame µs", perFrame.ToString("F1", CultureInfo.InvariantCulture) + $" ({perFrame / (1e6 / 60) * 100:F1} % of a 60 Hz frame)");
        report.Add(name, "bytes/frame", (bytes / (double)frames).ToString("F1", CultureInfo.InvariantCulture));
        // Without a quiet frame there is nothing to divide by, so words take the place of the
        // figure, and the check below passes.
        report.Add(name, "bytes/frame without a state change", quietFrames == 0 ? "no such frame" : $"{quietBytes / (double)quietFrames:F1} ({quietFrames} of {frames} frames)");
        report.Add(name, "actions in the measured frames", (hand.Actions - servedBefore).ToString(CultureInfo.InvariantCulture));
        report.Check(name, quietFrames == 0 || quietBytes == 0, $"{quietBytes} bytes in {quietFrames} frames in which no client changed state");
        return perFrame;
    }

    // Which clients there are, and what state and emoji each shows, before a frame; returns the count.
    private static int Snapshot(ClientSpawner spawner, Client[] watched, object?[] states, Emoji?[] emojis)
    {
        // Slots past the end of this list keep clients from earlier frames, which is why the
        // caller must pass the returned count on to Unchanged.
        var list = spawner.CurrentClients;
        for (var i = 0; i < list.Count; i++)
        {
            watched[i] = list[i];
            states[i] = list[i].State;
            // A client without its bubble has not started yet; its first frame makes one.
            emojis[i] = list[i].Bubble == null ? (Emoji)(-1) : list[i].Bubble!.Emoji;
        }
        return list.Count;
    }

    // True when each of those clients is still there with the same state and emoji.
    private static bool Unchanged(Client[] watched, object?[] states, Emoji?[] emojis, int count)
    {
        // Goes only as far as the snapshot did; the later slots may hold clients that left long
        // ago.
        for (var i = 0; i < count; i++)
        {
            var client = watched[i];
            // Uses the same -1 for a missing bubble as Snapshot, so a client that gets its bubble
            // during the step goes from -1 to a real emoji and counts as changed.
            var emoji = client.Bubble == null ? (Emoji)(-1) : client.Bubble.Emoji;
            // States are compared by identity, so a new state object counts as a change even when
            // it is of the same class as the old one.
            if (client.IsDestroyed || !ReferenceEquals(client.State, states[i]) || emoji != emojis[i]) return false;
        }
        return true;
    }

    private static void CopyFolder(string from, string to)
    {
        // File.Copy does not create folders, so the whole tree of folders has to exist before the
        // first file is copied.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, dir)));
        // Covers a source without subfolders, where the loop above creates nothing; on an existing
        // folder the call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, System.IO.Path.Combine(to, System.IO.Path.GetRelativePath(from, file)), overwrite: true);
    }

    /// <summary>
    /// A level for <paramref name="clients"/> clients: 40 work chairs in rows, 20 waiting chairs,
    /// an entrance line and a till line that wind long enough for the clients who wait, on one
    /// floor that reaches the exit at (0, 0, 30).
    /// </summary>
    private static string StressScene(int clients)
    {
        // Only _maxClients depends on the client count; chairs, lines and floor are the same for
        // both sizes. Each piece appended before the last object ends in a comma, so that object
        // must stay last to keep the JSON valid.
        var c = CultureInfo.InvariantCulture;
        var s = new StringBuilder();
        // The same chairs for every size, so each client's chair search costs the same.
        const int workChairs = 40;
        const int waitChairs = 20;
        // The floor is 110 deep around z -20, so it runs from -75 to 35 and holds both the far
        // bends of the lines at -72 and the exit at 30.
        s.Append("""
            { "objects": [
              { "name": "Main Camera", "position": [0, 60, -60], "rotation": [45, 0, 0], "components": [ {"type": "Camera", "fields": {"IsMain": true, "FieldOfView": 60}} ] },
              { "name": "Floor", "components": [ {"type": "NavMeshSurface", "fields": {"FloorCenter": [0, 0, -20], "FloorSize": [100, 110], "AgentRadius": 0.35, "AgentHeight": 1.8, "ObstacleLayers": ["Default", "Chairs"]}} ] },
              { "name": "Interface", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {}}, "components": [ {"type": "Canvas"} ], "children": [
                { "name": "Bubbles", "id": "bubbles", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0]}},
                  "components": [ {"type": "BubbleSpawner", "fields": {"_roundBubbleTemplate": {"template": "templates/ui/bubble-round.template.json"}, "_squareBubbleTemplate": {"template": "templates/ui/bubble-square.template.json"}}} ] },
                { "name": "WalletCoins", "id": "walletCoins", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {}} },
                { "name": "CashWallet", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"size": [300, 100]}}, "components": [ {"type": "Wallet", "id": "cashWallet", "fields": {"_icon": {"ref": "cashIcon"}, "_text": {"ref": "cashText"}, "_coinTemplate": {"template": "templates/ui/wallet-coin.template.json"}, "_spawnedCoinsContainer": {"ref": "walletCoins"}, "_maxSpawnedCoins": 10}} ],
                  "children": [ { "name": "Icon", "id": "cashIcon", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"size": [80, 80]}}, "components": [ {"type": "Image", "fields": {"Sprite": "cash"}} ] },
                                { "name": "Text", "id": "cashText", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"size": [200, 80]}}, "components": [ {"type": "Label", "fields": {"Text": "0"}} ] } ] },
                { "name": "ReputationWallet", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"size": [300, 100]}}, "components": [ {"type": "Wallet", "id": "reputationWallet", "fields": {"_icon": {"ref": "repIcon"}, "_text": {"ref": "repText"}, "_coinTemplate": {"template": "templates/ui/wallet-coin.template.json"}, "_spawnedCoinsContainer": {"ref": "walletCoins"}, "_maxSpawnedCoins": 10}} ],
                  "children": [ { "name": "Icon", "id": "repIcon", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"size": [80, 80]}}, "components": [ {"type": "Image", "fields": {"Sprite": "reputation"}} ] },
                                { "name": "Text", "id": "repText", "layer": "UI", "transform": {"kind": "RectTransform", "fields": {"size": [200, 80]}}, "components": [ {"type": "Label", "fields": {"Text": "0"}} ] } ] }
              ] },
            """);
        // Collects a reference to each work chair while the chairs are written, for the
        // _workChairs list of ClientsStarter further down.
        var chairRefs = new StringBuilder();
        for (var i = 0; i < workChairs; i++)
        {
            // Twenty chairs to a row, 4 apart, from x -38 to 38, with rows at z 2 and 7. Chair 25
            // is column 5 of the second row: x = -38 + 20 = -18 and z = 7.
            var x = -38 + i % 20 * 4;
            var z = 2 + i / 20 * 5;
            // With three dollar signs only triple braces insert a value, so the single and double
            // braces of the JSON stand as they are. The id written here must match the one in the
            // reference below.
            s.Append(c, $$$"""  { "template": "templates/barber-chair.template.json", "id": "work{{{i}}}", "name": "Work{{{i}}}", "position": [{{{x}}}, 0, {{{z}}}], "rotation": [0, 180, 0], "components": [ {"type": "WorkChair", "fields": {"_triggerDuration": 1.5, "_cleanDuration": 0.75}} ] },""").Append('\n');
            chairRefs.Append(c, $$$"""{"ref": "work{{{i}}}", "component": "WorkChair"}, """);
        }
        for (var i = 0; i < waitChairs; i++)
        {
            var x = -38 + i % 20 * 4;
            // The 20 waiting chairs fill a single row at z -12; a 21st would start a second one at
            // -16.
            var z = -12 - i / 20 * 4;
            // Each chair has a Seat child with its own numbered id, because _viewPoint finds the
            // seat by that id.
            s.Append("  { \"name\": \"Wait" + i + "\", \"layer\": \"Chairs\", \"position\": [" + x + ", 0, " + z + "], \"rotation\": [0, 180, 0], "
                + "\"components\": [ {\"type\": \"SphereCollider\", \"fields\": {\"IsTrigger\": true, \"Radius\": 0.3}}, {\"type\": \"WaitChair\", \"fields\": {\"_viewPoint\": {\"ref\": \"waitSeat" + i + "\"}}} ], "
                + "\"children\": [ { \"name\": \"Seat\", \"id\": \"waitSeat" + i + "\", \"position\": [0, 0, 0] } ] },").Append('\n');
        }
        s.Append("""
              { "name": "EntranceLine", "id": "entranceLine", "components": [ {"type": "Path", "fields": {"_points": [{"ref": "e0"}, {"ref": "e1"}, {"ref": "e2"}, {"ref": "e3"}, {"ref": "e4"}, {"ref": "e5"}, {"ref": "e6"}]}}, {"type": "ClientsQueue", "id": "entranceQueue", "fields": {"_path": {"ref": "entranceLine", "component": "Path"}}} ],
                "children": [ { "name": "P0", "id": "e0", "position": [0, 0, -30] }, { "name": "P1", "id": "e1", "position": [0, 0, -72] }, { "name": "P2", "id": "e2", "position": [-48, 0, -72] },
                  { "name": "P3", "id": "e3", "position": [-48, 0, -20] }, { "name": "P4", "id": "e4", "position": [-30, 0, -20] }, { "name": "P5", "id": "e5", "position": [-30, 0, -60] }, { "name": "P6", "id": "e6", "position": [-42, 0, -60] } ] },
              { "name": "TillLine", "id": "tillLine", "components": [ {"type": "Path", "fields": {"_points": [{"ref": "t0"}, {"ref": "t1"}, {"ref": "t2"}, {"ref": "t3"}, {"ref": "t4"}]}} ],
                "children": [ { "name": "P0", "id": "t0", "position": [44, 0, -1] }, { "name": "P1", "id": "t1", "position": [44, 0, -72] }, { "name": "P2", "id": "t2", "position": [20, 0, -72] },
                  { "name": "P3", "id": "t3", "position": [20, 0, -30] }, { "name": "P4", "id": "t4", "position": [8, 0, -30] } ] },
              { "name": "Till", "id": "till", "position": [44, 1, 0], "components": [ {"type": "BoxCollider", "fields": {"IsTrigger": true, "Size": [1, 1, 1]}},
                {"type": "ClientsQueue", "fields": {"_path": {"ref": "tillLine", "component": "Path"}}},
                {"type": "CashBox", "fields": {"_cashWallet": {"ref": "cashWallet"}, "_reputationWallet": {"ref": "reputationWallet"}}} ] },
            """);
        // Closes the list of objects and the document. The trailing comma and space that the loop
        // left in chairRefs are trimmed here, as the array must not end in a comma.
        s.Append(c, $$$"""
              { "name": "Clients", "id": "clients", "components": [
                {"type": "ClientSpawner", "fields": {
                  "_clientTemplates": [{"template": "templates/clients/client-a.template.json"}, {"template": "templates/clients/client-b.template.json"}, {"template": "templates/clients/client-c.template.json"}],
                  "_spawnPoints": [{"ref": "spawnA"}, {"ref": "spawnB"}], "_queue": {"ref": "entranceQueue"},
                  "_instrumentsOrderPresenters": [{"asset": "orders/scissors.asset.json"}, {"asset": "orders/comb-scissors.asset.json"}],
                  "_bubbleSpawner": {"ref": "bubbles"}, "_chairsLayerMask": ["Chairs"],
                  "_maxClients": {{{clients}}}, "_initialClients": 1, "_updateInterval": 0.2}},
                {"type": "ClientsStarter", "fields": {"_clientSpawner": {"ref": "clients"}, "_bubbleSpawner": {"ref": "bubbles"}, "_workChairs": [{{{chairRefs.ToString().TrimEnd(' ', ',')}}}]}} ],
                "children": [ { "name": "SpawnA", "id": "spawnA", "position": [-46, 1, -72] }, { "name": "SpawnB", "id": "spawnB", "position": [46, 1, -72] } ] }
            ] }
            """);
        return s.ToString();
    }
}
