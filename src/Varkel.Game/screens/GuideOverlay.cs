using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// What the first-run guide draws over the screens: a frame round the widget of the step, an
/// arrow pointing at it and one line of text with a skip button. Only the skip button takes
/// taps; every other tap goes through to the screens below. When the step's widget is not on
/// screen (another screen covers it, or it is still opening) the guide waits unseen.
/// </summary>
public sealed class GuideOverlay : Component
{
    public const string ArrowDownLook = "ui.guide.arrowDown";
    public const string ArrowUpLook = "ui.guide.arrowUp";
    public const float FrameThickness = 8f;
    public const float ArrowSize = 72f;
    public const float LineHeight = 84f;

    private static readonly Color FrameColor = new(1f, 0.84f, 0.2f, 1f);
    private static readonly Color LineColor = new(0.2f, 0.15f, 0.11f, 0.94f);
    private static readonly UILayerEnum[] CoveringLayers = [UILayerEnum.PopUpWindow, UILayerEnum.FixedWindow];

    private readonly RectTransform?[] frameBars = new RectTransform?[4];
    private FirstRunGuide? guide;
    private IUIControl? uiCtl;
    private RectTransform? root;
    private SceneObject? content;
    private RectTransform? arrow;
    private UIImage? arrowImage;
    private RectTransform? line;
    private I18TextProxy? lineText;
    private float bob;
    private SceneObject? cachedPanel;
    private string? cachedName;
    private RectTransform? cachedWidget;

    // Kept from frame to frame, so looking for the step's widget makes nothing new.
    private readonly List<RectTransform> rects = new();
    private readonly List<ConstructPlaceItem> placeItems = new();
    private readonly List<StallCoinIncomeHUD> coinBadges = new();

    /// <summary>The skip button of the line.</summary>
    public UIButton? skipBtn { get; private set; }

