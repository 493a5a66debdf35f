/*
 * Exercises Repository, which manages a player's stalls, adornments, coins, diamonds, fragments
 * and items, against in-memory fakes. The fake save service holds the save tree that the
 * repository edits in place, and counts the Dirty and Save calls. The fake configures supply
 * prices and points simple enough to work out by hand. A test builds a repository, usually with
 * NewRepository, acts on it, and compares return values, raised events, log messages and the tree
 * in saves. The tree has to be filled before Init runs, because Init builds the lookups by id and
 * template from it.
 */
using Varkel.Engine.Logging;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Launch;

namespace Varkel.Game.Tests.Account;

[Collection(AccountHostCollection.Name)]
public class RepositoryTests
{
    /// <summary>
    /// Stands in for persistence without touching a disk. The tree starts as a newly created
    /// player's, so entityKey begins at 1 and the lists begin empty.
    /// </summary>
    private sealed class FakeSaveService : IPlayerSaveService
    {
        public int dirtyCount;

        public PlayerSaveV1? playerSave { get; set; } = PlayerSaveV1.CreatePlayerSave("QUJD", 1);

        public Task<ResultInfo> Init(string playerId, bool needCreated) => Task.FromResult(ResultInfo.successResult);

        public void Dirty() => dirtyCount++;

        public int saveCount;

        public void Save() => saveCount++;

        public ResultInfo SavePlayerSave() => ResultInfo.successResult;
    }

    /// <summary>
    /// Star and level are ignored in the lookup: the first stall with the template id is returned
    /// with its whole tables, and an unknown id gives null, which the repository must refuse.
    /// </summary>
    private sealed class FakeStalls(params StallInfo[] stalls) : IStallConfigure
    {
        public IReadOnlyList<StallInfo> stallInfoList => stalls;

        public StallInfo? GetStallInfo(string templateId, int star, int level) => stalls.FirstOrDefault(s => s.templateId == templateId);
    }

    /// <summary>
    /// A new AdornmentInfo is built on each call, so these objects can be compared by templateId
    /// but not by reference.
    /// </summary>
    private sealed class FakeAdornments(params string[] ids) : IAdornmentConfigure
    {
        public IReadOnlyList<AdornmentInfo> adornmentList => ids.Select(i => new AdornmentInfo { templateId = i }).ToList();

        public AdornmentInfo? GetAdornmentInfo(string templateId) => ids.Contains(templateId) ? new AdornmentInfo { templateId = templateId } : null;
    }

    /// <summary>Level L of an item costs 100·L coins and gives L food and 2·L entertainment points.</summary>
    private static ServiceItemInfo Item(string id, bool auto) => new()
    {
        templateId = id,
        isAutoAble = auto,
        serveDurationTick = 10,
        levelInfoArr = Enumerable.Range(0, 11).Select(l => new ServiceItemUpgradeInfo
        {
            upgradeCoins = (uint)(100 * l),
            foodPoints = (uint)l,
            entertainmentPoints = (uint)(2 * l),
        }).ToArray(),
    };

    /// <summary>
    /// Items a and c are auto-able and b is not, which decides what a new stall starts with. Star s
    /// sits at index s - 1, so star 2 gives 20 food or 2000 entertainment points. The two scales
    /// are far apart so that a total taken from the wrong column is easy to see.
    /// </summary>
    private static StallInfo Stall(string id, StallClassType classType) => new()
    {
        templateId = id,
        classType = classType,
        serviceItemArr = [Item(id + "-a", true), Item(id + "-b", false), Item(id + "-c", true)],
        starDynamicInfoArr = Enumerable.Range(1, 10).Select(s => new StallStarUpgradeInfo { foodPoints = (uint)(10 * s), entertainmentPoints = (uint)(1000 * s) }).ToArray(),
    };

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the tree and the counters
    /// start fresh for each theory row as well.
    /// </summary>
    private readonly FakeSaveService saves = new();

    /// <summary>
    /// Init runs here, so a test that needs existing or damaged entries must put them in saves
    /// first. The "odd" stall has class None, for the case where neither kind of points applies.
    /// </summary>
    private Repository NewRepository()
    {
        var repository = new Repository(saves, new FakeStalls(Stall("food", StallClassType.Food), Stall("fun", StallClassType.Entertainment), Stall("odd", StallClassType.None)), new FakeAdornments("tree"));
        repository.Init();
        return repository;
    }

