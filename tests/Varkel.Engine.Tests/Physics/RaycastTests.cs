/*
 * Checks ray queries against box and capsule colliders, through the host's whole physics world or
 * through one collider, and rays against planes. Each test that needs a scene builds its own host
 * and compares hits with distances worked out by hand from sizes, scales and positions. No frame
 * is run here, so moving, resizing, disabling or destroying a collider has to show in the very
 * next query. The alias PhysicsApi is needed because inside this namespace the plain name Physics
 * means the namespace itself.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Physics;
using Varkel.Engine.Scenes;
using PhysicsApi = Varkel.Engine.Physics.Physics;

namespace Varkel.Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Starts at y = 50 above the origin, so the distance to a box under it is 50 minus the height
    /// of the box's top.
    /// </summary>
    private static readonly Ray Down = new(new Vector3(0, 50, 0), -Vector3.UnitY);

    /// <summary>
    /// The box is centred on the position, so a size of 2 reaches 1 unit to each side of it.
    /// </summary>
    private static BoxCollider Box(Scene scene, string name, Vector3 position, Vector3 size, int layer = 0)
    {
        var obj = scene.CreateObject(name);
        obj.layer = layer;
        obj.transform.localPosition = position;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        return box;
    }

    [Fact]
    public void The_nearest_hit_on_a_layer_of_the_mask_wins_and_disabled_or_inactive_colliders_are_ignored()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("test");
        var low = Box(scene, "low", new Vector3(0, 1, 0), new Vector3(2, 2, 2));
        // Its top is at 10 + 1 = 11, hence the expected distance of 50 - 11 = 39. It is the only
        // box on layer 3, so a mask can leave it out alone.
        var high = Box(scene, "high", new Vector3(0, 10, 0), new Vector3(2, 2, 2), layer: 3);
        var middle = Box(scene, "middle", new Vector3(0, 5, 0), new Vector3(2, 2, 2));
        // Covers x from 9 to 11 and so misses the ray at x = 0. Its top is higher than the others,
        // so it would win if only height were compared.
        Box(scene, "aside", new Vector3(10, 20, 0), new Vector3(2, 2, 2));

        Assert.True(PhysicsApi.Raycast(host, Down, out var hit));
        Assert.Same(high, hit.collider);
        Assert.Equal(39f, hit.distance, 4);
        Assert.Equal(new Vector3(0, 11, 0), hit.point);
        Assert.Equal(Vector3.UnitY, hit.normal);

        // Layer 3 left out of the mask: the next one down.
        Assert.True(PhysicsApi.Raycast(host, Down, out hit, 1000f, ~PhysicsApi.LayerBit(3)));
        // The top of the middle box is at y = 6, 44 units down the ray, which is why the limit of
        // 43 in the next query falls just short.
        Assert.Same(middle, hit.collider);

        // Too short to reach the middle box.
        Assert.False(PhysicsApi.Raycast(host, Down, out _, 43f, ~PhysicsApi.LayerBit(3)));

        middle.enabled = false;
        // One box is taken out by its component and the other by its object, so both ways of
        // switching off are covered with the default mask.
        high.gameObject.SetActive(false);
        Assert.True(PhysicsApi.Raycast(host, Down, out hit));
        Assert.Same(low, hit.collider);

        middle.enabled = true;
        Assert.True(PhysicsApi.Raycast(host, Down, out hit));
        Assert.Same(middle, hit.collider);

        // The high box is still inactive, so once these two are destroyed nothing is left under
        // the ray. The query follows at once, with no frame in between.
        SceneObject.Destroy(middle.gameObject);
        SceneObject.Destroy(low.gameObject);
        Assert.False(PhysicsApi.Raycast(host, Down, out hit));
        Assert.Null(hit.collider);
        Assert.Equal(1, PhysicsWorld.Of(host).colliderCount); // the box aside

        // The high box is 39 away and the new one, with its top at 3.5, is 46.5 away. The names
        // are compared in order, so the list must run from the nearest hit to the farthest.
        var all = new List<RaycastHit>();
        high.gameObject.SetActive(true);
        Box(scene, "again", new Vector3(0, 3, 0), Vector3.One);
        Assert.Equal(2, PhysicsApi.RaycastAll(host, Down, all));
        Assert.Equal(["high", "again"], all.Select(h => h.gameObject!.name));
    }

    [Fact]
    public void A_box_follows_its_object_s_rotation_scale_and_parents_and_can_be_resized()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("test");
        var parent = scene.CreateObject("parent");
        parent.transform.localPosition = new Vector3(100, 0, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var obj = parent.CreateChild("box");

        // A 1 x 1 x 4 box turned 90° about y lies along x; scaled 2 by its parent it spans 8 units.
        obj.transform.localEulerAngles = new Vector3(0, 90, 0);
        var box = obj.AddComponent<BoxCollider>();
        box.size = new Vector3(1, 1, 4);
        var b = box.bounds;
        Assert.Equal(new Vector3(100, 0, 0), b.center);
        Assert.Equal(8f, b.size.X, 4);
        Assert.Equal(2f, b.size.Z, 4);

        var fromSide = new Ray(new Vector3(50, 0, 0), Vector3.UnitX);
        Assert.True(box.Raycast(fromSide, out var hit, 1000f));
        Assert.Equal(46f, hit.distance, 3); // enters at x = 96
        Assert.Equal(-1f, hit.normal.X, 4);

        // Along z it is only 2 units wide: a ray at x = 103.5 still hits, one at z offset 1.5 misses.
        Assert.True(PhysicsApi.Raycast(host, new Ray(new Vector3(103.5f, 50, 0), -Vector3.UnitY), out hit));
        // The box spans x from 96 to 104, so 103.5 is inside it, and its top is at y = 1. Across z
        // it reaches only 1 unit from its centre, so 1.5 misses.
        Assert.Equal(49f, hit.distance, 3);
        Assert.False(PhysicsApi.Raycast(host, new Ray(new Vector3(100, 50, 1.5f), -Vector3.UnitY), out _));

        // Resized and re-centred (local units): now tall, and the top is higher.
        box.size = new Vector3(1, 10, 4);
        // The parent's scale of 2 applies to the centre as well: 5 becomes 10, and half the height
        // is 10 x 2 / 2 = 10, so the box reaches from y = 0 to y = 20.
        box.center = new Vector3(0, 5, 0);
        Assert.True(PhysicsApi.Raycast(host, new Ray(new Vector3(100, 50, 0), -Vector3.UnitY), out hit));
        Assert.Equal(30f, hit.distance, 3); // top at y = 20
        Assert.Equal(20f, box.bounds.max.Y, 3);

        // A ray that starts inside does not hit the box it starts in.
        Assert.False(box.Raycast(new Ray(new Vector3(100, 5, 0), Vector3.UnitY), out _, 1000f));
    }

    [Fact]
    public void A_capsule_is_hit_on_its_side_and_on_its_cap_along_its_axis()
    {
        using var host = new GameHost();
        var scene = host.Scenes.CreateScene("test");
        var obj = scene.CreateObject("person");
        obj.transform.localPosition = new Vector3(0, 0, 10);
        obj.transform.localScale = new Vector3(1, 2, 1);
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 2f; // 4 units tall once scaled, caps of radius 0.5

        // The ray runs at y = 1, on the straight part of the side, which reaches 2 - 0.5 = 1.5
        // above the middle. It enters at z = 10 - 0.5.
        Assert.True(capsule.Raycast(new Ray(new Vector3(0, 1, 0), Vector3.UnitZ), out var hit, 100f));
        Assert.Equal(9.5f, hit.distance, 3);
        Assert.Equal(-1f, hit.normal.Z, 3);

        Assert.True(capsule.Raycast(new Ray(new Vector3(0, 10, 10), -Vector3.UnitY), out hit, 100f));
        // The scaled capsule is 4 tall around y = 0, so its cap tops out at y = 2, 8 below the
        // ray's start.
        Assert.Equal(8f, hit.distance, 3);
        Assert.Equal(1f, hit.normal.Y, 3);
        Assert.Equal(4f, capsule.bounds.size.Y, 3);

        // Along x the height stays 2 x 1 = 2 while the radius grows to 1, so the top is at y = 1,
        // 9 below the start.
        capsule.direction = CapsuleDirection.X;
        Assert.True(capsule.Raycast(new Ray(new Vector3(0, 10, 10), -Vector3.UnitY), out hit, 100f));
        Assert.Equal(9f, hit.distance, 3); // a ball: radius 0.5 x the largest other scale (2), no room for a segment
    }

    [Fact]
    public void A_ray_meets_the_ground_plane_in_front_of_it_only()
    {
        // The direction is not of unit length. Falling 10 units also carries the ray 10 along z,
        // which gives the expected point.
        var ray = new Ray(new Vector3(3, 10, 0), new Vector3(0, -1, 1));
        Assert.True(PhysicsApi.Raycast(PhysicsApi.groundPlane, ray, out var point));
        Assert.Equal(0f, point.Y, 4);
        Assert.Equal(10f, point.Z, 4);
        Assert.False(PhysicsApi.groundPlane.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitY), out _));
        // A ray parallel to the plane counts as a miss, like the one pointing away from it.
        Assert.False(PhysicsApi.groundPlane.Raycast(new Ray(new Vector3(0, 10, 0), Vector3.UnitX), out _));
        Assert.True(PlaneExtensions.FromNormalAndPoint(Vector3.UnitY, new Vector3(0, 2, 0)).Raycast(ray, out var enter));
        // The ray falls 8 units to y = 2 at 45°, so the result is a true length of 8 x √2, not the
        // 8 that counting in steps of the given direction would yield.
        Assert.Equal(8f * MathF.Sqrt(2), enter, 3);
    }

    /// <summary>
    /// The two cases lie just outside each end of the range. A layer is one bit of a 32-bit mask,
    /// so no bit exists for them.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(32)]
    public void A_layer_outside_0_to_31_is_refused(int layer)
    {
        using var host = new GameHost();
        var obj = host.Scenes.CreateScene("test").CreateObject("a");
        Assert.Throws<ArgumentOutOfRangeException>(() => obj.layer = layer);
    }
}
