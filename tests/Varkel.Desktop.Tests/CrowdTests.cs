/*
 * Checks the parts that decide what the window draws of a market. The first test builds a small
 * scene in a GameHost and asks SceneMarket who is drawn as a person, where and in which state. The
 * others need no host: they check the pose and bounds that FigurePose gives a figure, what a
 * camera's Frustum sees, and how MeshBuilder splits geometry into areas. Bounds and frustum belong
 * together, since a figure whose hand left its bounds could be culled while still in view.
 */
using System.Numerics;
using Varkel.Desktop.Rendering;
using Varkel.Engine.Animation;
using Varkel.Engine.Hosting;
using Varkel.Engine.Scenes;
using Varkel.Game.Entities;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;

namespace Varkel.Desktop.Tests;

/// <summary>Who the window draws as people, how they stand, and what the camera sees of them.</summary>
public sealed class CrowdTests
{
    /// <summary>
    /// Builds a role with its animator and animation, the controller being set before ManAnimation
    /// is added. The position is local to the parent; the tests compare it with world positions,
    /// which works because the parents are left unmoved. Call it inside RunInFrame, as the tests do
    /// for their changes to the scene.
    /// </summary>
    private static RoleEntityView Role(SceneObject parent, string template, Vector3 at)
    {
        var obj = parent.CreateChild(template);
        var animator = obj.AddComponent<Animator>();
        animator.controller = ManAnimation.CreateController();
        var role = obj.AddComponent<RoleEntityView>();
        role.roleTemplateId = template;
        role.manAnimation = obj.AddComponent<ManAnimation>();
        obj.transform.localPosition = at;
        return role;
    }