    /// <summary>
    /// entityKey is the next id to hand out: the stall takes 1, the adornment takes 2, and 3 is
    /// left in the save. The auto-able items a and c start at level 1, while b gets no record until
    /// it is bought.
    /// </summary>
    [Fact]
    public void NewStallsAndAdornmentsShareOneEntityCounter()
    {
        var repository = NewRepository();
        var added = new List<uint>();
        repository.onAddStallEvent += added.Add;

        var stall = repository.AddStall("food")!;
        var adornment = repository.AddAdnornment("tree")!;

        Assert.Equal(1u, stall.entityId);
        Assert.Equal(2u, adornment.entityId);
        Assert.Equal(3u, saves.playerSave!.repository!.entityKey);
        Assert.Equal([1u], added);
        Assert.Equal(1u, stall.star);
        Assert.Null(stall.skinTempalte);
        Assert.Equal([("food-a", 1u), ("food-c", 1u)], stall.serviceItemDataList.Select(i => (i.templateID!, i.level)));
        Assert.Same(stall, repository.GetStallData(1));
        Assert.Same(stall, repository.GetStallDataByTemplayeID("food"));
        Assert.Same(adornment, repository.GetAdnornment(2));
        // The same list instance is expected, so a change to the save's list is visible through
        // the repository without copying.
        Assert.Same(saves.playerSave.repository.stallList, repository.GetAllStallData());
        Assert.Equal(2, saves.dirtyCount);
    }

