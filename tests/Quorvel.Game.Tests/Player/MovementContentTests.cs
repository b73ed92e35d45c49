/*
 * Loads characters from template text instead of building them in code, to prove that private
 * fields, references between objects and required components survive the trip through content.
 * Each test writes its JSON to a temporary content folder, opens a database on it and loads the
 * template into a MovementWorld. The first then instantiates and steps the character, while the
 * second expects the load itself to fail.
 */
using System.Numerics;
using Quorvel.Engine.Animation;
using Quorvel.Engine.Content;

namespace Quorvel.Game.Tests.Player;

/// <summary>Characters authored as level data: the fields load by the names the code gives them.</summary>
public sealed class MovementContentTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each has its own folder, removed
    /// through Dispose.
    /// </summary>
    private readonly ContentFolder _content = new("movement");

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// The text always goes to the same path, which the tests then load. Registering the game
    /// assembly lets component names such as "Movement" in the JSON resolve to its types.
    /// </summary>
    private ContentDatabase Content(string templateText)
    {
        _content.Write("templates/worker.template.json", templateText);
        var db = new ContentDatabase(_content.Root);
        db.RegisterAssembly(typeof(Movement).Assembly);
        return db;
    }

    /// <summary>
    /// Private fields are addressed by their exact names, so renaming _maxSpeed or _joystick in the
    /// code breaks such data. A "ref" points at an object's "id", not its "name".
    /// </summary>
    private const string _Worker = """
        {
          "name": "Worker",
          "position": [0, 1, 0],
          "components": [
            { "type": "Rigidbody" },
            { "type": "CapsuleCollider", "fields": { "Radius": 0.4, "Height": 2 } },
            { "type": "Movement", "fields": { "_maxSpeed": 4, "_rotationSpeed": 50, "IsWalking": true, "_input": { "ref": "input" } } },
            { "type": "MovementAnimation", "fields": { "_animator": { "ref": "model" } } }
          ],
          "children": [
            { "name": "Model", "id": "model", "components": [ { "type": "Animator" } ] },
            { "name": "Input", "id": "input", "components": [ { "type": "JoystickInput", "fields": { "_joystick": { "ref": "stick" } } } ] },
            { "name": "Stick", "id": "stick", "components": [ { "type": "Joystick", "fields": { "ReadDeviceInput": false } } ] }
          ]
        }
        """;

    [Fact]
    public void A_worker_authored_in_a_template_walks_with_its_authored_speed_turn_and_stick()
    {
        var game = new MovementWorld();
        var template = Content(_Worker).LoadTemplate(game.World, "templates/worker.template.json");
        var worker = template.Instantiate<Movement>();
        var animator = worker.SceneObject.GetComponentInChildren<Animator>()!;
        // The template gives the animator no graph. It must have one with a "Speed" parameter
        // before the steps, or there is nothing to read back below.
        animator.Graph = MovementWorld.CharacterGraph();
        var stick = worker.SceneObject.GetComponentInChildren<Engine.UI.Joystick>()!;
        var input = worker.SceneObject.GetComponentInChildren<JoystickInput>()!;
        Assert.Same(input, worker.Input);
        Assert.True(worker.IsWalking);
        Assert.Equal(4f, worker.MaxSpeed);

        stick.SetExternalInput(new Vector2(1, 0));
        // The first step samples the stick, the second walks on that sample.
        game.Step(2);

        Assert.Equal(4f, worker.GetComponent<Engine.Physics.Rigidbody>()!.Velocity.X, 1e-3f);
        Assert.Equal(90f, worker.Transform.EulerAngles.Y, 0.01f); // a blend of 50 × 0.02 turns at once
        // The parameter is the speed as a share of the top speed: 4 / 4 = 1.
        Assert.Equal(1f, animator.GetFloat("Speed"), 1e-4f);
    }

    [Fact]
    public void A_movement_authored_without_a_body_is_refused_when_the_template_loads()
    {
        var game = new MovementWorld();
        var db = Content("""
            { "name": "Ghost", "components": [ { "type": "Movement" }, { "type": "MovementAnimation" } ] }
            """);

        // ThrowsAny also accepts derived exception types, so the test rests on the message and not
        // on the exact type. No step is taken: the error must come from loading.
        var error = Assert.ThrowsAny<Exception>(() => db.LoadTemplate(game.World, "templates/worker.template.json"));

        Assert.Contains("Ghost", error.Message);
        Assert.Contains("needs a Rigidbody", error.Message);
    }
}
