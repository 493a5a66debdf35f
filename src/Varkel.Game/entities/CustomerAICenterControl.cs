/*
 * Init takes a snapshot of the market's stalls, exits and open fixed buildings, and customers pick
 * their targets from those lists. A customer then registers under the stall it is bound for, or in
 * one common list when it heads for a fixed building or an exit. The layout mode works through
 * these registrations: entering it stops the registered customers, and leaving it compares the
 * snapshot with the current stalls to decide who resumes and who is re-routed. InitDP has to run
 * before Init, which reads the controls it stores.
 */
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.Util;

namespace Varkel.Game.Entities;

/// <summary>
/// The customers' shared view of the market: the reachable stalls and open fixed buildings, the
/// customers bound for each stall, the exits. Entering the layout mode freezes every shop and
/// customer; leaving it resumes them, and customers whose stall was moved, removed or walled in
/// choose a new shop.
/// </summary>
public sealed class CustomerAICenterControl : Component, ICustomerAICenterControl
{
    /// <summary>
    /// Stall ids as of the last Init or the last exit from the layout mode. Leaving that mode
    /// compares them with the current ids to tell a moved stall from a new or a removed one, so
    /// they are replaced only after that comparison.
    /// </summary>
    private readonly List<uint> allStallIdList = new();
    /// <summary>
    /// Handed out as it is to customers choosing a shop. It is refilled only by Init and on leaving
    /// the layout mode, so it does not follow changes made in between.
    /// </summary>
    private readonly List<IStallEntity> passStallList = new();
    private readonly List<IMarketFixedBuildEntity> fixedBuildList = new();
    /// <summary>
    /// Keyed by stall entity id. GetStallCustomers returns these very lists, so a caller that keeps
    /// one sees later registrations and removals.
    /// </summary>
    private readonly Dictionary<uint, List<ICustomerEntity>> stallListenDict = new();
    private readonly List<Transform> exitList = new();
    /// <summary>
    /// Holds customers bound for a fixed building as well as those walking to an exit.
    /// </summary>
    private readonly List<ICustomerEntity> listenNoStallStateCustomerList = new();
    private readonly List<ICustomerEntity> resetCustomerList = new();
    private readonly List<Transform> exitChoices = new();
    private IMarketOperationControl operationCtl = null!;
    private IMarketOperationManager operationMgr = null!;
    private IMarketLayoutControl layoutCtl = null!;
    private IRepository repository = null!;
    private IRandomSource random = null!;
    private bool subscribed;

    /// <summary>Rebuilds the walkable surface; set in the scene (the navigation of the market).</summary>
    public Action? rebuildNavigation { get; set; }

    public void InitDP(IMarketOperationControl operationCtl, IMarketOperationManager operationMgr, IMarketLayoutControl layoutCtl, IRepository repository, IRandomSource random)
    {
        this.operationCtl = operationCtl;
        this.operationMgr = operationMgr;
        this.layoutCtl = layoutCtl;
        this.repository = repository;
        this.random = random;
    }

    public void Init()
    {
        listenNoStallStateCustomerList.Clear();
        exitList.Clear();
        allStallIdList.Clear();
        stallListenDict.Clear();
        exitList.AddRange(operationCtl.GetMarketExitList());
        if (exitList.Count == 0)
        {
            // Initialisation goes on without an exit; GetMarketExitPos then returns null, and a
            // customer that wants to leave is removed where it stands.
            GameLog.LogError("[CustomerAICenterControl] Init: the market has no exit.");
        }

        foreach (var stall in GetAllStallEntities())
        {
            allStallIdList.Add(stall.entityId);
            stallListenDict[stall.entityId] = new List<ICustomerEntity>();
        }

        RefillPassStalls();
        fixedBuildList.Clear();
        foreach (var templateId in operationMgr.GetAllEnableFixedBuildTemplateIds())
        {
            if (operationCtl.GetFixedBuildEntity(templateId) is { } build)
            {
                fixedBuildList.Add(build);
            }
        }

        // Init may run again to rebuild the lists, but the handlers are attached only once;
        // attached twice, each layout change would be handled twice.
        if (!subscribed)
        {
            subscribed = true;
            layoutCtl.onEnterLayoutModeEvent += OnEnterLayoutModeCB;
            layoutCtl.onExitLayoutModeEvent += OnExitLayoutModeCB;
            operationMgr.onEnableFixedBuildEvent += OnEnableFixedBuild;
        }

        rebuildNavigation?.Invoke();
    }

