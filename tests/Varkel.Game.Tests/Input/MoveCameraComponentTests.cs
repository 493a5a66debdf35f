/*
 * Tests the movement rules of MoveCameraComponent on a bare CameraNode, without gestures or a
 * host. The static offset and rubber-band functions are checked with plain numbers first. The
 * other tests move the node with BeginDrag, OnDrag and EndDrag, or set its position or velocity
 * directly, and then step LateUpdate by a fixed thirtieth of a second. They cover the stretch past
 * the edge, the spring back, coasting after a flick, and the hold set by Keep and lifted by Unkeep
 * or a new drag.
 */
using System.Numerics;
using Varkel.Game.Input;

namespace Varkel.Game.Tests.Input;

public class MoveCameraComponentTests
{
    private const float Dt = 1f / 30f;

    /// <summary>
    /// Places the node inside a box of 0 to 100 on X and Z. Its height of 20 lies above maxPos.Y,
    /// which has no effect because vertical is off. Start runs after the fields are set and before
    /// the component is used.
    /// </summary>
    private static (MoveCameraComponent comp, CameraNode node) Make(Vector3? start = null)
    {
        var node = new CameraNode("rig") { position = start ?? new Vector3(50, 20, 50) };
        var comp = new MoveCameraComponent
        {
            gameCamera = node,
            minPos = new Vector3(0, 0, 0),
            maxPos = new Vector3(100, 0, 100),
            horizontal = true,
            vertical = false,
            cameraZoom = true,
        };
        comp.Start();
        return (comp, node);
    }

    /// <summary>
    /// Inside the range the offset is 0; -3 needs +3 to get back to 0, 12.5 needs -2.5 to get back
    /// to 10, and a value exactly on the edge counts as inside.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 0f)]
    [InlineData(0f, 10f, -3f, 3f)]
    [InlineData(0f, 10f, 12.5f, -2.5f)]
    [InlineData(0f, 10f, 10f, 0f)]
    public void OffsetIsTheMoveBackIntoTheRange(float min, float max, float value, float expected)
    {
        Assert.Equal(expected, MoveCameraComponent.InternalCalculateOffset(min, max, value), 5);
    }

    [Fact]
    public void OffsetIgnoresDisabledAxes()
    {
        var bounds = CameraBounds.FromCorners(Vector3.Zero, new Vector3(10, 10, 10));
        // X at -1 gives +1 and Z at 15 gives -5, while Y at 20 gives 0 because its axis is
        // switched off.
        var o = MoveCameraComponent.InternalCalculateOffset(bounds, new Vector3(-1, 20, 15), true, false, true);
        Assert.Equal(new Vector3(1, 0, -5), o);
        var r = MoveCameraComponent.RubberDelta(new Vector3(1, -10, -5), new Vector3(10, 10, 10), true, false, true);
        Assert.Equal(0f, r.Y);
        Assert.True(r.X < 0 && r.Z > 0);
    }

    [Theory]
    [InlineData(1f, 100f)]
    [InlineData(20f, 100f)]
    [InlineData(100f, 100f)]
    [InlineData(10000f, 100f)]
    [InlineData(5f, 3f)]
    public void RubberBandStaysBelowHalfTheOvershootAndTheRange(float overshoot, float range)
    {
        // For an overshoot of 20 and a range of 100, 0.55 × 20 / 100 is 0.11, and 100 × (1 - 1 /
        // 1.11) gives about 9.91. That is below both 0.55 × 20 = 11 and the range; even an
        // overshoot of 10000 stays near 98.2.
        var expected = range * (1f - (1f / ((0.55f * overshoot / range) + 1f)));
        var past = MoveCameraComponent.RubberDelta(-overshoot, range);
        Assert.Equal(expected, past, 3);
        Assert.True(past > 0 && past < 0.55f * overshoot && past < range);

        // The sign points away from the box: the opposite of the correcting offset.
        Assert.Equal(-past, MoveCameraComponent.RubberDelta(overshoot, range), 4);
    }

    [Fact]
    public void RubberBandOfAFlatBoxIsZeroNotNaN()
    {
        // With no range there is no room to stretch. In the formula above the quotient becomes
        // infinite, and the zero factor in front still brings the result to 0.
        Assert.Equal(0f, MoveCameraComponent.RubberDelta(-5f, 0f));
    }

    [Fact]
    public void DraggingPastTheEdgeShowsTheRubberBandAmount()
    {
        var (comp, node) = Make();
        comp.BeginDrag();
        comp.OnDrag(new Vector3(130, 99, 40));

        // The target of 130 is 30 past the edge: 0.55 × 30 / 100 is 0.165, so the camera shows at
        // about 114.16 and not at 130.
        var expected = 100f + (100f * (1f - (1f / ((0.55f * 30f / 100f) + 1f))));
        Assert.Equal(expected, node.position.X, 3);
        Assert.Equal(40f, node.position.Z, 4);

        // The vertical axis is off: it keeps its value whatever the target says.
        Assert.Equal(20f, node.position.Y);

        // Without elasticity the same target is cut off at the edge.
        comp.elastic = false;
        comp.OnDrag(new Vector3(130, 99, 40));
        Assert.Equal(100f, node.position.X, 4);
    }

