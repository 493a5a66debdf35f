/*
 * Checks that a trigger volume reports colliders entering and leaving it as the host runs frames.
 * Door makes a volume whose handlers write to a log, Body makes a capsule to put in it, and the
 * tests compare the log after each run. Positions are changed between frames, and the events are
 * expected during the next RunFrames call.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Physics;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Physics;

public class TriggerVolumeTests
{
    /// <summary>
    /// Reaches 1 unit to each side of its position. The log handlers are attached first, so a
    /// handler that a test adds later runs after the entry is written.
    /// </summary>
    private static TriggerVolume Door(Scene scene, Vector3 at, List<string> log)
    {
        var door = scene.CreateObject("door").AddComponent<TriggerVolume>();
        door.transform.position = at;
        door.size = new Vector3(2, 2, 2);
        door.onTriggerEnter += (v, c) => log.Add("enter " + c.name);
        door.onTriggerExit += (v, c) => log.Add("exit " + c.name);
        return door;
    }

    /// <summary>
    /// The centre is raised by half the height, so the position is at the capsule's feet.
    /// </summary>
    private static CapsuleCollider Body(Scene scene, string name, Vector3 at, int layer = 0)
    {
        var obj = scene.CreateObject(name);
        obj.layer = layer;
        obj.transform.position = at;
        var body = obj.AddComponent<CapsuleCollider>();
        body.radius = 0.3f;
        body.height = 1.6f;
        body.center = new Vector3(0, 0.8f, 0);
        return body;
    }

    [Fact]
    public void A_collider_is_reported_once_when_it_comes_in_and_once_when_it_goes_out_or_is_destroyed()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("t");
        var log = new List<string>();
        var door = Door(scene, Vector3.Zero, log);
        var walker = Body(scene, "walker", new Vector3(-5, 0, 0));
        var stayer = Body(scene, "stayer", new Vector3(0.5f, 0, 0));
        Body(scene, "other-layer", Vector3.Zero, layer: 4);
        // That body stands right in the door, so only this mask keeps it out of the log.
        door.layerMask = ~(1 << 4);

        host.RunFrames(1);
        Assert.Equal(["enter stayer"], log);

        // Walking through: one enter in the frame it arrives, nothing while it stays, one exit when it has left.
        var entered = -1;
        for (var frame = 0; frame < 10; frame++)
        {
            walker.transform.position += new Vector3(1, 0, 0);
            var before = log.Count;
            host.RunFrames(1);
            if (log.Count > before && log[^1] == "enter walker")
            {
                entered = frame;
            }
        }

        Assert.Equal(3, entered); // x = -1 after 4 moves: its box (radius 0.3) reaches the door's edge at -1
        // The walker ends at x = 5. Its box still overlaps at x = 1 and is clear at x = 2, so the
        // exit falls inside the loop.
        Assert.Equal(["enter stayer", "enter walker", "exit walker"], log);
        Assert.True(door.Contains(stayer));

        // Destroying a collider inside the door must still give an exit, and its name must still
        // be readable in the handler.
        SceneObject.Destroy(stayer.gameObject);
        host.RunFrames(2);
        Assert.Equal("exit stayer", log[^1]);
        Assert.Equal(0, door.insideCount);
    }

    [Fact]
    public void A_handler_may_destroy_what_it_is_told_about_and_a_failing_handler_does_not_stop_the_others()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("t");
        var log = new List<string>();
        var exit = Door(scene, Vector3.Zero, log);
        // Destroys each body while the doors are still reporting in the same frame.
        exit.onTriggerEnter += (v, c) => SceneObject.Destroy(c.gameObject);
        var second = Door(scene, new Vector3(0.5f, 0, 0), log);
        // Throws after the log entry is written, so a lost entry would mean the fault had stopped
        // later events.
        second.onTriggerEnter += (v, c) => throw new InvalidOperationException("handler fault");
        Body(scene, "a", Vector3.Zero);
        Body(scene, "b", new Vector3(0.2f, 0, 0));

        host.RunFrames(1);
        // Two bodies in two overlapping doors make 2 x 2 = 4 enters, even though the first door's
        // handler destroys the bodies.
        Assert.Equal(4, log.Count(l => l.StartsWith("enter", StringComparison.Ordinal)));
        host.RunFrames(2);
        Assert.Equal(4, log.Count(l => l.StartsWith("exit", StringComparison.Ordinal)));
        Assert.Equal(0, PhysicsWorld.Of(host).colliderCount);
    }
}
