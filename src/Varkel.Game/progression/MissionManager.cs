using Varkel.Game.Account;
using Varkel.Game.Configure;

namespace Varkel.Game.Progression;

/// <summary>The saved position in the mission chain: which mission is current, its progress and completion.</summary>
public interface IMissionManager
{
    MissionData GetCurrentMissionData();

    /// <summary>Sets the current mission's progress; the save is written later.</summary>
    void SetMissionProgress(double progress);

    /// <summary>Marks the current mission complete and writes the save at once; false when there is no current mission.</summary>
    bool CompleteMission();

    /// <summary>Moves on to the next mission of the chain and writes the save at once; false when there is no current mission.</summary>
    bool FinishMission();
}

/// <summary>
/// Owns the mission record of the save. A saved mission whose id the table no longer has is
/// found again by its saved number; past the end of the table no mission is current.
/// </summary>
public sealed class MissionManager : IMissionManager
{
    private readonly IPlayerSaveService playerSaveService;
    private readonly IMissionConfigure missionConfigure;
    private MissionData? curMissionData;

    public MissionManager(IPlayerSaveService playerSaveService, IMissionConfigure missionConfigure)
    {
        this.playerSaveService = playerSaveService;
        this.missionConfigure = missionConfigure;
        if (playerSaveService.playerSave is not null)
        {
            Load();
        }
    }

    private MissionData Current
    {
        get
        {
            if (curMissionData is null)
            {
                Load();
            }

            return curMissionData!;
        }
    }

    public MissionData GetCurrentMissionData() => Current;

    public void SetMissionProgress(double progress)
    {
        var data = Current;
        if (!data.Valid())
        {
            return;
        }

        data.progress = progress;
        StoreIntoSave();
        playerSaveService.Dirty();
    }

    public bool CompleteMission()
    {
        var data = Current;
        if (!data.Valid())
        {
            return false;
        }

        data.complete = true;
        SaveNow();
        return true;
    }

    public bool FinishMission()
    {
        var data = Current;
        if (!data.Valid())
        {
            return false;
        }

        var n = missionConfigure.GetMissionNo(data.missionID!);
        curMissionData = new MissionData
        {
            missionNo = n + 1,
            missionID = missionConfigure.GetMissionInfo(n + 1)?.missionID ?? string.Empty,
        };
        SaveNow();
        return true;
    }

    private void Load()
    {
        var save = playerSaveService.playerSave ?? throw new InvalidOperationException("[MissionManager] no save loaded.");
        if (save.missionData is { } saved)
        {
            var n = string.IsNullOrEmpty(saved.missionID) ? -1 : missionConfigure.GetMissionNo(saved.missionID);
            if (n < 0)
            {
                n = saved.missionNo;
            }

            curMissionData = CreateMissionData(n);
            curMissionData.progress = saved.progress;
            curMissionData.complete = saved.complete;
        }
        else
        {
            curMissionData = CreateMissionData(0);
        }
    }

    private MissionData CreateMissionData(int missionNo) => new()
    {
        missionNo = missionNo,
        missionID = missionConfigure.GetMissionInfo(missionNo)?.missionID,
    };

    private void StoreIntoSave()
    {
        if (playerSaveService.playerSave is { } save)
        {
            save.missionData = curMissionData;
        }
    }

    private void SaveNow()
    {
        StoreIntoSave();
        playerSaveService.Dirty();
        playerSaveService.Save();
    }
}
