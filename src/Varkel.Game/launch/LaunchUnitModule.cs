using Varkel.Engine.Scenes;

namespace Varkel.Game.Launch;

/// <summary>One step of the launch.</summary>
public interface ILaunchUnitModule
{
    /// <summary>Display name of the step; used in log lines and as the first tip text.</summary>
    string launchName { get; }

    /// <summary>Sort key; smaller runs earlier.</summary>
    int priority { get; }

    /// <summary>0 when started, 1 when done.</summary>
    float progress { get; }

    /// <summary>Text the launch screen shows while the step runs.</summary>
    string tips { get; }

    bool isDone { get; }

    void StartLaunch();
}

/// <summary>Base of every launch step: a component whose fields are set in its scene or by its creator.</summary>
public abstract class BaseLaunchUnitModule : Component, ILaunchUnitModule
{
    private string? tipsField;

    public string launchName { get; set; } = string.Empty;

    public int priority { get; set; }

    public float progress { get; set; }

    public bool isDone { get; set; }

    /// <summary>The launch name until the step sets its own text.</summary>
    public string tips
    {
        get => tipsField ?? launchName;
        set
        {
            tipsField = value;
            tipsFormat = null;
            tipsArgs = null;
        }
    }

    /// <summary>The text term of <see cref="tips"/> when it is a formatted text (the screen translates the term, then fills in the arguments).</summary>
    public string? tipsFormat { get; private set; }

    /// <summary>The arguments of <see cref="tipsFormat"/>.</summary>
    public object?[]? tipsArgs { get; private set; }

    /// <summary>Sets <see cref="tips"/> to a formatted text, keeping its term and arguments for the screen.</summary>
    protected void SetTipsFormat(string format, params object?[] args)
    {
        tips = string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);
        tipsFormat = format;
        tipsArgs = args;
    }

    /// <summary>
    /// True while the step waits for the player (a notice or a popup to answer): the launch does
    /// not count that time against its time limit.
    /// </summary>
    public bool isWaitingForPlayer { get; protected set; }

    /// <summary>True between <see cref="StartLaunch"/> and <see cref="LaunchComplete"/>.</summary>
    protected bool isStart { get; set; }

    public void StartLaunch()
    {
        isDone = false;
        progress = 0f;
        isStart = true;
        OnStartLaunch();
    }

    protected virtual void OnStartLaunch()
    {
    }

    protected void LaunchComplete()
    {
        isStart = false;
        isDone = true;
        progress = 1f;
    }
}

/// <summary>Registers launch steps while the launch runs.</summary>
public interface ILaunchControl
{
    void RegisterLaunchUnitModule(ILaunchUnitModule launchModule);
}