    /// <summary>The widget the guide points at now, or null.</summary>
    public RectTransform? target { get; private set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Start()
    {
        guide = GetComponent<FirstRunGuide>();
        if (guide == null || uiCtl is not UIControl control || !control.TryGetLayerNode(UILayerEnum.Tutorial, out var layer))
        {
            return;
        }

        Build(layer);
        guide.onStepEvent += _ => Refresh();
        Refresh();
    }

    protected override void OnDestroy()
    {
        if (root is { IsDestroyed: false })
        {
            SceneObject.Destroy(root.gameObject);
        }

        base.OnDestroy();
    }

    protected override void Update()
    {
        if (root == null || guide == null)
        {
            return;
        }

        if (!guide.isActive)
        {
            root.gameObject.SetActive(false);
            target = null;
            return;
        }

        bob += host.Time.unscaledDeltaTime;
        Refresh();
    }

    /// <summary>Finds the step's widget, moves the frame, the arrow and the line to it.</summary>
    public void Refresh()
    {
        if (root == null || guide == null || line == null || lineText == null)
        {
            return;
        }

        root.gameObject.SetActive(guide.isActive);
        if (!guide.isActive)
        {
            target = null;
            return;
        }

        lineText.text = guide.CurrentLine() ?? string.Empty;
        target = FindTarget();
        var size = root.rect.size;

        // Nothing to point at (another screen covers it, or it is still opening): the guide waits unseen.
        if (target == null || !target.gameObject.activeInHierarchy)
        {
            target = null;
            content?.SetActive(false);
            return;
        }

        content?.SetActive(true);
        var screen = target!.screenRect;
        var topLeft = ToLocal(new Vector2(screen.x, screen.y));
        var bottomRight = ToLocal(new Vector2(screen.x + screen.width, screen.y + screen.height));
        var pad = FrameThickness + 4f;
        var min = topLeft - new Vector2(pad);
        var max = bottomRight + new Vector2(pad);
        Bar(0, min, new Vector2(max.X - min.X, FrameThickness));
        Bar(1, new Vector2(min.X, max.Y - FrameThickness), new Vector2(max.X - min.X, FrameThickness));
        Bar(2, min, new Vector2(FrameThickness, max.Y - min.Y));
        Bar(3, new Vector2(max.X - FrameThickness, min.Y), new Vector2(FrameThickness, max.Y - min.Y));

        // Above a widget in the lower half, below one in the upper half; the arrow bobs towards it.
        var below = (min.Y + max.Y) / 2f < size.Y / 2f;
        var centreX = (min.X + max.X) / 2f;
        var offset = 8f * MathF.Abs(MathF.Sin(bob * 4f));
        var arrowY = below ? max.Y + 6f + offset : min.Y - 6f - ArrowSize - offset;
        arrow!.anchoredPosition = new Vector2(centreX - ArrowSize / 2f, arrowY);
        arrowImage!.spriteKey = below ? ArrowUpLook : ArrowDownLook;
        var lineWidth = line.sizeDelta.X;
        var lineY = below ? arrowY + ArrowSize + 10f : arrowY - LineHeight - 10f;
        var lineX = Math.Clamp(centreX - lineWidth / 2f, 10f, Math.Max(10f, size.X - lineWidth - 10f));
        line.anchoredPosition = new Vector2(lineX, Math.Clamp(lineY, 10f, Math.Max(10f, size.Y - LineHeight - 10f)));
    }

    private Vector2 ToLocal(Vector2 screenPoint) => root!.ScreenToLocal(screenPoint);

    private void Bar(int index, Vector2 position, Vector2 size)
    {
        if (frameBars[index] is { } bar)
        {
            bar.anchoredPosition = position;
            bar.sizeDelta = size;
        }
    }

    private RectTransform? FindTarget()
    {
        if (guide == null)
        {
            return null;
        }

        switch (guide.step)
        {
            case GuideStep.OpenConstruct:
                return OnMainPage("ConstructBtn");
            case GuideStep.PlaceStalls:
                return guide.HoldsGuideStall() ? Widget(VKUIConstant.Construct, "TickBtn") : UnplacedStallItem() ?? Widget(VKUIConstant.Construct, "StallTab");
            case GuideStep.BackToMarket:
                return Widget(VKUIConstant.Construct, "CloseBtn");
            case GuideStep.RunFaster:
                return OnMainPage(GameSpeedButtons.Speed2Btn);
            case GuideStep.CollectCoins:
                return ShownCoinBadge();
            case GuideStep.ClaimMission:
                return guide.IsOpen(VKUIConstant.Mission) ? Widget(VKUIConstant.Mission, "ReceiveBtn") : OnMainPage("MissionBtn");
            case GuideStep.ClaimLevel:
                return guide.IsOpen(VKUIConstant.VarkelInfo) ? Widget(VKUIConstant.VarkelInfo, "GetRewardBtn") : OnMainPage("HeroInfo", leftOpen: VKUIConstant.Mission);
            default:
                return null;
        }
    }

    /// <summary>The button of the first item of the construct screen that holds a guide stall not on the market yet.</summary>
    private RectTransform? UnplacedStallItem()
    {
        if (Panel(VKUIConstant.Construct) is not { } panel)
        {
            return null;
        }

        panel.GetComponentsInChildren(placeItems, false);
        RectTransform? found = null;
        for (var i = 0; i < placeItems.Count; i++)
        {
            if (placeItems[i] is { info: { } info, itemBtn: { } button } && guide!.IsUnplacedGuideStall(info.entityId))
            {
                found = button.gameObject.GetComponent<RectTransform>();
                break;
            }
        }

        placeItems.Clear();
        return found;
    }

    /// <summary>The click area of the first coin badge shown over a stall.</summary>
    private RectTransform? ShownCoinBadge()
    {
        if (Panel(StallCoinIncomeHUDManager.UIName) is not { } panel)
        {
            return null;
        }

        panel.GetComponentsInChildren(coinBadges, false);
        RectTransform? found = null;
        for (var i = 0; i < coinBadges.Count; i++)
        {
            if (coinBadges[i] is { isHide: false, clickImg: { } click })
            {
                found = click.gameObject.GetComponent<RectTransform>();
                break;
            }
        }

        coinBadges.Clear();
        return found;
    }

    /// <summary>
    /// The widget of the main page. While a window covers the page the guide waits unseen, except
    /// for the window of the guide's previous step (<paramref name="leftOpen"/>), whose close
    /// button it points at.
    /// </summary>
    private RectTransform? OnMainPage(string objectName, string? leftOpen = null)
    {
        if (uiCtl is UIControl { flowCore: { } flow })
        {
            foreach (var layer in CoveringLayers)
            {
                if (flow.GetLayerTop(layer) is { } top)
                {
                    return top == leftOpen ? Widget(leftOpen, "CloseBtn") : null;
                }
            }
        }

        return Widget(VKUIConstant.MainPage, objectName);
    }

    private SceneObject? Panel(string uiName) =>
        uiCtl is UIControl { flowCore: { } flow } && flow.IsOpen(uiName) && flow.GetPanel(uiName) is Component panel && panel.gameObject.activeInHierarchy ? panel.gameObject : null;

    /// <summary>
    /// The named widget of a panel. The last one found is kept while it stays active under the same
    /// panel, so a steady frame does not walk the panel's tree (nor allocate) to find it again.
    /// </summary>
    private RectTransform? Widget(string uiName, string objectName)
    {
        var panel = Panel(uiName);
        if (panel is null)
        {
            return null;
        }

        if (cachedWidget is { } hit && ReferenceEquals(cachedPanel, panel) && cachedName == objectName
            && hit.gameObject.activeInHierarchy && hit.gameObject.name == objectName && IsUnder(hit.gameObject, panel))
        {
            return hit;
        }

        cachedWidget = null;
        panel.GetComponentsInChildren(rects, false);
        for (var i = 0; i < rects.Count; i++)
        {
            if (rects[i].gameObject.name == objectName)
            {
                cachedWidget = rects[i];
                break;
            }
        }

        rects.Clear();

        cachedPanel = panel;
        cachedName = objectName;
        return cachedWidget;
    }

    private static bool IsUnder(SceneObject node, SceneObject ancestor)
    {
        for (var at = node.parent; at is not null; at = at.parent)
        {
            if (ReferenceEquals(at, ancestor))
            {
                return true;
            }
        }

        return false;
    }

    private void Build(SceneObject layer)
    {
        var top = layer.CreateChild("FirstRunGuide");
        root = top.AddComponent<RectTransform>().Stretch();
        root.pivot = Vector2.Zero;
        var obj = content = top.CreateChild("Content");
        obj.AddComponent<RectTransform>().Stretch().pivot = Vector2.Zero;
        for (var i = 0; i < frameBars.Length; i++)
        {
            frameBars[i] = Image(obj, "Frame" + i, FrameColor, Vector2.Zero);
        }

        arrow = Image(obj, "Arrow", FrameColor, new Vector2(ArrowSize, ArrowSize));
        arrowImage = arrow.GetComponent<UIImage>();
        arrowImage!.spriteKey = ArrowDownLook;

        line = Image(obj, "Line", LineColor, new Vector2(980, LineHeight));
        lineText = UITemplates.Label(line.gameObject, "Text", string.Empty, 30, TextAnchor.MiddleLeft, Color.white);
        lineText.gameObject.GetComponent<RectTransform>()!.Stretch(24, 0, 220, 0);
        skipBtn = UITemplates.Button(line.gameObject, "SkipBtn", FirstRunGuide.SkipTerm, new Vector2(1f, 0.5f), new Vector2(-12, 0), new Vector2(190, 60), UITemplates.CancelColor);
        skipBtn.gameObject.GetComponent<RectTransform>()!.pivot = new Vector2(1f, 0.5f);
        skipBtn.gameObject.GetComponentsInChildren<UIText>(true)[0].fontSize = 28;
        skipBtn.onClick += () => guide?.Skip();
    }

    private static RectTransform Image(SceneObject parent, string name, Color color, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        var rect = obj.AddComponent<RectTransform>().Place(Vector2.Zero, Vector2.Zero, size);
        var image = obj.AddComponent<UIImage>();
        image.color = color;
        image.raycastTarget = false;
        return rect;
    }
}
