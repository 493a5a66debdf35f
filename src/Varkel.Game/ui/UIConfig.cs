namespace Varkel.Game.UI;

/// <summary>The stacking layers screens live in; a greater value is drawn above.</summary>
public enum UILayerEnum
{
    HUD = 50,
    FullScreen = 100,
    FixedWindow = 300,
    PopUpWindow = 350,
    Tutorial = 375,
    Transit = 390,
    Message = 400,
}

/// <summary>How an open or close request switches the screens.</summary>
public enum SwitchUIStyleEnum
{
    /// <summary>Switch at once, no animations.</summary>
    None = 0,

    /// <summary>Switch behind the "Loading" transition screen.</summary>
    Loading = 1,

    /// <summary>Hide or close the others with animation and wait, then show with animation and wait.</summary>
    Order = 2,

    /// <summary>Hide or close and show at the same time, with animations, and wait for all.</summary>
    Synchro = 3,

    /// <summary>Registers and loads the screen but shows or closes nothing.</summary>
    Alone = 4,
}

/// <summary>The registry record of one screen.</summary>
public readonly record struct UIInfo(string uiName, UILayerEnum layer, bool canForce = false)
{
    public bool Valid() => !string.IsNullOrEmpty(uiName);
}

/// <summary>The rules of one layer.</summary>
public sealed class UILayerInfo
{
    public UILayerEnum layerName { get; set; }

    /// <summary>Stacking order; a greater order is drawn above and counts as higher.</summary>
    public int order { get; set; }

    /// <summary>Opening a screen here closes nothing above, and its screens are never closed by other layers.</summary>
    public bool alone { get; set; }

    /// <summary>At most one screen of the layer is visible at a time.</summary>
    public bool singleton { get; set; }

    /// <summary>For a singleton layer: displaced screens are only hidden and form a back stack.</summary>
    public bool recordPath { get; set; }

    public UILayerInfo()
    {
    }

    public UILayerInfo(UILayerEnum layerName, int order, bool alone = false, bool singleton = false, bool recordPath = false)
    {
        this.layerName = layerName;
        this.order = order;
        this.alone = alone;
        this.singleton = singleton;
        this.recordPath = recordPath;
    }

    public override string ToString() => $"{layerName}(order {order}{(alone ? ", alone" : "")}{(singleton ? ", singleton" : "")}{(recordPath ? ", recordPath" : "")})";
}

/// <summary>A configuration asset: layers and screens.</summary>
public sealed class UIConfig
{
    private UILayerInfo[] uiLayerConfigArrField = [];

    public UIConfig(string name = "UIConfig")
    {
        this.name = name;
    }

    /// <summary>The asset's name, used in messages.</summary>
    public string name { get; set; }

    /// <summary>The layers; kept ascending by order.</summary>
    public UILayerInfo[] uiLayerConfigArr
    {
        get => uiLayerConfigArrField;
        set
        {
            uiLayerConfigArrField = value ?? [];
            OnLoaded();
        }
    }

    public UIInfo[] uiConfigArr { get; set; } = [];

    /// <summary>Sorts the layers ascending by order, as when the asset is loaded.</summary>
    public void OnLoaded() => Array.Sort(uiLayerConfigArrField, (a, b) => a.order - b.order);
}

/// <summary>Framework names and shared factory errors.</summary>
public static class UIConstant
{
    /// <summary>The default name of a transition screen.</summary>
    public const string None = "None";

    /// <summary>The transition screen of the <see cref="SwitchUIStyleEnum.Loading"/> style.</summary>
    public const string Loading = "Loading";

    public static readonly Exception CreateUIFailByUINameInvalidException = new InvalidOperationException("Create ui fail by ui name invalid.");

    public static readonly Exception UnloadUIFailByUIInvalidException = new InvalidOperationException("Unload ui fail by ui invalid.");
}

/// <summary>The names of the game's screens.</summary>
public static class VKUIConstant
{
    public const string MainPage = "MainPageUI";
    public const string Construct = "ConstructUI";
    public const string Shop = "ShopUI";
    public const string Growth = "GrowthUI";
    public const string Unpack = "UnpackUI";
    public const string VarkelInfo = "VarkelInfoUI";
    public const string Mission = "MissionUI";
    public const string OfflineIncome = "OfflineIncomeUI";
    public const string ConfirmCommon = "ConfirmCommonUI";
}

/// <summary>One open or close request as handed to the flow core.</summary>
public readonly record struct UIOptionCommand(string ui, object? parma, SwitchUIStyleEnum switchStyle, bool openOrClose);