    [Fact]
    public void RoleViewsAreDrawnAsPeopleByTheirAnimationAndAStallKeeperWithItsStall()
    {
        using var host = new GameHost(new GameHostOptions { dataDirectory = Engine.Storage.DataPaths.NewTemporaryDirectory("varkel-crowd-roles") });
        // The scene holds a factory, a stall with its keeper, a fixed building still without one,
        // and a visitor outside the factory.
        var root = host.RunInFrame(() => host.Scenes.CreateScene("S").CreateObject("Market"));
        var factory = host.RunInFrame(() => root.CreateChild(MarketLayoutScene.RoleFactoryName).AddComponent<RoleEntityViewFactory>().gameObject);
        var build = host.RunInFrame(() => root.CreateChild("stall").AddComponent<MarketBuildView>());
        build.entityType = Game.Configure.EntityType.Stall;
        var keeper = host.RunInFrame(() => Role(build.gameObject.CreateChild("View").CreateChild("Master"), "keeper", Vector3.Zero));
        var shop = host.RunInFrame(() => root.CreateChild("shop").AddComponent<MarketBuildView>());
        shop.entityType = Game.Configure.EntityType.MarketFixedBuild;
        var buyer = host.RunInFrame(() => Role(factory, "buyer", new Vector3(3, 0, 4)));
        var elsewhere = host.RunInFrame(() => Role(root.CreateChild("Visitors"), "visitor", new Vector3(9, 0, 1)));
        var market = new SceneMarket(root);
        // Gathers the market once. The checks on this SceneMarket further down rely on no second
        // Refresh.
        market.Refresh();
        host.RunFrames(1);

        host.RunInFrame(() =>
        {
            buyer.manAnimation!.StartBuy();
            keeper.manAnimation!.StartService();
            elsewhere.manAnimation!.Walk();
        });
        // Two of the three roles are expected: the buyer from the factory and the visitor beside
        // it. The keeper belongs to its stall and is reached through KeeperOf instead.
        var people = market.People(1f).ToArray();
        Assert.Equal(2, people.Length);
        var b = Assert.Single(people, p => p.position == new Vector3(3, 0, 4));
        Assert.Equal(FigureState.Buy, b.state);
        var v = Assert.Single(people, p => p.position == new Vector3(9, 0, 1));
        // Walking is not a state of its own: the figure stays Idle and a separate number of 1 says
        // that it walks.
        Assert.Equal((FigureState.Idle, 1f), (v.state, v.walking));
        Assert.Same(keeper, SceneMarket.KeeperOf(build));
        Assert.Equal(FigureState.Work, SceneMarket.StateOf(keeper));

        // People who come to the factory and go from it are seen the next frame, without a change of the market.
        var late = host.RunInFrame(() => Role(factory, "late", new Vector3(5, 0, 5)));
        // The role was added after Refresh, so finding it shows that People looks at the factory's
        // present children.
        host.RunInFrame(() => late.manAnimation!.Bye());
        Assert.Contains(market.People(1f).ToArray(), p => p.position == new Vector3(5, 0, 5) && p.state == FigureState.Bye);
        // A fixed building's keeper comes out when it opens: drawn with its building (in its doorway), not where its node stands.
        var shopkeeper = host.RunInFrame(() => Role(shop.gameObject.CreateChild("Master"), "shopkeeper", new Vector3(1, 0, 2)));
        Assert.DoesNotContain(market.People(1f).ToArray(), p => p.position == new Vector3(1, 0, 2));
        // This keeper hangs directly under the building's Master node while the stall's sits under
        // View, and it came after Refresh; KeeperOf must find it all the same.
        Assert.Same(shopkeeper, SceneMarket.KeeperOf(shop));

        // A customer is its person view; the role view it wears as its look is not drawn again.
        host.RunInFrame(() =>
        {
            // The role sits at zero below the customer, so both have the world position (7, 0, 7).
            // Were both drawn, two people would match there and Assert.Single would fail.
            var obj = root.CreateChild("Customer_1");
            obj.transform.localPosition = new Vector3(7, 0, 7);
            obj.AddComponent<MarketPersonView>();
            Role(obj, "buyer", Vector3.Zero);
        });
        // A new SceneMarket gathers the scene afresh, now with the customer in it.
        var gathered = new SceneMarket(root);
        gathered.Refresh();
        Assert.Single(gathered.People(1f).ToArray(), p => p.position == new Vector3(7, 0, 7));
        host.RunInFrame(() => SceneObject.Destroy(buyer.gameObject));
        // Gives the removal a frame to take effect before the older SceneMarket is asked again.
        host.RunFrames(1);
        Assert.DoesNotContain(market.People(1f).ToArray(), p => p.position == new Vector3(3, 0, 4));
    }

    /// <summary>
    /// The last two cases hold the fallback: no state at all and a name that is not known both pose
    /// the figure as Idle.
    /// </summary>
    [Theory]
    [InlineData("IdleStatus", (int)FigureState.Idle)]
    [InlineData("Work", (int)FigureState.Work)]
    [InlineData("Buy", (int)FigureState.Buy)]
    [InlineData("Bye", (int)FigureState.Bye)]
    [InlineData(null, (int)FigureState.Idle)]
    [InlineData("Dance", (int)FigureState.Idle)]
    public void AnAnimationStatePosesTheFigure(string? state, int expected)
    {
        var pose = (FigureState)expected;
        Assert.Equal(pose, FigurePose.Of(state));

        // Standing idle the arms hang; otherwise an arm is lifted. The hands stay inside the bounds the view culls by.
        var person = new PersonView { state = pose, position = new Vector3(5, 0, 5), scale = 1f, walking = 0f };
        // The bounds are taken once, without a time, so one sphere has to hold the hands through
        // the whole movement.
        var (centre, radius) = FigurePose.Bounds(person);
        // Samples two seconds in steps of 0.05, about 40 moments, because arms and bob may change
        // with time.
        for (var t = 0f; t < 2f; t += 0.05f)
        {
            var (_, bob, left, right) = FigurePose.Limbs(person, t);
            // Compares two truths: in Idle both angles must be near zero, in any other pose at
            // least one arm must be lifted at every sampled moment.
            Assert.Equal(pose == FigureState.Idle, MathF.Abs(left) < 1e-4f && MathF.Abs(right) < 1e-4f);
            foreach (var (x, angle) in new[] { (-0.37f, left), (0.37f, right) })
            {
                // Works out the hand from the shoulder: 0.6 down and 0.07 forward, turned about
                // the x axis by the arm's angle, then raised by 1.3 and the bob, scaled and moved
                // to the person. With no angle and no bob it is 0.7 above the ground before
                // scaling. These measures are repeated here, so a change of the figure's arms
                // needs one here as well.
                var hand = person.position + (FigurePose.Size(person) * (new Vector3(0, 1.3f + bob, 0) + Vector3.Transform(new Vector3(x, -0.6f, 0.07f), Matrix4x4.CreateRotationX(angle))));
                Assert.True(Vector3.Distance(hand, centre) <= radius, $"{pose} at {t}: a hand at {hand} is outside the bounds");
            }
        }
    }