    /// <summary>
    /// The first row repeats a template that is already owned, the second asks for one that has no
    /// configuration. The single successful add moves entityKey from 1 to 2, and a refused one must
    /// leave it there.
    /// </summary>
    [Theory]
    [InlineData("food", "[Repository] AddStall: stall template id already add. templateId-(food)")]
    [InlineData("nope", "[Repository] AddStall: not found stall info. templateId-(nope)")]
    public void RefusedStallsChangeNothing(string templateId, string error)
    {
        using var log = LogCapture.Start();
        var repository = NewRepository();
        repository.AddStall("food");

        Assert.Null(repository.AddStall(templateId));

        Assert.Contains(error, log.Messages(LogLevel.Error));
        Assert.Equal(2u, saves.playerSave!.repository!.entityKey);
        Assert.Single(repository.GetAllStallData());
        Assert.Null(repository.AddAdnornment("rock"));
        Assert.Contains("[Repository] AddAdnornment: not found adnornment info. templateid-(rock)", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// The rows sit on either side of the price of 10: 9 is refused and kept whole, while exactly
    /// 10 is accepted and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(9ul, false)]
    [InlineData(10ul, true)]
    public void DeductionsNeverGoBelowZero(ulong held, bool paid)
    {
        var repository = NewRepository();
        repository.AddCoin(held, "test");
        repository.AddDiamond(held, "test");
        // The handlers are attached after the purse is filled, so the lists hold only what the
        // deductions raise. A refused deduction must raise nothing.
        var coinEvents = new List<(ulong, bool, string)>();
        var diamondEvents = new List<(ulong, bool, string)>();
        repository.onChangeCoinEvent += (n, add, reason) => coinEvents.Add((n, add, reason));
        repository.onChangeDiamondEvent += (n, add, reason) => diamondEvents.Add((n, add, reason));

        Assert.Equal(paid, repository.DeductCoin(10, "ShopBox"));
        Assert.Equal(paid, repository.DeductDiamond(10, "ShopBox"));

        Assert.Equal(paid ? 0ul : held, repository.GetSumCoin());
        Assert.Equal(paid ? 0ul : held, repository.GetSumDiamond());
        Assert.Equal(paid ? [(10ul, false, "ShopBox")] : [], coinEvents);
        Assert.Equal(coinEvents, diamondEvents);
    }

    /// <summary>
    /// Adding 5 to ulong.MaxValue - 1 with plain wrapping arithmetic would leave the player with 3
    /// coins, so the sum has to saturate.
    /// </summary>
    [Fact]
    public void CoinsStopAtTheTopOfTheCounter()
    {
        var repository = NewRepository();
        repository.AddCoin(ulong.MaxValue - 1, "a");
        repository.AddCoin(5, "b");
        Assert.Equal(ulong.MaxValue, repository.GetSumCoin());
    }

    /// <summary>A stall with the given number of star rows; rising from star s costs 3·s fragments.</summary>
    private static StallInfo StarStall(string id, int rows) => new()
    {
        templateId = id,
        classType = StallClassType.Food,
        starDynamicInfoArr = Enumerable.Range(1, rows).Select(s => new StallStarUpgradeInfo { upgradePieces = (uint)(3 * s) }).ToArray(),
    };

    /// <summary>
    /// The fragments for "short" go 2 (refused), 2 + 8 = 10, 10 - 3 = 7 at star 2, 7 - 6 = 1 at
    /// star 3. Row s holds the price of leaving star s, but the rise also needs a row for the star
    /// it leads to.
    /// </summary>
    [Fact]
    public void AStarRisesOnlyWithTheFragmentsOfItsRowAndNeverPastTheRowsOrTheTop()
    {
        var repository = new Repository(saves, new FakeStalls(StarStall("short", 3), StarStall("long", 12)), new FakeAdornments());
        repository.Init();
        var stall = repository.AddStall("short")!;
        var raised = new List<(uint, uint)>();
        repository.onUpgradeStallStarEvent += (id, star) => raised.Add((id, star));

        // Star 1 to 2 costs 3 fragments: 2 are refused and kept.
        repository.AddFragment("short", 2);
        Assert.False(repository.CanUpgradeStallStar(stall.entityId));
        Assert.Equal(Repository.MSG_FRAGMENT_NOT_ENOUGH, repository.UpgradeStallStar(stall.entityId).errorMsg);
        Assert.Equal((1u, 2u, 0), (stall.star, repository.GetFragment("short"), saves.saveCount));

        repository.AddFragment("short", 8);
        // Going through ActionRunner accounts for the one Save call. The refused attempt above
        // left saveCount at 0.
        Assert.True(new ActionRunner(ActionContext.Of(saves, repository)).Run(new RaiseStar(stall.entityId)).success);
        Assert.Equal((2u, 7u, 1), (stall.star, repository.GetFragment("short"), saves.saveCount));
        Assert.True(repository.UpgradeStallStar(stall.entityId).success);
        Assert.Equal((3u, 1u), (stall.star, repository.GetFragment("short")));
        Assert.Equal([(stall.entityId, 2u), (stall.entityId, 3u)], raised);

        // The stall has no fourth row; a stall with more rows stops at the highest star.
        repository.AddFragment("short", 100);
        // There are now 101 fragments, far more than the 9 in row 3, so the refusal comes from the
        // missing row and not from the price.
        Assert.Equal(Repository.MSG_STAR_MAX, repository.UpgradeStallStar(stall.entityId).errorMsg);
        var top = repository.AddStall("long")!;
        // The star is set directly on the record, which is the same object the repository looks
        // up, to reach the limit without paying for each step.
        top.star = VKC.STALL_MAX_STAR_LEVEL;
        repository.AddFragment("long", 1000);
        Assert.Equal(Repository.MSG_STAR_MAX, repository.UpgradeStallStar(top.entityId).errorMsg);
        Assert.Equal(Repository.MSG_STALL_NOT_FOUND, repository.UpgradeStallStar(999).errorMsg);
        Assert.Equal((3u, 101u, 1000u, 2), (stall.star, repository.GetFragment("short"), repository.GetFragment("long"), raised.Count));
    }

    /// <summary>
    /// UpgradeServiceItem reports a refusal by doing nothing, so the event lists and the coin sum
    /// are what show whether a purchase took place.
    /// </summary>
    [Fact]
    public void ServiceItemsAreBoughtLevelByLevelUpToTen()
    {
        var repository = NewRepository();
        var stall = repository.AddStall("food")!;
        var upgrades = new List<(uint, string)>();
        var coins = new List<(ulong, bool, string)>();
        repository.onUpgradeServiceItemEvent += (id, item) => upgrades.Add((id, item));
        repository.onChangeCoinEvent += (n, add, reason) => coins.Add((n, add, reason));

        // No data yet: level 1 at the level-1 price, only with enough coins; the price shows whatever the purse.
        Assert.Equal(100ul, repository.GetServiceItemUpgradeCost(stall.entityId, "food-b"));
        Assert.False(repository.CanUpgradeServiceItem(stall.entityId, "food-b"));
        repository.UpgradeServiceItem(stall.entityId, "food-b");
        Assert.Empty(upgrades);
        repository.AddCoin(100_000, "test");
        // Drops the event raised by the AddCoin above, so that the list holds only the purchase.
        coins.Clear();
        Assert.True(repository.CanUpgradeServiceItem(stall.entityId, "food-b"));
        repository.UpgradeServiceItem(stall.entityId, "food-b");
        Assert.Equal(1u, stall.serviceItemDataList.Single(i => i.templateID == "food-b").level);
        Assert.Equal([(100ul, false, Repository.REASON_UPGRADE_SERVICE_ITEM)], coins);
        Assert.Equal([(stall.entityId, "food-b")], upgrades);
        Assert.Equal(200ul, repository.GetServiceItemUpgradeCost(stall.entityId, "food-b"));

        // The item starts at level 1, so of the 12 calls 9 buy levels 2 to 10 and the last 3 must
        // neither charge nor raise an event. The cost is 100 * 54 = 5400, which with the 100 for
        // food-b leaves 94,500 coins.
        for (var i = 0; i < 12; i++)
        {
            repository.UpgradeServiceItem(stall.entityId, "food-a");
        }

        Assert.Equal(10u, stall.serviceItemDataList.Single(i => i.templateID == "food-a").level);
        Assert.False(repository.CanUpgradeServiceItem(stall.entityId, "food-a"));
        Assert.Null(repository.GetServiceItemUpgradeCost(stall.entityId, "food-a"));
        Assert.Equal(100_000ul - 100 - (100ul * (2 + 3 + 4 + 5 + 6 + 7 + 8 + 9 + 10)), repository.GetSumCoin());

        // Unknown item, unknown stall: nothing.
        Assert.False(repository.CanUpgradeServiceItem(stall.entityId, "fun-a"));
        Assert.False(repository.CanUpgradeServiceItem(99, "food-a"));
        Assert.Null(repository.GetServiceItemUpgradeCost(stall.entityId, "fun-a"));
        Assert.Null(repository.GetServiceItemUpgradeCost(99, "food-a"));
        repository.UpgradeServiceItem(99, "food-a");
        // One event for food-b and nine for food-a. The calls at the top level and for the unknown
        // stall added none.
        Assert.Equal(10, upgrades.Count);
    }

    /// <summary>
    /// For the food stall, star 2 gives 20, food-a at level 4 gives 4 and food-c at level 1 gives
    /// 1. The level 0 item and the item missing from the configuration add nothing. The
    /// entertainment stall gets 1000 for star 1 and 2 for each of its two level 1 items.
    /// </summary>
    [Fact]
    public void TotalPointsAreTheStarRowPlusTheLevelledItemsOfTheStallsClass()
    {
        var repository = NewRepository();
        var food = repository.AddStall("food")!;
        var fun = repository.AddStall("fun")!;
        var odd = repository.AddStall("odd")!;
        food.star = 2;
        food.serviceItemDataList.Add(new StallServiceItemData { templateID = "food-b", level = 0 });
        food.serviceItemDataList.Add(new StallServiceItemData { templateID = "unknown", level = 3 });
        food.serviceItemDataList[0].level = 4;

        Assert.Equal(20u + 4 + 1, repository.GetStallTotalPoints(food.entityId));
        Assert.Equal(1000u + 2 + 2, repository.GetStallTotalPoints(fun.entityId));
        Assert.Equal(0u, repository.GetStallTotalPoints(odd.entityId));
        Assert.Equal(0u, repository.GetStallTotalPoints(1234));
        // Star 11 is beyond the ten rows, so the star part drops out without an exception and the
        // items still count.
        food.star = 11;
        Assert.Equal(4u + 1, repository.GetStallTotalPoints(food.entityId));
    }

    /// <summary>
    /// Removal is all or nothing: 6 out of 5 is refused and leaves the 5 in place, so that removing
    /// 5 afterwards succeeds.
    /// </summary>
    [Fact]
    public void FragmentsAndItemsAreCountedPerTemplate()
    {
        var repository = NewRepository();
        repository.AddFragment("food", 3);
        repository.AddFragment("food", 2);
        Assert.False(repository.RemoveFragment("food", 6));
        Assert.False(repository.RemoveFragment("fun", 1));
        Assert.True(repository.RemoveFragment("food", 5));
        Assert.Equal(0u, repository.GetFragment("food"));
        // Both adds went into one record, and that record stays in the save with a count of 0
        // after the last fragment is gone.
        Assert.Single(saves.playerSave!.repository!.fragmentList);

        // Unlike a new stall or adornment, an added item does not mark the save dirty.
        var dirty = saves.dirtyCount;
        repository.AddItem("key", 2);
        repository.AddItem("key", 1);
        Assert.Equal(dirty, saves.dirtyCount);
        Assert.Equal(3u, repository.GetItem("key"));
        Assert.False(repository.DeductItem("key", 4));
        Assert.True(repository.DeductItem("key", 3));
        Assert.Equal(0u, repository.GetItem("key"));
    }

    /// <summary>
    /// The record is matched by entityId and replaced both in the lookup and in the saved list. If
    /// just one of them changed, the game would read one stall and store another.
    /// </summary>
    [Fact]
    public void UpdateStallDataPutsTheNewRecordInBothPlaces()
    {
        using var log = LogCapture.Start();
        var repository = NewRepository();
        var stall = repository.AddStall("food")!;
        var replacement = new StallRoleData { entityId = stall.entityId, templateId = "food", star = 5 };

        Assert.True(repository.UpdateStallData(replacement));
        Assert.Same(replacement, repository.GetStallData(stall.entityId));
        Assert.Same(replacement, saves.playerSave!.repository!.stallList[0]);
        Assert.False(repository.UpdateStallData(new StallRoleData { entityId = 77 }));
        Assert.Contains("[Repository] UpdateStallDat: not found stall.", log.Messages(LogLevel.Error));
    }

    /// <summary>
    /// Entity 2 repeats the template "food", the "fun" stall repeats id 1, and the first adornment
    /// takes the id of a stall, because both kinds share one id space. The first entry to claim an
    /// id or template is the one that is kept.
    /// </summary>
    [Fact]
    public void DamagedSaveEntriesAreLoggedAndLeftOutOfTheIndexes()
    {
        using var log = LogCapture.Start();
        var data = saves.playerSave!.repository!;
        data.entityKey = 1;
        data.stallList.Add(new StallRoleData { entityId = 1, templateId = "food", star = 1 });
        data.stallList.Add(new StallRoleData { entityId = 2, templateId = "food", star = 1 });
        data.stallList.Add(new StallRoleData { entityId = 1, templateId = "fun", star = 1 });
        data.adornmentList.Add(new AdornmentData { entityId = 1, templateId = "tree", level = 1 });
        data.adornmentList.Add(new AdornmentData { entityId = 3, templateId = "tree", level = 1 });

        var repository = NewRepository();

        Assert.Equal(1, log.Messages(LogLevel.Error).Count(m => m == "[Repository] Init: stall template id repeat. templateId-(food)"));
        Assert.Contains("[Repository] Init: stall entity id repeat. entityId-(1)", log.Messages(LogLevel.Error));
        Assert.Contains("[Repository] Init: adornment entity id repeat. entityId-(1)", log.Messages(LogLevel.Error));
        // All three stalls stay in the saved list; being left out of the lookups does not delete
        // them from the player's data.
        Assert.Equal(3, repository.GetAllStallData().Count);
        Assert.Null(repository.GetStallData(2));
        Assert.Equal([3u], repository.GetAllAdnornment().Select(a => a.entityId));

        // The counter skips ids that are taken.
        Assert.Equal(4u, repository.AddAdnornment("tree")!.entityId);
    }
}