    public IStallEntity? GetStallEntity(uint entityId) => operationCtl.GetStallShop(entityId);

    public IReadOnlyList<IStallEntity> GetAllStallEntities() => operationCtl.GetAllStallShopList();

    public IReadOnlyList<IStallEntity> GetAllPassStallEntities() => passStallList;

    public IMarketFixedBuildEntity? GetFixedBuildEntity(string buildTemplateId) => operationCtl.GetFixedBuildEntity(buildTemplateId);

    public IReadOnlyList<IMarketFixedBuildEntity> GetAllFixedBuildEntities() => fixedBuildList;

    /// <summary>
    /// An id without a list is ignored silently. Nothing filters duplicates, and cancelling removes
    /// one entry, so each registration needs its own cancellation.
    /// </summary>
    public void ListenStallState(ICustomerEntity customer, uint stallEntityId) => stallListenDict.GetValueOrDefault(stallEntityId)?.Add(customer);

    public void CancelListenStallState(ICustomerEntity customer, uint stallEntityId) => stallListenDict.GetValueOrDefault(stallEntityId)?.Remove(customer);

    public void ListenNoStallState(ICustomerEntity customer) => listenNoStallStateCustomerList.Add(customer);

    public void CancelListenNoStallState(ICustomerEntity customer) => listenNoStallStateCustomerList.Remove(customer);

    public Transform? GetMarketExitPos() => exitList.Count == 0 ? null : exitList[random.Next(exitList.Count)];

    /// <summary>A random exit other than those given, or null when every exit is among them.</summary>
    public Transform? GetMarketExitPos(IReadOnlySet<Transform> except)
    {
        // The buffer is reused between calls. With three exits and one of them in the given set,
        // it holds two, and the draw picks index 0 or 1.
        exitChoices.Clear();
        foreach (var exit in exitList)
        {
            if (!except.Contains(exit))
            {
                exitChoices.Add(exit);
            }
        }

        return exitChoices.Count == 0 ? null : exitChoices[random.Next(exitChoices.Count)];
    }

    /// <summary>The customers bound for or inside a stall (empty for an unknown stall).</summary>
    public IReadOnlyList<ICustomerEntity> GetStallCustomers(uint stallEntityId) => stallListenDict.GetValueOrDefault(stallEntityId) ?? (IReadOnlyList<ICustomerEntity>)[];

    private void OnEnableFixedBuild(string templateId)
    {
        // A second entry for the same building would double its chance in the customers' random
        // choice, which draws an index over the whole list.
        if (operationCtl.GetFixedBuildEntity(templateId) is { } build && !fixedBuildList.Contains(build))
        {
            fixedBuildList.Add(build);
        }
    }

    private void OnEnterLayoutModeCB()
    {
        foreach (var list in stallListenDict.Values)
        {
            foreach (var customer in list)
            {
                customer.StopShopping();
            }
        }

        foreach (var stall in GetAllStallEntities())
        {
            ShopOf(stall)?.StopSerivce();
        }

        foreach (var build in fixedBuildList)
        {
            build.StopSerivce();
        }

        foreach (var customer in listenNoStallStateCustomerList)
        {
            customer.StopShopping();
        }
    }