    [Fact]
    public void ReleasingOutsideTheBoxSpringsBackToTheEdgeWithoutOvershoot()
    {
        var (comp, node) = Make();
        // With inertia off, the drag leaves no speed behind, so any movement after EndDrag comes
        // from the spring back.
        comp.inertia = false;
        comp.BeginDrag();
        comp.OnDrag(new Vector3(-40, 0, 50));
        // The target of -40 is softened by the rubber band to about -18, and the spring starts
        // from there.
        var startX = node.position.X;
        Assert.True(startX < -5);
        comp.EndDrag();

        var last = startX;
        for (var i = 0; i < 45; i++)
        {
            comp.LateUpdate(Dt);
            Assert.True(node.position.X >= last - 1e-4f, "the spring-back moves towards the box only");
            Assert.True(node.position.X <= 1e-3f, "the spring-back does not overshoot the edge");
            last = node.position.X;
        }

        // Smooth time 0.1 s: most of the way back after 0.2 s, at the edge within 1.5 s.
        Assert.InRange(node.position.X, -0.011f, 0f);
        Assert.Equal(50f, node.position.Z, 3);
    }

    [Fact]
    public void SpringBackWithAnotherAxisAtRestStillReachesTheEdge()
    {
        var (comp, node) = Make();
        comp.inertia = false;
        comp.velocity = Vector3.Zero;
        // The node is placed outside without a drag, so the spring has to work from the position
        // alone, while Z sits still inside the box.
        node.position = new Vector3(-8, 20, 50);
        for (var i = 0; i < 90; i++)
        {
            comp.LateUpdate(Dt);
        }

        Assert.InRange(node.position.X, -0.011f, 0f);
    }

    [Fact]
    public void AFlickCoastsSlowingByTheDecelerationRateAndThenHoldsStill()
    {
        var (comp, node) = Make();
        comp.BeginDrag();

        // Drag at 60 units per second along x for a second: the estimate settles on it.
        for (var i = 1; i <= 30; i++)
        {
            // Each step adds 2 × 0.5 = 1 unit, or 30 units a second at this frame length, which is
            // why about 30 is expected below. The first step jumps from 50 back to 21, and the
            // even steps after it let the estimate settle.
            comp.OnDrag(new Vector3(20 + (2f * i * 0.5f), 0, 50));
            comp.LateUpdate(Dt);
        }

        comp.EndDrag();
        var v0 = comp.velocity.X;
        Assert.InRange(v0, 25f, 31f);

        // Starting at 50 with about 30 units a second, the whole coast covers roughly 15 units, so
        // the edge at 100 and its spring stay out of this test.
        var x0 = node.position.X;
        for (var i = 0; i < 30; i++)
        {
            comp.LateUpdate(Dt);
        }

        // After one second of coasting 13.5 % of the speed is left.
        Assert.Equal(v0 * 0.135f, comp.velocity.X, 1);
        Assert.True(node.position.X > x0);

        // The count bounds the loop, so a camera that does not come to rest fails the checks below
        // and does not hang the test.
        for (var i = 0; i < 200 && !comp.keeping; i++)
        {
            comp.LateUpdate(Dt);
        }

        Assert.Equal(Vector3.Zero, comp.velocity);
        // Keep was not called here: the component sets the hold itself once the coasting has run
        // out.
        Assert.True(comp.keeping);
        var held = node.position;
        comp.LateUpdate(Dt);
        Assert.Equal(held, node.position);

        // A new pan lets the camera move (and later coast) again.
        comp.BeginDrag();
        Assert.False(comp.keeping);
    }

    [Fact]
    public void KeepInsideTheBoxStopsCoastingAtOnce()
    {
        var (comp, node) = Make();
        comp.velocity = new Vector3(40, 0, 0);
        comp.Keep();
        Assert.Equal(Vector3.Zero, comp.velocity);
        var p = node.position;
        comp.LateUpdate(Dt);
        Assert.Equal(p, node.position);
        comp.Unkeep();
        Assert.False(comp.keeping);
    }

    [Fact]
    public void KeepOutsideTheBoxHoldsTheVelocityButStopsTheSpringBack()
    {
        // X at -10 is outside the box, so the spring would pull the camera back on the next
        // LateUpdate if the hold did not stop it.
        var (comp, node) = Make(new Vector3(-10, 20, 50));
        comp.velocity = new Vector3(5, 0, 0);
        comp.Keep();
        Assert.Equal(new Vector3(5, 0, 0), comp.velocity);
        comp.LateUpdate(Dt);
        Assert.Equal(-10f, node.position.X);
        comp.Unkeep();
        // Once the hold is lifted, the same step that did nothing before moves the camera back
        // towards the box.
        comp.LateUpdate(Dt);
        Assert.True(node.position.X > -10f);
    }
}
