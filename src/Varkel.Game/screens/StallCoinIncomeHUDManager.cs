using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Effects;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>The coin badges over the stalls that hold uncollected takings.</summary>
public interface IStallCoinIncomeHUDManager
{
    /// <summary>Opens the badge layer and waits (a bounded time) until it is shown; a failure when it never shows.</summary>
    Task<ResultInfo> Init();

    /// <summary>Forgets the stall's badge (the stall is going away); the badge is kept for reuse.</summary>
    void RemoveStallCoins(IStallEntity stall);

    /// <summary>Shows, refreshes or hides the stall's badge after its takings changed.</summary>
    void UpdateStallCoins(IStallEntity stall);
}

/// <summary>
/// Keeps one coin badge over every stall with takings, places the badges over their stalls after
/// every frame's updates, and collects a stall's takings into the purse when its badge is tapped,
/// with coins flying to the coin counter.
/// </summary>
public sealed class StallCoinIncomeHUDManager : Component, IStallCoinIncomeHUDManager
{
    public const string UIName = "StallCoinIncomeHUDLayout";

    /// <summary>Real seconds the start-up waits for the badge layer before it reports a failure.</summary>
    public const float InitTimeoutSeconds = 10f;

    public const string InitFailMessage = "收益界面打开失败.";

    /// <summary>Height above the stall's node at which its badge floats, in world units.</summary>
    public const float BadgeHeight = 8f;

    private readonly Dictionary<uint, IStallEntity> stallDict = new();
    private readonly Dictionary<uint, StallCoinIncomeHUD> hudDict = new();
    private readonly Stack<StallCoinIncomeHUD> freeStack = new();
    private readonly List<uint> goneStalls = new();
    private IUIControl? uiCtl;
    private ICameraControl? cameraCtl;
    private IMarketOperationManager? operationMgr;
    private IMarketLayoutControl? layoutCtl;
    private IUnpackControl? unpackCtl;
    private IActionRunner? actions;
    private IEntityPool? entityPool;
    private int syncedStallCount = -1;

    /// <summary>Builds a badge under the layer; the game's badge by default.</summary>
    public TemplateBuilder hudTemplate { get; set; } = StallCoinIncomeHUD.BuildTemplate;

    /// <summary>The name of the badge layer screen.</summary>
    public string uiName { get; set; } = UIName;

    /// <summary>The badge layer, once it has opened.</summary>
    public StallCoinIncomeHUDLayout? hudLayer { get; private set; }

    /// <summary>The badges by stall entity id (hidden ones included).</summary>
    public IReadOnlyDictionary<uint, StallCoinIncomeHUD> huds => hudDict;

    /// <summary>Raised after a badge's takings went into the purse, with the stall's id and the coins.</summary>
    public event Action<uint, uint>? onCollectEvent;

    /// <summary>Whether the badges are shown: not while the layout mode is on, nor while the unpacking scenery covers the market.</summary>
    public bool isLayerShown => !(layoutCtl?.layoutModeSwitch ?? false) && !(unpackCtl?.isSceneryShown ?? false);

    public void InitDP(IUIControl uiCtl, ICameraControl cameraCtl, IMarketOperationManager operationMgr, IMarketLayoutControl layoutCtl, IUnpackControl unpackCtl, IEntityPool entityPool, IActionRunner actions)
    {
        this.entityPool = entityPool;
        Unsubscribe();
        this.actions = actions;
        this.uiCtl = uiCtl;
        this.cameraCtl = cameraCtl;
        this.operationMgr = operationMgr;
        this.layoutCtl = layoutCtl;
        this.unpackCtl = unpackCtl;
        unpackCtl.onSceneryShownChange += OnSceneryShownChange;
        operationMgr.onStallCoinsChangeEvent += OnStallCoinsChange;
        layoutCtl.onEnterLayoutModeEvent += OnEnterLayoutMode;
        layoutCtl.onExitLayoutModeEvent += OnExitLayoutMode;
    }

    public async Task<ResultInfo> Init()
    {
        if (hudLayer != null)
        {
            return ResultInfo.successResult;
        }

        if (uiCtl == null)
        {
            GameLog.LogError("[StallCoinIncomeHUDManager] Init: no UI control. uiName-(" + uiName + ")");
            return ResultInfo.CreateErrorResult(InitFailMessage);
        }

        uiCtl.OpenUI(uiName, new StallCoinIncomeHUDLayout.OpenParam(layer => hudLayer = layer), SwitchUIStyleEnum.Synchro);
        var deadline = host.Time.realtimeSinceStartup + InitTimeoutSeconds;
        await host.WaitUntil(() => hudLayer != null || host.Time.realtimeSinceStartup >= deadline);
        if (hudLayer == null)
        {
            GameLog.LogError("[StallCoinIncomeHUDManager] Init: the badge layer did not open in time. uiName-(" + uiName + ")");
            return ResultInfo.CreateErrorResult(InitFailMessage);
        }

        ShowLayer(isLayerShown);
        SyncStalls();
        return ResultInfo.successResult;
    }