    /// <summary>
    /// Sorts stalls into four cases. With old ids 1, 2, 3, current ids 1, 2, 4 and changed ids 2,
    /// 3, 4: stall 1 resumes, 2 was moved and has its service reset, 3 is gone, and 4 is new and
    /// starts serving. The customers of 2 and 3 are re-routed.
    /// </summary>
    private void OnExitLayoutModeCB(IReadOnlyList<uint> changeBuildIdList)
    {
        if (changeBuildIdList.Count > 0)
        {
            // Comes before any customer is resumed or re-routed, so that new routes are found on
            // the changed surface.
            rebuildNavigation?.Invoke();
        }

        // Re-routed customers choose from this list, so it must already leave out stalls that were
        // removed or walled in.
        RefillPassStalls();
        resetCustomerList.Clear();
        var now = operationMgr.GetAllStalLEntityIds();
        foreach (var id in allStallIdList)
        {
            if (Contains(changeBuildIdList, id))
            {
                continue;
            }

            ShopOf(GetStallEntity(id))?.ContinueService();
            if (stallListenDict.GetValueOrDefault(id) is not { } list)
            {
                continue;
            }

            if (IsPassable(id))
            {
                foreach (var customer in list)
                {
                    customer.ContinueShopping();
                }
            }
            else
            {
                // Another build walled this stall in: its customers are re-routed.
                ShopOf(GetStallEntity(id))?.ResetService();
                // Customers are only collected here and reset further down, because a reset
                // customer may register with a stall at once and would alter the lists while they
                // are being walked.
                resetCustomerList.AddRange(list);
                list.Clear();
            }
        }

        for (var i = 0; i < changeBuildIdList.Count; i++)
        {
            var id = changeBuildIdList[i];
            // Missing stall data alone does not rule an id out: a removed stall may have lost its
            // data, yet its old id still marks it as one whose customers need a new shop.
            if (repository.GetStallData(id) == null && !allStallIdList.Contains(id) && !Contains(now, id))
            {
                continue; // not a stall
            }

            if (!allStallIdList.Contains(id))
            {
                // Stall data exists, but the stall stood in the market neither before nor now, so
                // it gets no list and no service.
                if (!Contains(now, id))
                {
                    continue;
                }

                stallListenDict.TryAdd(id, new List<ICustomerEntity>());
                ShopOf(GetStallEntity(id))?.ContinueService();
            }
            else if (stallListenDict.GetValueOrDefault(id) is { } list)
            {
                // A stall that is no longer listed has no service to reset; only its customers are
                // dealt with.
                if (Contains(now, id))
                {
                    ShopOf(GetStallEntity(id))?.ResetService();
                }

                resetCustomerList.AddRange(list);
                list.Clear();
            }
        }

        allStallIdList.Clear();
        allStallIdList.AddRange(now);
        foreach (var id in now)
        {
            // Keeps the list of a stall that already has one, along with the customers resumed in
            // it.
            stallListenDict.TryAdd(id, new List<ICustomerEntity>());
        }

        // Runs after the stall lists were emptied and the snapshot renewed, so a customer's new
        // registration lands in a list that is not cleared afterwards.
        foreach (var customer in resetCustomerList)
        {
            customer.ResetShopping();
        }

        foreach (var build in fixedBuildList)
        {
            build.ContinueService();
        }

        // A customer re-routed above may have registered here again; every one here is resumed once.
        foreach (var customer in listenNoStallStateCustomerList.ToArray())
        {
            customer.ContinueShopping();
        }

        resetCustomerList.Clear();
    }

    private void RefillPassStalls()
    {
        passStallList.Clear();
        foreach (var id in operationMgr.GetAllPassableStallEntityIds())
        {
            // An id whose entity cannot be found is left out, so customers are never offered a
            // null stall.
            if (GetStallEntity(id) is { } stall)
            {
                passStallList.Add(stall);
            }
        }
    }

    private bool IsPassable(uint id) => Contains(operationMgr.GetAllPassableStallEntityIds(), id);

    private static IShopEntity? ShopOf(IStallEntity? stall) => stall?.shopComponent;

    private static bool Contains(IReadOnlyList<uint> list, uint id)
    {
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i] == id)
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnDestroy()
    {
        // Without a completed subscription the controls may still be null, and there is nothing to
        // detach.
        if (subscribed)
        {
            layoutCtl.onEnterLayoutModeEvent -= OnEnterLayoutModeCB;
            layoutCtl.onExitLayoutModeEvent -= OnExitLayoutModeCB;
            operationMgr.onEnableFixedBuildEvent -= OnEnableFixedBuild;
        }
    }
}
