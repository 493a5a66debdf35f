/*
 * Measures what a layout change costs in the running game, not in an isolated grid. Setup starts
 * the game, gets past the privacy page, fills the market to 60 builds, finds a stall that can step
 * one cell up, and tops the crowd up to Customers before letting it spread out. ChangeAndTwoFrames
 * then flips the stall between its two positions through Move, and TwoFrames is the baseline
 * without a change. The chosen stall, its home position and its rotation are fixed in Setup, and
 * only flip changes between calls.
 */
using BenchmarkDotNet.Attributes;
using Varkel.Engine.Hosting;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Storage;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Launch;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Scenes;

namespace Varkel.Bench;

/// <summary>
/// The running game headless with 60 builds on the shipped map and <see cref="Customers"/>
/// customers walking it. <c>TwoFrames</c> is two plain frames; <c>ChangeAndTwoFrames</c> moves a
/// stall by one cell (back and forth) through the layout manager as a confirmed placement does, then
/// runs the frame of the change (the walkable surface rebuilt at its end) and the next one (every
/// customer finds its way again): the difference is what a layout change adds to its frames.
/// </summary>
[MemoryDiagnoser]
public class LayoutChangeBench
{
    private GameHost host = null!;
    private IMarketLayoutManager layout = null!;
    /// <summary>
    /// Entity id of the stall that is moved. Zero means that none has been found yet, which Setup
    /// checks after its search.
    /// </summary>
    private uint mover;
    private Vector2Int moverPos;
    private int moverRotate;
    private bool flip;

    [Params(500, 2000)]
    public int Customers;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { dataDirectory = DataPaths.NewTemporaryDirectory("varkel-bench") });
        var game = GameBootstrap.Start(host, new GameStartOptions { seed = 1 });
        // The condition is asked again as the game runs, so it also does the clicking: the privacy
        // page is confirmed if it shows up unconfirmed, and the wait ends once the game is
        // entered.
        if (!host.RunUntil(() =>
        {
            if (game.Shown<PrivacyUI>() is { playerHasConfirm: false } privacy)
            {
                game.Click(privacy, "ConfirmBtn");
            }

            return game.isInGame;
        }, TimeSpan.FromSeconds(60)))
        {
            throw new InvalidOperationException("the game did not reach the main page");
        }

        layout = game.Resolve<IMarketLayoutManager>()!;
        var repository = game.Resolve<IRepository>()!;
        var stalls = game.Resolve<IStallConfigure>()!;
        var adornments = game.Resolve<IAdornmentConfigure>()!;
        var map = layout.GetPlatformMapInfo();
        host.RunInFrame(() =>
        {
            foreach (var info in stalls.stallInfoList)
            {
                // The new player may already own some stalls, so only the missing kinds are added.
                if (repository.GetStallDataByTemplayeID(info.templateId) == null)
                {
                    repository.AddStall(info.templateId);
                }
            }

            var ids = repository.GetAllStallData().Select(s => s.entityId).ToList();
            var next = 0;
            // The count covers builds that were on the map from the start, so the loops only add
            // what is missing to reach 60.
            for (var y = map.leftBottomCoord.y + 1; y < map.leftBottomCoord.y + map.size.y && layout.GetAllBuildLayoutData().Count < 60; y += 4)
            {
                for (var x = map.leftBottomCoord.x + 1; x < map.leftBottomCoord.x + map.size.x && layout.GetAllBuildLayoutData().Count < 60; x += 4)
                {
                    // The stalls go first and adornments follow. With 20 stalls and 7 adornment
                    // kinds, next = 20 takes kind 20 % 7 = 6.
                    var id = next < ids.Count ? ids[next] : repository.AddAdnornment(adornments.adornmentList[next % adornments.adornmentList.Count].templateId)!.entityId;
                    var placed = layout.AddBuild(id, new Vector2Int(x, y), 0);
                    // A refused stall is given up and the next one gets the next position, so one
                    // that cannot be placed does not hold up the rest. A refused adornment leaves
                    // next as it is, and the same kind is tried again.
                    if (placed.success || next < ids.Count)
                    {
                        next++;
                    }

                    LayoutOperateResult.Despawn(placed);
                }
            }
        });
        if (layout.GetAllBuildLayoutData().Count != 60)
        {
            throw new InvalidOperationException("placed " + layout.GetAllBuildLayoutData().Count + " builds, not 60");
        }

        // A stall that can step one cell up and back.
        foreach (var b in layout.GetAllBuildLayoutData())
        {
            if (b.info.entityType != EntityType.Stall)
            {
                continue;
            }

            // Only a trial, with the rotation the stall already has, because Move later uses
            // exactly this step and rotation.
            var trial = layout.TryMoveBuild(b.entityId, b.pos + new Vector2Int(0, 1), b.rotate);
            var ok = trial.success;
            LayoutOperateResult.Despawn(trial);
            if (ok)
            {
                mover = b.entityId;
                moverPos = b.pos;
                moverRotate = b.rotate;
                break;
            }
        }

        if (mover == 0)
        {
            throw new InvalidOperationException("no stall can move");
        }

        var customers = (CustomerControl)game.Resolve<ICustomerControl>()!;
        // The target is raised and the maximum updated before the spawning below, so that the
        // game's own limit matches the crowd asked for.
        customers.crowdTarget = Customers;
        customers.UpdateCustomerCountMax();
        host.RunInFrame(() =>
        {
            // Starts from the customers already there: with 12 present and 500 wanted, 488 are
            // spawned.
            for (var i = customers.customerCount; i < Customers; i++)
            {
                customers.SpawnCustomer();
            }
        });

        // Ten seconds of the market: the crowd spread out, its fields made.
        host.RunFrames(600);
        var world = Varkel.Engine.Navigation.NavigationWorld.Of(host);
        // Agents with a velocity other than zero, counted only for the printed line, which lets a
        // reader check that the crowd really walks.
        var walking = 0;
        foreach (var root in game.mainScene!.Roots)
        {
            foreach (var agent in root.GetComponentsInChildren<Varkel.Engine.Navigation.NavAgent>())
            {
                walking += agent.velocity != System.Numerics.Vector3.Zero ? 1 : 0;
            }
        }

        Console.WriteLine($"// {layout.GetAllBuildLayoutData().Count} builds, {customers.customerCount} customers, {world.agentCount} agents ({walking} walking), {world.grid.cachedFieldCount} fields, game speed {host.Time.timeScale}; moving {mover} at {moverPos}");
    }

    /// <summary>
    /// With flip set the stall goes one cell up, otherwise back to its home position. The target is
    /// absolute, so the stall cannot drift over many calls.
    /// </summary>
    private void Move() => LayoutOperateResult.Despawn(layout.MoveBuild(mover, flip ? moverPos + new Vector2Int(0, 1) : moverPos, moverRotate));

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void TwoFrames() => host.RunFrames(2);

    [Benchmark]
    public void ChangeAndTwoFrames()
    {
        // Flipped first, as the stall begins at home: the first call moves it up, and each later
        // call changes its cell again.
        flip = !flip;
        host.RunInFrame(Move);
        host.RunFrames(2);
    }
}
