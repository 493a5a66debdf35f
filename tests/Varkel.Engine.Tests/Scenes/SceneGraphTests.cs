/*
 * Drives a small scene tree through a GameHost and checks what components and transforms report.
 * The lifecycle and template tests record callbacks in one static list, which each clears before
 * building its scene, and then compare the whole sequence in order. The pose tests run no frames:
 * they read world values straight after setting local ones. The switching test counts calls
 * instead of recording names, because building strings would spoil its heap measurement.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;

namespace Varkel.Engine.Tests.Scenes;

public class SceneGraphTests
{
    /// <summary>
    /// The list is static so that calls from several objects land in one sequence, which lets a
    /// test check order between parent and child. A test that skips Clear would also see the calls
    /// of earlier tests.
    /// </summary>
    private sealed class Probe : Component
    {
        public static readonly List<string> Calls = new();

        protected override void Awake() => Calls.Add($"{name}.awake");

        protected override void OnEnable() => Calls.Add($"{name}.enable");

        protected override void Start() => Calls.Add($"{name}.start");

        protected override void Update() => Calls.Add($"{name}.update");

        protected override void LateUpdate() => Calls.Add($"{name}.late");

        protected override void OnDisable() => Calls.Add($"{name}.disable");

        protected override void OnDestroy() => Calls.Add($"{name}.destroy");
    }

    [Fact]
    public void Components_go_through_their_lifecycle_with_their_object()
    {
        using var host = new GameHost();
        Probe.Calls.Clear();
        var scene = host.Scenes.CreateScene("test");
        var root = scene.CreateObject("a");
        root.AddComponent<Probe>();
        var child = root.CreateChild("b");
        child.AddComponent<Probe>();
        host.RunFrames(1);
        // Starts come for both objects before the first update, and both updates before the first
        // late update, so the phases run across the tree and not object by object.
        Assert.Equal(["a.awake", "a.enable", "b.awake", "b.enable", "a.start", "b.start", "a.update", "b.update", "a.late", "b.late"], Probe.Calls);

        Probe.Calls.Clear();
        root.SetActive(false);
        host.RunFrames(1);
        // Only the root was switched off, yet the child is disabled too, and the frame that
        // follows adds no update for either.
        Assert.Equal(["a.disable", "b.disable"], Probe.Calls);

        Probe.Calls.Clear();
        root.SetActive(true);
        SceneObject.Destroy(root);
        host.RunFrames(1);
        // Switching on again enables without a second awake. Destroying before the next frame
        // means no update is recorded, and teardown disables parent first but destroys child
        // first.
        Assert.Equal(["a.enable", "b.enable", "a.disable", "b.disable", "b.destroy", "a.destroy"], Probe.Calls);
        Assert.True(child.IsDestroyed);
        Assert.Empty(scene.Roots);
    }

    private sealed class Counter : Component
    {
        public int enables;
        public int disables;

        protected override void OnEnable() => enables++;

        protected override void OnDisable() => disables++;
    }

    [Fact]
    public void Turning_a_tree_of_objects_off_and_on_calls_every_component_and_makes_nothing_on_the_heap()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("test");
        var root = scene.CreateObject("root");
        var counters = new List<Counter> { root.AddComponent<Counter>() };
        for (var i = 0; i < 3; i++)
        {
            var child = root.CreateChild("child" + i);
            counters.Add(child.AddComponent<Counter>());
            counters.Add(child.CreateChild("leaf").AddComponent<Counter>());
        }

        host.RunFrames(1);
        // One uncounted round lets first-use costs, such as buffers that grow once, happen before
        // the measurement starts.
        root.SetActive(false);
        root.SetActive(true);
        // The counter covers this thread alone, so work on other threads does not disturb the
        // result.
        var from = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            root.SetActive(false);
            root.SetActive(true);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - from);
        // Enables are 1 on being added, 1 in the warm-up and 100 in the loop, so 102; disables
        // lack the first one, so 101.
        Assert.All(counters, c => Assert.Equal((102, 101), (c.enables, c.disables)));
    }

    [Fact]
    public void An_inactive_object_awakes_only_when_first_activated()
    {
        using var host = new GameHost();
        Probe.Calls.Clear();
        var scene = host.Scenes.CreateScene("test");
        var obj = scene.CreateObject("c");
        obj.SetActive(false);
        obj.AddComponent<Probe>();
        host.RunFrames(1);
        // Even a full frame does not awake a component whose object was inactive when it was
        // added.
        Assert.Empty(Probe.Calls);
        obj.SetActive(true);
        host.RunFrames(1);
        Assert.Equal(["c.awake", "c.enable", "c.start", "c.update", "c.late"], Probe.Calls);
    }

    [Fact]
    public void World_pose_follows_the_parent_chain()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("test");
        var parent = scene.CreateObject("p");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localEulerAngles = new Vector3(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var child = parent.CreateChild("c");
        child.transform.localPosition = new Vector3(0, 0, 1);
        // Scale turns the child's (0, 0, 1) into (0, 0, 2), the 90 degree turn about Y swings that
        // to (2, 0, 0), and the parent's offset gives (12, 0, 0).
        var p = child.transform.position;
        Assert.Equal(12f, p.X, 4);
        Assert.Equal(0f, p.Z, 4);

        // With no parent left, the child's own local values must carry the whole world pose, so
        // the parent's 90 degrees now show up in its local angles.
        child.SetParent(null, worldPositionStays: true);
        Assert.Equal(12f, child.transform.position.X, 4);
        Assert.Equal(90f, child.transform.localEulerAngles.Y, 2);
    }

    /// <summary>
    /// The middle object takes the same three factors in another order, so unequal scales meet
    /// rotations at two levels; the last row also mirrors one axis.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 1f)]
    [InlineData(2f, 0.5f, 3f)]
    [InlineData(-1f, 2f, 0.25f)]
    public void A_world_position_read_and_set_through_a_rotated_scaled_chain_agrees_with_the_chain_matrix(float sx, float sy, float sz)
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("test");
        var root = scene.CreateObject("root");
        root.transform.localPosition = new Vector3(5, -2, 7);
        root.transform.localEulerAngles = new Vector3(10, 35, -20);
        root.transform.localScale = new Vector3(sx, sy, sz);
        var middle = root.CreateChild("middle");
        middle.transform.localPosition = new Vector3(-3, 1, 4);
        middle.transform.localEulerAngles = new Vector3(0, -70, 15);
        middle.transform.localScale = new Vector3(sz, sx, sy);
        var leaf = middle.CreateChild("leaf");
        leaf.transform.localPosition = new Vector3(1.5f, 0.5f, -2);

        var expected = Vector3.Transform(leaf.transform.localPosition, middle.transform.localToWorldMatrix);
        Assert.True(Vector3.Distance(expected, leaf.transform.position) < 1e-4f, $"{expected} vs {leaf.transform.position}");

        var target = new Vector3(20, 3, -11);
        leaf.transform.position = target;
        Assert.True(Vector3.Distance(target, leaf.transform.position) < 1e-3f, $"{target} vs {leaf.transform.position}");
        // Reading back what was set could agree even if getter and setter shared a mistake, so the
        // stored local position is also carried through the matrix.
        Assert.True(Vector3.Distance(target, Vector3.Transform(leaf.transform.localPosition, middle.transform.localToWorldMatrix)) < 1e-3f);
    }

    [Fact]
    public void Templates_are_instantiated_whole_before_their_components_awake()
    {
        using var host = new GameHost();
        Probe.Calls.Clear();
        host.Templates.Register("stall", root =>
        {
            root.AddComponent<Probe>();
            root.CreateChild("roof").AddComponent<Probe>();
            // Runs inside the builder, after both components were added, and proves that none
            // awakes while the template is still being put together.
            Assert.Empty(Probe.Calls);
        });
        var scene = host.Scenes.CreateScene("test");
        var parent = scene.CreateObject("market");
        var obj = host.Templates.Instantiate("stall", parent);
        Assert.Same(parent, obj.parent);
        Assert.Equal(["stall.awake", "stall.enable", "roof.awake", "roof.enable"], Probe.Calls);
        // The new object hangs under its parent, so the scene's roots still hold the parent alone.
        Assert.Equal(["market"], scene.Roots.Select(r => r.name));
        Assert.Throws<KeyNotFoundException>(() => host.Templates.Instantiate("nope", parent));
    }
}
