namespace Varkel.Game.UI;

/// <summary>A screen the UI control registers, opens and closes by name.</summary>
public interface IBasePanelUI : IBaseUI
{
    UIInfo uiInfo { get; }

    string uiName { get; }

    int id { get; }

    void SetData(object? data);

    void SetForce(bool hasForce);

    void SetUIInfo(UIInfo uiInfo);
}

/// <summary>The base of every screen: its registry record, its own name and a unique id.</summary>
public class BasePanelUI : BaseUI, IBasePanelUI
{
    private static int count;

    public BasePanelUI()
    {
        id = Interlocked.Increment(ref count) - 1;
    }

    /// <summary>Number of panels made so far.</summary>
    public static int Count => Volatile.Read(ref count);

    /// <summary>The screen's own name, set on the template; must equal the name it is registered under.</summary>
    public string _uiName { get; set; } = string.Empty;

    public UIInfo _uiInfo { get; protected set; }

    public UIInfo uiInfo => _uiInfo;

    public string uiName => _uiName;

    public int id { get; }

    /// <summary>Receives the open parameter, before the screen is shown.</summary>
    public virtual void SetData(object? data)
    {
    }

    /// <summary>Told when the screen gains or loses the focus.</summary>
    public virtual void SetForce(bool hasForce)
    {
    }

    public virtual void SetUIInfo(UIInfo uiInfo) => _uiInfo = uiInfo;
}

/// <summary>A transition screen shown above everything while screens switch behind it.</summary>
public interface IBaseTransitUI : IBaseUI
{
    string uiName { get; }

    void SetData(object? data);

    void SetProgress(float value);
}

public class BaseTransitUI : BaseUI, IBaseTransitUI
{
    private string uiNameField = UIConstant.None;

    /// <summary>The transition's name, set on the template; "None" when not set.</summary>
    public string _uiName
    {
        get => uiNameField;
        set => uiNameField = string.IsNullOrEmpty(value) ? UIConstant.None : value;
    }

    public string uiName => _uiName;

    public virtual void SetData(object? data)
    {
    }

    public virtual void SetProgress(float value)
    {
    }
}

/// <summary>The "Loading" transition screen: it only shows and hides with its template's animation.</summary>
public class LoadingUI : BaseTransitUI
{
    public LoadingUI()
    {
        _uiName = UIConstant.Loading;
    }

    protected override void OnCreated()
    {
    }

    protected override void OnShow(bool shutAnim)
    {
    }

    public override void SetData(object? data)
    {
    }
}