    /// <summary>
    /// Brings the badges in line with the scene's stalls: every stall's takings are looked at, and
    /// the badges of stalls that are gone are forgotten.
    /// </summary>
    public void SyncStalls()
    {
        if (layoutCtl == null || hudLayer == null)
        {
            return;
        }

        var entities = layoutCtl.buildEntityDict;
        syncedStallCount = entities.Count;
        foreach (var entityId in hudDict.Keys)
        {
            if (!entities.TryGetValue(entityId, out var entity) || entity is not IStallEntity || entity.sceneObject.IsDestroyed)
            {
                goneStalls.Add(entityId);
            }
        }

        foreach (var entityId in goneStalls)
        {
            Forget(entityId);
        }

        goneStalls.Clear();
        foreach (var entity in entities.Values)
        {
            if (entity is IStallEntity stall && !stall.sceneObject.IsDestroyed)
            {
                UpdateStallCoins(stall);
            }
        }
    }

    public void UpdateStallCoins(IStallEntity stall)
    {
        ArgumentNullException.ThrowIfNull(stall);
        if (operationMgr == null)
        {
            return;
        }

        var coins = operationMgr.GetStallCoins(stall.entityId);
        if (hudDict.TryGetValue(stall.entityId, out var hud))
        {
            stallDict[stall.entityId] = stall;
            if (coins > 0)
            {
                if (hud.isHide)
                {
                    hud.Show();
                }
                else
                {
                    hud.UpdateCoins();
                }

                hud.SetCoins(coins);
            }
            else if (!hud.isHide)
            {
                hud.Hide();
            }

            return;
        }

        if (coins > 0)
        {
            AddHud(stall, coins);
        }
    }

    public void RemoveStallCoins(IStallEntity stall)
    {
        ArgumentNullException.ThrowIfNull(stall);
        Forget(stall.entityId);
    }

    /// <summary>
    /// The player collects a stall's takings: they go into the purse and the save is written at
    /// once; the badge hides and coins fly to the counter. The coins collected (0 when there were none).
    /// </summary>
    public uint CollectStallCoins(uint entityId)
    {
        if (actions == null)
        {
            return 0;
        }

        var coins = actions.Run(new CollectTakings(entityId)).value;

        // The change of the takings has hidden the badge already when the stall is in the scene.
        if (hudDict.TryGetValue(entityId, out var hud))
        {
            if (!hud.isHide)
            {
                hud.Hide();
            }

            if (coins > 0)
            {
                FlyCoins(hud);
            }
        }

        if (coins > 0)
        {
            onCollectEvent?.Invoke(entityId, coins);
        }

        return coins;
    }

    protected override void OnDestroy() => Unsubscribe();

    protected override void LateUpdate()
    {
        if (hudLayer == null)
        {
            return;
        }

        // Stalls made or taken away without a layout mode around them (the saved layout at start).
        if (layoutCtl != null && layoutCtl.buildEntityDict.Count != syncedStallCount && !layoutCtl.layoutModeSwitch)
        {
            SyncStalls();
        }

        if (hudDict.Count == 0)
        {
            return;
        }

        // The camera, the layer and the screen are the same for every badge of the frame.
        var camera = cameraCtl?.gameCamera;
        var layerRect = hudLayer.GetComponent<RectTransform>();
        var uiScreen = UIEventSystem.Of(host).screenSize;
        foreach (var (entityId, hud) in hudDict)
        {
            if (!stallDict.TryGetValue(entityId, out var stall) || stall.sceneObject.IsDestroyed || hud.IsDestroyed)
            {
                goneStalls.Add(entityId);
                continue;
            }

            Place(stall, hud, camera, layerRect, uiScreen);
        }

        foreach (var entityId in goneStalls)
        {
            Forget(entityId);
        }

        goneStalls.Clear();
    }

    /// <summary>The badge's point in the layer for a world position: raised, seen by the game camera, carried into the layer.</summary>
    public bool TryGetLayerPoint(Vector3 worldPosition, out Vector2 layerPoint)
    {
        return TryGetLayerPoint(worldPosition, cameraCtl?.gameCamera, hudLayer?.GetComponent<RectTransform>(), UIEventSystem.Of(host).screenSize, out layerPoint);
    }

    private static bool TryGetLayerPoint(Vector3 worldPosition, GameCamera? camera, RectTransform? layerRect, Vector2 uiScreen, out Vector2 layerPoint)
    {
        layerPoint = default;
        if (camera == null || layerRect == null)
        {
            return false;
        }

        var screen = camera.WorldToScreenPoint(worldPosition + new Vector3(0f, BadgeHeight, 0f));
        if (screen.Z <= 0)
        {
            return false;
        }

        // The game camera draws into its own pixels; the UI works in the event system's screen.
        var point = new Vector2(screen.X * uiScreen.X / Math.Max(1, camera.pixelWidth), screen.Y * uiScreen.Y / Math.Max(1, camera.pixelHeight));
        layerPoint = layerRect.ScreenToLocal(point);
        return true;
    }

