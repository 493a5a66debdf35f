using System.Globalization;
using Varkel.Game.Account;
using Varkel.Game.Configure;
using Varkel.Game.Services.I18n;

namespace Varkel.Game.Progression;

/// <summary>The measuring side of one mission kind: what it watches and how far the current mission is.</summary>
public interface IMissionDispose
{
    MissionType missionType { get; }

    bool complete { get; }

    double progress { get; }

    double target { get; }

    /// <summary>Raised once when the progress reaches the target.</summary>
    event Action? onCompleteEvent;

    /// <summary>Raised with the new progress and whether that progress is kept in the save.</summary>
    event Action<double, bool>? onUpdateProgressEvent;

    /// <summary>Takes over a mission: its saved state and its row. Starts watching unless it is already complete.</summary>
    void Register(MissionData data, MissionInfo info);

    /// <summary>Stops watching.</summary>
    void Unregister();

    void JumpMissionLink();

    string GetDescribeContent();

    string GetProgressContent();

    /// <summary>Progress as a fraction of the target, in [0, 1].</summary>
    double GetProgressValue();
}

/// <summary>
/// Base of the mission kinds. A kind parses its arguments, watches its services while the mission
/// runs and reports progress; reaching the target completes the mission and stops the watching.
/// </summary>
public abstract class MissionDispose : IMissionDispose
{
    public bool complete { get; protected set; }

    public double progress { get; protected set; }

    public double target { get; protected set; }

    public event Action? onCompleteEvent;

    public event Action<double, bool>? onUpdateProgressEvent;

    public abstract MissionType missionType { get; }

    /// <summary>The mission's row while registered.</summary>
    protected MissionInfo? missionInfo { get; private set; }

    public void Register(MissionData data, MissionInfo info)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(info);
        missionInfo = info;
        complete = data.complete;
        progress = data.progress;
        target = 1;
        Analysis(info.args ?? string.Empty);
        if (!complete)
        {
            Execute();
        }
    }

    public void Unregister() => Cancel();

    /// <summary>Marks the mission complete, tells the listeners and stops watching.</summary>
    public void CompleteMission()
    {
        if (complete)
        {
            return;
        }

        complete = true;
        onCompleteEvent?.Invoke();
        Cancel();
    }

    /// <summary>
    /// Sets the progress; listeners hear of a change only. A progress at or past the target completes
    /// the mission, also when it was already there (a saved progress that reached the target just
    /// before the game stopped).
    /// </summary>
    public void SetMissionProgress(double value, bool save)
    {
        if (!value.Equals(progress))
        {
            progress = value;
            onUpdateProgressEvent?.Invoke(value, save);
        }

        if (!complete && progress >= target)
        {
            CompleteMission();
        }
    }

    /// <summary>Reads the kind's arguments; a text that does not parse throws a <see cref="FormatException"/>.</summary>
    protected virtual void Analysis(string args)
    {
    }

    /// <summary>Starts watching and checks at once.</summary>
    protected virtual void Execute()
    {
    }

    /// <summary>Stops watching.</summary>
    protected virtual void Cancel()
    {
    }

    public virtual string GetDescribeContent() => string.Empty;

    public virtual string GetProgressContent() => complete ? "1/1" : "0/1";

    public virtual double GetProgressValue()
    {
        if (target <= 0 || double.IsNaN(target))
        {
            return complete ? 1 : 0;
        }

        var value = (complete ? target : progress) / target;
        return double.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);
    }

    public virtual void JumpMissionLink()
    {
    }

    /// <summary>Progress text of a kind with a numeric target: "3/5".</summary>
    protected string NumericProgressContent() => FormatNumber(complete ? target : progress) + "/" + FormatNumber(target);

    protected static string FormatNumber(double value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A target written as a decimal number.</summary>
    protected double ParseDecimal(string args)
    {
        if (double.TryParse(args.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var value) && double.IsFinite(value))
        {
            return value;
        }

        throw ArgsError(args, "a decimal number");
    }

    /// <summary>A target written as an unsigned 64-bit integer.</summary>
    protected double ParseUInt64(string args) =>
        ulong.TryParse(args.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw ArgsError(args, "a whole number of 0 or more");

    /// <summary>A target written as an unsigned 32-bit integer.</summary>
    protected double ParseUInt32(string args) =>
        uint.TryParse(args.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var value) ? value : throw ArgsError(args, "a whole number from 0 to " + uint.MaxValue);

    protected FormatException ArgsError(string args, string expected) =>
        new($"[{GetType().Name}] Analysis: args \"{args}\" of mission ({missionInfo?.missionID}) is not {expected}.");

    protected static string Format(string formatKey, params object?[] args) => i18nUtil.Format(formatKey, args);
}

/// <summary>Stands in after the last mission: nothing to do, nothing to show.</summary>
public sealed class EmptyDispose : MissionDispose
{
    public const string DESCRIBE = "当前没有任务";

    public override MissionType missionType => MissionType.Empty;

    public override string GetDescribeContent() => i18nUtil.GetText(DESCRIBE);

    public override string GetProgressContent() => string.Empty;

    public override double GetProgressValue() => 0;
}