    [Fact]
    public void TheViewSeesWhatIsInFrontOfTheCameraOnly()
    {
        // From 20 up and 20 back, looking down at the origin at 45 degrees, 40 degrees high, 16:9.
        var eye = new Vector3(0, 20, 20);
        // The origin is about 28.3 away, where the view reaches some 10 up and down and 18 to each
        // side; that is why x = 10 is seen and x = 60 is not.
        var view = Frustum.Of(eye, Vector3.Normalize(-eye), Vector3.UnitY, 40f, 16f / 9f, 0.5f);
        Assert.True(view.Sees(Vector3.Zero, 0.1f));
        Assert.True(view.Sees(new Vector3(10, 0, 0), 0.1f));
        Assert.False(view.Sees(new Vector3(60, 0, 0), 1f), "far to the side");
        Assert.False(view.Sees(new Vector3(0, 0, 40), 1f), "behind the camera");
        Assert.False(view.Sees(new Vector3(0, 0, -200), 1f), "beyond the top edge");
        // The same centre as the one refused above: it lies about 35 outside the side plane, so a
        // radius of 1 falls short and 50 reaches in.
        Assert.True(view.Sees(new Vector3(60, 0, 0), 50f), "a sphere reaching into the view");
        // All corners of this box are outside the view while its middle crosses it, so looking at
        // corners one by one would not be enough.
        Assert.True(view.Sees(new Vector3(-100, -1, -5), new Vector3(100, 1, 5)), "a box across the view");
        Assert.False(view.Sees(new Vector3(40, -1, -5), new Vector3(100, 1, 5)), "a box beside the view");
    }

    [Fact]
    public void GeometrySplitByAreaKeepsEveryQuadOnceAndWideOnesApart()
    {
        var b = new MeshBuilder();
        // One ground quad of 240 by 240, far wider than the areas of 24 used below.
        b.AddQuad(new(-60, 0, 180), new(180, 0, 180), new(180, 0, -60), new(-60, 0, -60), Raylib_cs.Color.Green);
        for (var x = 0; x < 10; x++)
        {
            // Ten boxes one unit wide, starting at x = 0, 10, 20 and so on up to 90, in one row
            // along z.
            b.AddBox(new(x * 10f, 0, 1), new((x * 10f) + 1, 1, 2), Raylib_cs.Color.Red);
        }

        var parts = b.SplitByArea(24f);
        // The parts together must hold as many quads as the whole, so none is lost or counted
        // twice.
        Assert.Equal(b.quadCount, parts.Values.Sum(p => p.quadCount));
        Assert.Equal(1, parts[MeshBuilder.WideArea].quadCount);
        // Area (0, 0) covers x from 0 to 24 and takes the boxes at 0, 10 and 20, with five quads
        // each.
        Assert.Equal(3 * 5, parts[(0, 0)].quadCount);
        // Area (1, 0) covers x from 24 to 48 and takes the boxes at 30 and 40, so its bounds run
        // from 30 to 41. The ground quad would stretch them if it were not kept apart.
        var (min, max) = parts[(1, 0)].Bounds();
        Assert.Equal((new Vector3(30, 0, 1), new Vector3(41, 1, 2)), (min, max));
    }
}