    private void AddHud(IStallEntity stall, uint coins)
    {
        if (hudLayer == null)
        {
            GameLog.LogWarning("[StallCoinIncomeHUDManager] UpdateStallCoins: the badge layer is not open. entityId-(" + stall.entityId + ")");
            return;
        }

        StallCoinIncomeHUD? hud = null;
        while (hud == null && freeStack.Count > 0)
        {
            var free = freeStack.Pop();
            if (!free.IsDestroyed)
            {
                hud = free;
                hud.gameObject.SetActive(true);
            }
        }

        if (hud == null)
        {
            var obj = hudLayer.gameObject.CreateChild("StallCoinIncomeHUD");
            hudTemplate(obj);
            hud = obj.GetComponent<StallCoinIncomeHUD>() ?? obj.AddComponent<StallCoinIncomeHUD>();
        }

        hud.entityId = stall.entityId;
        hud.onClickCoinsHUDEvent += OnClickHud;
        hud.SetCoins(coins);
        hud.Show();
        hudDict[stall.entityId] = hud;
        stallDict[stall.entityId] = stall;
        Place(stall, hud, cameraCtl?.gameCamera, hudLayer.GetComponent<RectTransform>(), UIEventSystem.Of(host).screenSize);
    }

    private static void Place(IStallEntity stall, StallCoinIncomeHUD hud, GameCamera? camera, RectTransform? layerRect, Vector2 uiScreen)
    {
        if (hud.GetComponent<RectTransform>() is not { } rect || layerRect == null)
        {
            return;
        }

        if (TryGetLayerPoint(stall.transform.position, camera, layerRect, uiScreen, out var point))
        {
            rect.anchorMin = rect.anchorMax = layerRect.pivot;
            rect.anchoredPosition = point;
        }
    }

    private void Forget(uint entityId)
    {
        stallDict.Remove(entityId);
        if (!hudDict.Remove(entityId, out var hud))
        {
            return;
        }

        hud.onClickCoinsHUDEvent -= OnClickHud;
        if (!hud.IsDestroyed)
        {
            hud.gameObject.SetActive(false);
            freeStack.Push(hud);
        }
    }

    private void OnClickHud(StallCoinIncomeHUD hud) => CollectStallCoins(hud.entityId);

    private void OnStallCoinsChange(uint entityId)
    {
        if (layoutCtl != null && layoutCtl.buildEntityDict.TryGetValue(entityId, out var entity) && entity is IStallEntity stall && !stall.sceneObject.IsDestroyed)
        {
            UpdateStallCoins(stall);
        }
    }

    private void OnEnterLayoutMode() => ShowLayer(false);

    private void OnSceneryShownChange(bool shown) => ShowLayer(isLayerShown);

    private void OnExitLayoutMode(IReadOnlyList<uint> changed)
    {
        ShowLayer(isLayerShown);
        SyncStalls();
    }

    /// <summary>Shows or hides every badge at once (the layout mode hides them and their taps).</summary>
    private void ShowLayer(bool shown)
    {
        if (hudLayer?.GetComponent<CanvasGroup>() is { } layerGroup)
        {
            layerGroup.alpha = shown ? 1f : 0f;
            layerGroup.blocksRaycasts = shown;
            layerGroup.interactable = shown;
        }
    }

    private void Unsubscribe()
    {
        if (operationMgr != null)
        {
            operationMgr.onStallCoinsChangeEvent -= OnStallCoinsChange;
        }

        if (layoutCtl != null)
        {
            layoutCtl.onEnterLayoutModeEvent -= OnEnterLayoutMode;
            layoutCtl.onExitLayoutModeEvent -= OnExitLayoutMode;
        }

        if (unpackCtl != null)
        {
            unpackCtl.onSceneryShownChange -= OnSceneryShownChange;
        }
    }

    /// <summary>Coins fly from the badge to the coin counter: the badge's emitter sends one coin effect.</summary>
    private void FlyCoins(StallCoinIncomeHUD hud)
    {
        if (hud.coinEmitter is not { } emitter || hudLayer?.GetComponent<RectTransform>() is not { } layer)
        {
            return;
        }

        var counter = uiCtl is UIControl control ? control.flowCore.GetPanel(VKUIConstant.MainPage)?.gameObject.GetComponentInChildren<CommonCoin>() : null;
        if (counter?.GetComponent<RectTransform>() is not { } target)
        {
            return;
        }

        if (entityPool != null && cameraCtl != null)
        {
            emitter.InitDP(entityPool, cameraCtl);
        }

        emitter.effectNodeRef = layer;
        emitter.targetRef = target;
        emitter.OnEmit(true);
    }
}

/// <summary>Puts the income display into a scene: the badge manager, bound for the scene's services.</summary>
public static class IncomeDisplay
{
    public static StallCoinIncomeHUDManager Build(Scene scene)
    {
        ArgumentNullException.ThrowIfNull(scene);
        var manager = scene.CreateObject("StallCoinIncomeHUDManager").AddComponent<StallCoinIncomeHUDManager>();
        scene.installers.Add(new ActionInstaller(c => c.BindInterfacesTo(manager)));
        return manager;
    }
}
