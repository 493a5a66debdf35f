/*
 * Reads the compiled calls of the screens, the input code and the simulator and fails when one of
 * them changes the guarded model directly. Offences takes the caller and called pairs from
 * CalledMembers.Of, keeps those that Changes accepts, and turns them into sorted text; Changes in
 * turn relies on Reads to let harmless members pass. One test expects no offences in the real
 * code. The other runs the same scan over Offender and Reader, so an empty list is known to come
 * from clean callers and not from a blind scan.
 */
using System.Reflection;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Progression;
using Varkel.Sim;

namespace Varkel.Game.Tests.Actions;

/// <summary>
/// Screens, input handlers and the simulator change the player's state only through the acts of
/// the runner: no type of theirs calls a member of the model that changes state or writes the
/// save. The compiled code is read, so a call hidden in a lambda or an async method counts too.
/// </summary>
public class ActionDoorTests
{
    /// <summary>The model whose state only the acts change (interfaces and their implementations).</summary>
    private static readonly Type[] Guarded =
    [
        typeof(IRepository), typeof(Repository),
        typeof(IMarketLayoutManager), typeof(MarketLayoutManager),
        typeof(IMarketOperationManager), typeof(MarketOperationManager),
        typeof(IMissionManager), typeof(MissionManager),
        typeof(IPlayerSaveService), typeof(PlayerSaveService),
        typeof(IPlayer), typeof(VKPlayer),
        typeof(IRewardControl), typeof(RewardControl),
        typeof(MarketLevelClaim),
        typeof(ILayoutEditor), typeof(IMarketLayoutControl), typeof(MarketLayoutControl), typeof(IMarketLayoutModeControl), typeof(MarketLayoutModeControl),
        typeof(IGameSpeedControl),
    ];

    /// <summary>Members that only read: property getters, event subscriptions, questions and layout trials.</summary>
    private static bool Reads(MethodBase m) =>
        m.IsConstructor
        || m.Name is "TryAddBuild" or "TryMoveBuild" or "IsOnMap" or "CanConfirm" or "ToString" or "Equals" or "GetHashCode" or "GetType"
        || new[] { "get_", "add_", "remove_", "Get", "Can", "Is" }.Any(p => m.Name.StartsWith(p, StringComparison.Ordinal))
        || (m.DeclaringType == typeof(IMissionControl) && m.Name != nameof(IMissionControl.ReceiveMissionReward));

    /// <summary>
    /// A call counts when its target is guarded, does not merely read, and the calling type is not
    /// itself an implementation of the declaring type. The caller is traced to its outermost type,
    /// so a lambda or async body is judged as the class it was written in. IMissionControl is added
    /// here because Reads excuses its members apart from ReceiveMissionReward. Prefixes are
    /// case-sensitive: "add_" excuses an event subscription but not AddCoin.
    /// </summary>
    private static bool Changes(Type caller, MethodBase called) =>
        called.DeclaringType is { } declaring
        && (Guarded.Contains(declaring) || (declaring == typeof(IMissionControl)))
        && !Reads(called)
        && !declaring.IsAssignableFrom(CalledMembers.Outermost(caller));

    /// <summary>
    /// Repeated calls of one member from the same outer type collapse into one line, and sorting
    /// gives the fixed order the second test compares against.
    /// </summary>
    private static List<string> Offences(IEnumerable<Type> types) => types
        .SelectMany(CalledMembers.Of)
        .Where(p => Changes(p.caller, p.called))
        .Select(p => $"{CalledMembers.Outermost(p.caller).FullName} calls {p.called.DeclaringType!.Name}.{p.called.Name}")
        .Distinct()
        .Order()
        .ToList();

    /// <summary>
    /// The added dot keeps out a namespace that merely begins with the same letters; a type without
    /// a namespace does not match.
    /// </summary>
    private static bool InNamespace(Type t, string root) => t.Namespace is { } ns && (ns == root || ns.StartsWith(root + ".", StringComparison.Ordinal));

    [Fact]
    public void Screens_input_and_the_simulator_change_the_model_only_through_the_acts()
    {
        var game = typeof(ActionRunner).Assembly.GetTypes()
            .Where(t => !t.IsNested && (InNamespace(t, "Varkel.Game.Screens") || InNamespace(t, "Varkel.Game.Input")));
        // Nested types are left out of the list because the scan of their outer type reaches them,
        // as the async body in Offender shows.
        var sim = typeof(GreedyPlayer).Assembly.GetTypes().Where(t => !t.IsNested);
        var offences = Offences(game.Concat(sim));
        Assert.True(offences.Count == 0, "send these through an act of the runner:\n" + string.Join("\n", offences));
    }

    [Fact]
    public void The_reader_finds_a_change_in_a_lambda_and_an_async_method_and_lets_reads_and_acts_pass()
    {
        // Offender is nested, so its calls are reported under this test class.
        Assert.Equal(
        [
            $"{typeof(ActionDoorTests).FullName} calls IPlayerSaveService.Save",
            $"{typeof(ActionDoorTests).FullName} calls IRepository.AddCoin",
            $"{typeof(ActionDoorTests).FullName} calls IRepository.UpgradeStallStar",
        ], Offences([typeof(Offender)]));
        Assert.Empty(Offences([typeof(Reader)]));
    }

    /// <summary>
    /// Never created or run; its compiled body is what the scan reads. One change sits in a lambda,
    /// the others after an await.
    /// </summary>
    private sealed class Offender(IRepository repository, IPlayerSaveService saves)
    {
        public Action Later() => () => repository.AddCoin(1, "test");

        public async Task Star()
        {
            await Task.Yield();
            repository.UpgradeStallStar(1);
            saves.Save();
        }
    }

    /// <summary>
    /// The two questions pass by their Get and Can prefixes, and Run passes because IActionRunner
    /// is not among the guarded types.
    /// </summary>
    private sealed class Reader(IRepository repository, IActionRunner actions)
    {
        public ulong Coins() => repository.GetSumCoin() + (repository.CanUpgradeStallStar(1) ? 1ul : 0);

        public void Star() => actions.Run(new RaiseStar(1));
    }
}
