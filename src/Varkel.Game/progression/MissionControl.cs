using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Progression;

/// <summary>The current mission as the screens see it: its texts, its rewards and collecting them.</summary>
public interface IMissionControl
{
    /// <summary>Raised when the current mission's progress changes.</summary>
    event Action? onUpdateMissionProgress;

    /// <summary>Raised when the current mission changes, starts or completes.</summary>
    event Action? onUpdateMissionDispose;

    /// <summary>Collects the rewards of the completed current mission and starts the next; false when there is nothing to collect.</summary>
    bool ReceiveMissionReward();

    void JumpCurrentMissionLink();

    string GetCurrentMissionDescribe();

    string GetCurrentMissionProgressDesc();

    /// <summary>Progress of the current mission in [0, 1].</summary>
    float GetCurrentMissionProgressValue();

    bool GetCurrentMissionComplete();

    /// <summary>A new list with the current mission's rewards (empty when no mission is current).</summary>
    List<RewardInfo> GetCurrentMissionRewards();
}

/// <summary>
/// Binds the current mission of the chain to the kind that measures it, keeps the saved record in
/// step with its progress and completion, and grants the rewards when the player collects them.
/// </summary>
public sealed class MissionControl : Component, IMissionControl
{
    private readonly Dictionary<MissionType, IMissionDispose> missionDisposeDict = new();
    private IMissionConfigure? missionConfigure;
    private IMissionManager? missionMgr;
    private IRewardControl? rewardCtl;
    private MissionInfo? curMissionInfo;
    private IMissionDispose? curMissionDispose;

    public event Action? onUpdateMissionProgress;

    public event Action? onUpdateMissionDispose;

    /// <summary>The kind measuring the current mission (the empty kind after the last one); null before the start.</summary>
    public IMissionDispose? currentMissionDispose => curMissionDispose;

    private IMissionManager MissionMgr => missionMgr ?? throw new InvalidOperationException("[MissionControl] not injected.");

    public void InitDP(IMissionConfigure missionConfigure, IMissionManager missionMgr, IRewardControl rewardCtl, IMissionDispose[] missionDisposeArr)
    {
        this.missionConfigure = missionConfigure;
        this.missionMgr = missionMgr;
        this.rewardCtl = rewardCtl;
        missionDisposeDict.Clear();
        foreach (var dispose in missionDisposeArr)
        {
            if (dispose.missionType == MissionType.None)
            {
                GameLog.LogWarning(string.Format("[MissionControl] InitDP: {0} mission type is none", dispose.GetType().Name));
                continue;
            }

            missionDisposeDict[dispose.missionType] = dispose;
        }
    }

    protected override void Start() => UpdateCurrentMission();

    protected override void OnDestroy() => CancelMission();

    /// <summary>Drops the current kind and starts the one of the saved current mission.</summary>
    public void UpdateCurrentMission()
    {
        CancelMission();
        ExecuteMission(MissionMgr.GetCurrentMissionData());
    }

    public bool ReceiveMissionReward()
    {
        if (curMissionDispose is null || curMissionInfo is null || !curMissionDispose.complete)
        {
            return false;
        }

        var finished = curMissionInfo;
        if (!MissionMgr.GetCurrentMissionData().Valid())
        {
            return false;
        }

        // The rows belong to the shared mission table; the grant may turn a stall into diamonds in
        // place, so it works on copies.
        var rewards = new List<RewardInfo>();
        foreach (var reward in finished.rewards ?? [])
        {
            if (reward is not null)
            {
                rewards.Add(new RewardInfo(reward.rewardType, reward.count, reward.id));
            }
        }

        // The rewards go into the inventory before the chain moves on, so that the immediate write
        // of the next mission carries them too: a stop right after collecting loses neither.
        rewardCtl?.ReceiveReward(rewards);
        MissionMgr.FinishMission();
        UpdateCurrentMission();
        return true;
    }

    public void JumpCurrentMissionLink() => curMissionDispose?.JumpMissionLink();

    public string GetCurrentMissionDescribe() => curMissionDispose?.GetDescribeContent() ?? string.Empty;

    public string GetCurrentMissionProgressDesc() => curMissionDispose?.GetProgressContent() ?? string.Empty;

    public float GetCurrentMissionProgressValue() => (float)Math.Clamp(curMissionDispose?.GetProgressValue() ?? 0, 0, 1);

    public bool GetCurrentMissionComplete() => curMissionDispose?.complete ?? false;

    public List<RewardInfo> GetCurrentMissionRewards() => curMissionInfo?.rewards is { } rewards ? new List<RewardInfo>(rewards) : new List<RewardInfo>();

    private void CancelMission()
    {
        if (curMissionDispose is null)
        {
            return;
        }

        curMissionDispose.onCompleteEvent -= OnMissionComplete;
        curMissionDispose.onUpdateProgressEvent -= OnMissionProgress;
        curMissionDispose.Unregister();
        curMissionDispose = null;
        onUpdateMissionDispose?.Invoke();
    }

    private void ExecuteMission(MissionData data)
    {
        if (curMissionDispose is not null)
        {
            return;
        }

        var info = data.Valid() ? missionConfigure?.GetMissionInfo(data.missionID!) : null;
        if (info is not null)
        {
            if (!missionDisposeDict.TryGetValue(info.missionType, out var dispose))
            {
                GameLog.LogWarning(string.Format("[MissionControl] ExecuteMission: not find mission type({0}) dispose", info.missionType));
                return;
            }

            dispose.onCompleteEvent += OnMissionComplete;
            dispose.onUpdateProgressEvent += OnMissionProgress;
            curMissionDispose = dispose;
            curMissionInfo = info;
            try
            {
                dispose.Register(data, info);
            }
            catch (FormatException ex)
            {
                // Broken mission arguments: the mission cannot be measured, so it cannot be played.
                GameLog.LogError("[MissionControl] ExecuteMission: " + ex.Message + " missionID-(" + info.missionID + ")");
                dispose.onCompleteEvent -= OnMissionComplete;
                dispose.onUpdateProgressEvent -= OnMissionProgress;
                dispose.Unregister();
                curMissionDispose = null;
                StandInEmpty();
                curMissionInfo = null;
                onUpdateMissionDispose?.Invoke();
                return;
            }
        }
        else
        {
            StandInEmpty();
        }

        curMissionInfo = info;
        onUpdateMissionDispose?.Invoke();
    }

    private void StandInEmpty()
    {
        if (missionDisposeDict.TryGetValue(MissionType.Empty, out var empty))
        {
            empty.Register(new MissionData(), new MissionInfo { missionType = MissionType.Empty });
            curMissionDispose = empty;
        }
    }

    private void OnMissionComplete()
    {
        MissionMgr.CompleteMission();
        onUpdateMissionDispose?.Invoke();
    }

    private void OnMissionProgress(double value, bool save)
    {
        if (save)
        {
            MissionMgr.SetMissionProgress(value);
        }

        onUpdateMissionProgress?.Invoke();
    }
}
