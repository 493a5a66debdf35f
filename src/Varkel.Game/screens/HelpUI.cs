using System.Numerics;
using Varkel.Engine.Input;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Services.Audio;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The controls screen: every mouse action and key of the game with what it does. F1 or the "?"
/// button of the main page opens it; F1 again, Esc or its close button close it.
/// </summary>
public sealed class HelpUI : BasePanelUI
{
    public const string UIName = "HelpUI";
    public const string TitleTerm = "操作说明";

    /// <summary>The rows: the input and what it does (terms; key names stay as they are).</summary>
    public static readonly IReadOnlyList<(string input, string does)> Rows =
    [
        ("左键点击", "按下按钮"),
        ("左键拖动", "平移集市；松开后轻甩会继续滑动"),
        ("滚轮", "放大和缩小"),
        ("右键拖动", "左右转动视角，上下倾斜视角"),
        ("Esc", "关闭最上层的窗口（布置时先取消手中的建筑）；主页上询问是否退出"),
        ("R / Delete / Enter", "布置时：旋转 / 收回 / 确认选中的建筑"),
        ("Ctrl+Z / Ctrl+Y", "布置时：撤销 / 重做已确认的修改"),
        ("Space / 1 / 2 / 3", "暂停和继续 / 1倍、2倍、4倍速度"),
        ("F11 / Alt+Enter", "切换全屏"),
        ("F1", "打开或关闭本说明"),
    ];

    private IUIControl? uiCtl;

    public UIButton? closeBtn { get; set; }

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void OnCreated()
    {
        if (closeBtn != null)
        {
            closeBtn.onClick += OnClickClose;
        }
    }

    public void OnClickClose()
    {
        QXAudioManager.PostEvent(AudioGloabEvent.PlayReturn, gameObject);
        uiCtl?.CloseUI(uiName, SwitchUIStyleEnum.Synchro);
    }

    /// <summary>The panel laid out for a 1920 × 1080 canvas.</summary>
    public static void BuildTemplate(SceneObject root)
    {
        // Rows are tall enough for a description of two lines (the Esc row wraps in English).
        const float rowHeight = 70f;
        var (panel, _) = UITemplates.Dialog(root, new Vector2(1500, 130 + (Rows.Count * rowHeight) + 40));
        var ui = root.AddComponent<HelpUI>();
        ui._uiName = UIName;
        Place(UITemplates.Label(panel, "Title", TitleTerm, 44, TextAnchor.MiddleCenter, UITemplates.TextColor), new Vector2(0.5f, 0f), new Vector2(0, 28), new Vector2(800, 64));
        ui.closeBtn = UITemplates.Button(panel, "CloseBtn", "X", new Vector2(1f, 0f), new Vector2(-20, 20), new Vector2(72, 72), UITemplates.CancelColor);
        ButtonHint.Add(ui.closeBtn.gameObject, VarkelScreens.CloseTerm, "Esc", below: true);
        for (var i = 0; i < Rows.Count; i++)
        {
            var (input, does) = Rows[i];
            var y = 120 + (i * rowHeight);
            var row = panel.CreateChild("Row" + i);
            row.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(40, y), new Vector2(1420, rowHeight - 6));
            row.AddComponent<UIImage>().color = i % 2 == 0 ? new Color(0.93f, 0.88f, 0.78f) : new Color(0.97f, 0.94f, 0.87f);
            row.GetComponent<UIImage>()!.raycastTarget = false;
            Place(UITemplates.Label(row, "Input", input, 30, TextAnchor.MiddleLeft, UITemplates.TextColor), Vector2.Zero, new Vector2(20, 0), new Vector2(380, rowHeight - 6));
            Place(UITemplates.Label(row, "Does", does, 26, TextAnchor.MiddleLeft, UITemplates.TextColor), Vector2.Zero, new Vector2(420, 0), new Vector2(980, rowHeight - 6));
        }
    }

    private static void Place(Component label, Vector2 anchor, Vector2 position, Vector2 size) =>
        label.gameObject.GetComponent<RectTransform>()!.Place(anchor, position, size);
}

/// <summary>F1 opens the controls screen, and closes it again when it is on top.</summary>
public sealed class HelpKeyControl : Component
{
    private IUIControl? uiCtl;

    public void InitDP(IUIControl uiCtl) => this.uiCtl = uiCtl;

    protected override void Update()
    {
        if (InputSystem.Of(host).state.GetKeyDown(KeyCode.F1))
        {
            Toggle();
        }
    }

    /// <summary>Opens the controls screen, or closes it when it is open; false while the screens are switching.</summary>
    public bool Toggle()
    {
        if (uiCtl is not UIControl { flowCore: { } flow } || flow.isBusy || flow.pendingCount > 0)
        {
            return false;
        }

        if (flow.IsOpen(HelpUI.UIName))
        {
            uiCtl.CloseUI(HelpUI.UIName, SwitchUIStyleEnum.Synchro);
        }
        else
        {
            uiCtl.OpenUI(HelpUI.UIName, null, SwitchUIStyleEnum.Synchro);
        }

        return true;
    }
}
