using System.Numerics;
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;
using Varkel.Engine.Tweening;
using Varkel.Engine.UI;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.Services;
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

    public void InitDP(IUIControl uiCtl, ICameraControl cameraCtl, IMarketOperationManager operationMgr, IMarketLayoutControl layoutCtl, IUnpackControl unpackCtl)
    {
        Unsubscribe();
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
        if (operationMgr == null)
        {
            return 0;
        }

        var coins = operationMgr.CollectStallCoins(entityId);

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

    private void FlyCoins(StallCoinIncomeHUD hud)
    {
        if (hudLayer?.GetComponent<CoinFlight>() is not { } flight || hud.GetComponent<RectTransform>() is not { } from)
        {
            return;
        }

        var counter = uiCtl is UIControl control ? control.flowCore.GetPanel(VKUIConstant.MainPage)?.gameObject.GetComponentInChildren<CommonCoin>() : null;
        if (counter?.GetComponent<RectTransform>() is { } target)
        {
            flight.Fly(from.pivotScreenPosition, target.screenRect.center);
        }
    }
}

/// <summary>One stall's coin badge: it pops up with takings, pulses as they grow, grows with the amount, and fades when collected.</summary>
public sealed class StallCoinIncomeHUD : Component
{
    public const string ShowState = "Show";
    public const string UpdateState = "Update";
    public const string HideState = "Hide";

    private const float AnimationSeconds = 0.25f;

    public string showAnimation { get; set; } = ShowState;

    public string updateAnimation { get; set; } = UpdateState;

    public string hideAnimation { get; set; } = HideState;

    private UIButton? clickArea;

    /// <summary>The tap area; the badge listens to it from the moment it is set.</summary>
    public UIButton? clickImg
    {
        get => clickArea;
        set
        {
            if (clickArea != null)
            {
                clickArea.onClick -= OnClick;
            }

            clickArea = value;
            if (clickArea != null)
            {
                clickArea.onClick += OnClick;
            }
        }
    }

    public UIText? coinsText { get; set; }

    public CanvasGroup? group { get; set; }

    /// <summary>The node that scales (the badge's body).</summary>
    public Transform? body { get; set; }

    public event Action<StallCoinIncomeHUD>? onClickCoinsHUDEvent;

    public bool isHide { get; private set; } = true;

    public uint entityId { get; set; }

    /// <summary>The takings shown.</summary>
    public uint coins { get; private set; }

    /// <summary>The animation state played last.</summary>
    public string? playing { get; private set; }

    /// <summary>The size the badge settles at for its takings: 1 up to 100 coins, then larger with each tenfold, at most 1.6.</summary>
    public static float ScaleFor(uint coins) => coins <= 100 ? 1f : Math.Min(1.6f, 1f + (0.2f * MathF.Log10(coins / 100f)));

    /// <summary>The look of the badge's pill.</summary>
    public const string BadgeLook = "hud.coinBadge";

    /// <summary>The look of a coin (on the badge and in flight).</summary>
    public const string CoinLook = "hud.coin";

    /// <summary>The game's badge: a coin-coloured pill with a coin and the amount, tappable.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(150, 64));
        var hud = root.AddComponent<StallCoinIncomeHUD>();
        hud.group = root.AddComponent<CanvasGroup>();
        var body = root.CreateChild("Body");
        body.AddComponent<RectTransform>().Stretch();
        body.AddComponent<UIImage>().spriteKey = BadgeLook;
        hud.body = body.transform;
        hud.clickImg = body.AddComponent<UIButton>();
        var coin = body.CreateChild("Coin");
        coin.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(12, 0), new Vector2(44, 44));
        var coinImage = coin.AddComponent<UIImage>();
        coinImage.spriteKey = CoinLook;
        coinImage.raycastTarget = false;
        hud.coinsText = VarkelScreens.DataText(body, "Coins", 30, new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(82, 56), new Color(0.3f, 0.18f, 0.05f));
    }

    public void Show()
    {
        isHide = false;
        Play(showAnimation);
    }

    public void UpdateCoins()
    {
        isHide = false;
        if (!string.IsNullOrEmpty(updateAnimation))
        {
            Play(updateAnimation);
        }
    }

    public void Hide()
    {
        isHide = true;
        Play(hideAnimation);
    }

    public void SetCoins(uint value)
    {
        coins = value;
        if (coinsText != null)
        {
            coinsText.text = value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (!isHide && playing != showAnimation)
        {
            Settle();
        }
    }

    /// <summary>A tap on the badge: collects unless it is hidden.</summary>
    public void OnClick()
    {
        if (!isHide)
        {
            onClickCoinsHUDEvent?.Invoke(this);
        }
    }

    protected override void OnDestroy()
    {
        clickImg = null;
        Kill();
    }

    private void Play(string state)
    {
        playing = state;
        Kill();
        if (group != null)
        {
            group.blocksRaycasts = !isHide;
        }

        var size = ScaleFor(coins);
        if (state == hideAnimation)
        {
            body?.DOScale(0.2f, AnimationSeconds).SetEase(Ease.InBack).SetUpdate(true);
            group?.DOFade(0f, AnimationSeconds).SetUpdate(true);
        }
        else if (state == showAnimation)
        {
            if (body != null)
            {
                body.localScale = new Vector3(0.2f, 0.2f, 1f);
                body.DOScale(new Vector3(size, size, 1f), AnimationSeconds).SetEase(Ease.OutBack).SetUpdate(true);
            }

            group?.DOFade(1f, AnimationSeconds).SetUpdate(true);
        }
        else
        {
            if (body != null)
            {
                body.localScale = new Vector3(size * 1.15f, size * 1.15f, 1f);
                body.DOScale(new Vector3(size, size, 1f), AnimationSeconds).SetEase(Ease.OutQuad).SetUpdate(true);
            }

            if (group != null)
            {
                group.alpha = 1f;
            }
        }
    }

    private void Settle()
    {
        if (body != null && Tweens.Kill(body) == 0)
        {
            var size = ScaleFor(coins);
            body.localScale = new Vector3(size, size, 1f);
        }
    }

    private void Kill()
    {
        if (body != null)
        {
            Tweens.Kill(body);
        }

        group?.DOKill();
    }
}

