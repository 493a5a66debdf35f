/*
 * Builds stalls and an adornment through a real BuildEntityFactory in a bare scene and checks the
 * entities that come back. The constructor wires the factory by hand from a LayoutKit and a keeper
 * table with one entry, so a test only asks kit.repository for a build's data, spawns it and
 * inspects the result. No test here steps the host's frames: animators move only through explicit
 * Tick calls, which makes the state changes depend on the seconds passed in. Dispose shuts down
 * the host that holds the scene.
 */
using System.Numerics;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Tests.Market;

namespace Varkel.Game.Tests.Entities;

/// <summary>Stall and adornment entities built by their factory: keepers, the lift, the view description.</summary>
[Collection(LayoutCollection.Name)]
public sealed class BuildEntityTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly LayoutKit kit;
    private readonly BuildEntityFactory factory;
    private readonly StallInfo kept = LayoutKit.Stall("kept", 2, 2, 0, 0, "1111");
    private readonly StallInfo keeperless = LayoutKit.Stall("keeperless", 2, 3, 1, 1, "111111");

    public BuildEntityTests()
    {
        kept.masterRoleTemplateId = "man.a";
        // The keeper table below has an entry for man.a alone, so this role id cannot be resolved
        // and the stall must be spawned without a keeper.
        keeperless.masterRoleTemplateId = "man.unknown";
        kit = new LayoutKit(kept, keeperless, LayoutKit.Adornment("bench", 1, 1, 0, 0, "1"));
        var scene = host.Scenes.CreateScene("test");
        var men = new ManConfigure { manList = [new ManInfo { roleTemplateId = "man.a", manTemplate = "man.a.view" }] };
        men.OnEnable();
        var roles = scene.CreateObject("roles").AddComponent<RoleEntityViewFactory>();
        roles.InitDP(men);
        factory = scene.CreateObject("builds").AddComponent<BuildEntityFactory>();
        // The last dependency is null, so a test added here can use only spawn paths that do not
        // touch it.
        factory.InitDP(kit.stalls, kit.adornments, roles, new ViewLookConfigure(), null!);
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void A_stall_gets_its_keeper_idle_and_a_stall_whose_keeper_cannot_be_made_still_appears()
    {
        var withKeeper = factory.SpawnStall(kit.repository.GetStallData(kit.Own("kept"))!)!;
        Assert.NotNull(withKeeper.masterView);
        Assert.Equal(ManAnimation.IdleStatus, withKeeper.masterView!.manAnimation!.currentState);

        var without = factory.SpawnStall(kit.repository.GetStallData(kit.Own("keeperless"))!);
        Assert.NotNull(without);
        Assert.Null(without!.masterView);
        Assert.False(without.buildView.hasKeeper);
        Assert.True(withKeeper.buildView.hasKeeper);
        // The fixture gives this stall 2 by 3, and the entity reports three times that on both
        // axes: 2 * 3 = 6 and 3 * 3 = 9.
        Assert.Equal(new Vector2Int(6, 9), without.size);
        Assert.Equal(EntityType.Stall, without.buildView.entityType);
    }

    [Fact]
    public void The_keeper_works_and_goes_back_to_idle_when_the_service_completes()
    {
        var stall = (StallEntity)factory.SpawnStall(kit.repository.GetStallData(kit.Own("kept"))!)!;
        var keeper = stall.masterView!.manAnimation!;
        var idles = 0;
        keeper.onEnterIdleStateEvent += () => idles++;
        keeper.StartService();
        Assert.Equal(ManAnimation.WorkState, keeper.currentState);
        keeper.ServiceComplete();
        keeper.animator!.Tick(0.1f);

        // The hand-over plays first; idle (and its notification) follows when it has played.
        Assert.Equal((ManAnimation.ServiceCompleteState, 0), (keeper.currentState, idles));
        keeper.animator.Tick(ManAnimation.ServiceCompleteSeconds);
        // The previous tick uses up the whole hand-over; this one gives the animator another
        // update without adding time before idle is checked.
        keeper.animator.Tick(0f);
        Assert.Equal(ManAnimation.IdleStatus, keeper.currentState);
        Assert.Equal(1, idles);

        // A goodbye wave returns to the walk it was set to.
        keeper.SetIdleState(ManAnimation.IdleTypeEnum.Walk);
        keeper.Bye();
        keeper.animator.Tick(0.1f);
        Assert.Equal(ManAnimation.ByeState, keeper.currentState);
        keeper.animator.Tick(ManAnimation.ByeSeconds);
        keeper.animator.Tick(0f);
        Assert.True(keeper.hasWalk);
        // Walk on a keeper that already walks must leave the flag set rather than toggle it; Idle
        // is what clears it.
        keeper.Walk();
        Assert.True(keeper.hasWalk);
        keeper.Idle();
        Assert.False(keeper.hasWalk);
    }

    [Fact]
    public void Drag_lifts_the_view_and_grows_the_pick_volume_and_end_drag_puts_both_back()
    {
        var entity = (MarketBuildEntity)factory.SpawnAdornment(kit.repository.GetAdnornment(kit.Own("bench"))!)!;
        var view = entity.transform.gameObject.Find("View")!.transform;
        // Taken before the drag, because the checks after EndDrag compare with these exact values,
        // so a lift that left any remainder behind would fail.
        var (height, size, centre, version) = (view.localPosition.Y, entity.boxCollider!.size, entity.boxCollider.center, entity.buildView.version);
        entity.dragable.Drag();
        Assert.True(entity.dragable.canDrag);
        Assert.Equal(height + 5f, view.localPosition.Y);
        Assert.Equal(size + new Vector3(3, 5, 3), entity.boxCollider.size);
        Assert.Equal(5f, entity.buildView.lift);
        entity.dragable.EndDrag();
        Assert.Equal((height, size, centre), (view.localPosition.Y, entity.boxCollider.size, entity.boxCollider.center));
        Assert.Equal(0f, entity.buildView.lift);
        // The version must have grown across the drag even though height and collider are back at
        // their old values.
        Assert.True(entity.buildView.version > version);
        entity.dragable.SetTapAbility(false);
        Assert.False(entity.boxCollider.enabled);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(90)]
    [InlineData(180)]
    [InlineData(270)]
    public void A_placement_is_read_back_from_the_node_and_shown_in_map_cells(int rotate)
    {
        var entity = factory.SpawnStall(kit.repository.GetStallData(kit.Own("keeperless"))!)!;
        ((MarketBuildEntity)entity).mapOrigin = new Vector2Int(-2, 1);
        entity.SetPlacement(new Vector2Int(5, 7), rotate);
        Assert.Equal(new Vector2Int(5, 7), entity.LayoutPos());
        Assert.Equal(rotate, entity.Rotate());
        // The expected rectangle is computed from centre, size and rotation, since a 2 by 3 stall
        // covers different cells at each quarter turn.
        var rect = MarketLayoutUtil.CalculateRect(new Vector2Int(5, 7), keeperless.center, keeperless.size, rotate);
        // Map cells are layout cells minus mapOrigin. With the origin at (-2, 1), a rectangle
        // starting at (5, 7) is shown at (7, 6), hence + 2 and - 1; width and height do not
        // change.
        Assert.Equal(new RectInt(rect.x + 2, rect.y - 1, rect.width, rect.height), entity.buildView.cells);
        Assert.Equal(MarketSceneView.DoorSide(keeperless, rotate), entity.buildView.doorSide);
    }
}