/// <summary>The badge layer: a screen on the HUD layer under every other screen; the badges are its children.</summary>
public sealed class StallCoinIncomeHUDLayout : BasePanelUI
{
    public OpenParam? param { get; private set; }

    /// <summary>Builds the layer: a full-screen rectangle that catches no taps itself, with the coin flight on it.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        root.AddComponent<StallCoinIncomeHUDLayout>()._uiName = StallCoinIncomeHUDManager.UIName;
        root.AddComponent<CanvasGroup>();
        root.AddComponent<CoinFlight>();
    }

    public override void SetData(object? data)
    {
        if (data is OpenParam openParam)
        {
            param = openParam;
        }
    }

    protected override void OnShow(bool shutAnim)
    {
        base.OnShow(shutAnim);
        param?.openCallback?.Invoke(this);
    }

    /// <summary>What the layer is opened with: the callback told when it shows.</summary>
    public sealed record OpenParam(Action<StallCoinIncomeHUDLayout>? openCallback);
}

/// <summary>
/// Coins flying across the screen: a few coin images leave a point one after another and glide to
/// the target; the arrival sound plays when the first lands. Runs in real time.
/// </summary>
public sealed class CoinFlight : Component
{
    public const int CoinsPerFlight = 5;

    public const float FlightSeconds = 0.6f;

    public const float CoinInterval = 0.06f;

    private readonly List<RectTransform> coins = new();

    /// <summary>The sound event played when the coins arrive.</summary>
    public uint coinAduioEvent { get; set; } = AudioEventConstant.PlayCoinArrive;

    /// <summary>Coins in the air now.</summary>
    public int flying { get; private set; }

    /// <summary>Flights whose coins have arrived.</summary>
    public int arrivals { get; private set; }

    /// <summary>Sends the coins from one screen point to another.</summary>
    public void Fly(Vector2 fromScreen, Vector2 toScreen)
    {
        if (GetComponent<RectTransform>() is not { } layer || !gameObject.activeInHierarchy)
        {
            return;
        }

        var from = layer.ScreenToLocal(fromScreen);
        var to = layer.ScreenToLocal(toScreen);
        var landed = false;
        for (var i = 0; i < CoinsPerFlight; i++)
        {
            var coin = TakeCoin(layer);
            coin.anchoredPosition = from;
            flying++;
            coin.DOAnchorPos(to, FlightSeconds).SetEase(Ease.InQuad).SetDelay(i * CoinInterval).SetUpdate(true).OnComplete(() =>
            {
                flying--;
                coin.gameObject.SetActive(false);
                if (!landed)
                {
                    landed = true;
                    arrivals++;
                    QXAudioManager.PostEvent(coinAduioEvent, gameObject);
                }
            });
        }
    }

    private RectTransform TakeCoin(RectTransform layer)
    {
        foreach (var coin in coins)
        {
            if (!coin.gameObject.activeSelf)
            {
                coin.gameObject.SetActive(true);
                return coin;
            }
        }

        var obj = gameObject.CreateChild("FlyingCoin");
        var rect = obj.AddComponent<RectTransform>();
        rect.Place(layer.pivot, Vector2.Zero, new Vector2(44, 44));
        var image = obj.AddComponent<UIImage>();
        image.spriteKey = StallCoinIncomeHUD.CoinLook;
        image.raycastTarget = false;
        coins.Add(rect);
        return rect;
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
