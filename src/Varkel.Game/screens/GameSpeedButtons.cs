/*
 * Draws the speed row of the main page and keeps it in step with the speed control. BuildTemplate
 * creates the group, the buttons and the hidden pause banner and stores them in the component.
 * InitDP has to come after that, since it subscribes to the speed event and paints the current
 * state onto those widgets. A click sends an action to the runner and changes no colour itself:
 * the lighting follows onSpeedChangeEvent, so a speed chosen by key shows up in the same way.
 */
using System.Numerics;
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Actions;

namespace Varkel.Game.Screens;

/// <summary>The main page's speed buttons: pause, 1×, 2×, 4×; the chosen one is lit.</summary>
public sealed class GameSpeedButtons : Component
{
    public const string PauseBtn = "PauseBtn";
    public const string Speed1Btn = "Speed1Btn";
    public const string Speed2Btn = "Speed2Btn";
    public const string Speed4Btn = "Speed4Btn";

    public const string PauseHint = "暂停 / 继续";
    public const string Speed1Hint = "正常速度";
    public const string Speed2Hint = "2倍速度";
    public const string Speed4Hint = "4倍速度";

    private static readonly Color IdleColor = new(0.2f, 0.15f, 0.11f, 0.88f);
    private static readonly Color LitColor = new(0.95f, 0.66f, 0.2f);

    /// <summary>The banner under the buttons while the game is paused.</summary>
    public const string PausedTerm = "已暂停";

    private readonly List<(GameSpeed speed, UIButton button)> buttons = new();

    /// <summary>Shown while the game is paused, so a still market is never taken for a stuck one.</summary>
    public SceneObject? pauseBanner { get; set; }
    private IGameSpeedControl? speedCtl;
    private IActionRunner? actions;

    public void InitDP(IGameSpeedControl speedCtl, IActionRunner actions)
    {
        this.speedCtl = speedCtl;
        this.actions = actions;
        speedCtl.onSpeedChangeEvent += OnSpeedChange;
        // GameSpeedControl raises its event only when the speed changes, so the current speed is
        // painted once by hand; otherwise no button would be lit until the next change. Call
        // InitDP once per component, as OnDestroy takes off a single subscription.
        OnSpeedChange(speedCtl.speed);
    }

    /// <summary>Builds the group of four buttons under the main page.</summary>
    public static GameSpeedButtons BuildTemplate(SceneObject page, Vector2 anchor, Vector2 position)
    {
        var group = VarkelScreens.Box(page, "GameSpeed", anchor, position, new Vector2(4 * 86, 76), new Color(0f, 0f, 0f, 0f), false);
        var buttonsComponent = group.AddComponent<GameSpeedButtons>();
        (string name, string label, GameSpeed speed, string hint, string keys)[] rows =
        [
            (PauseBtn, "||", GameSpeed.Pause, PauseHint, "Space"),
            (Speed1Btn, "1x", GameSpeed.Normal, Speed1Hint, "1"),
            (Speed2Btn, "2x", GameSpeed.Double, Speed2Hint, "2"),
            (Speed4Btn, "4x", GameSpeed.Quadruple, Speed4Hint, "3"),
        ];
        for (var i = 0; i < rows.Length; i++)
        {
            // These variables belong to one pass of the loop, so each click handler below keeps
            // the speed of its own button.
            var (name, label, speed, hint, keys) = rows[i];
            // Buttons 80 wide step by 86, which leaves gaps of 6: the fourth spans 258 to 338 of
            // the 344-wide group. The pause button gets an empty label in place of "||" because an
            // icon is drawn on it.
            var button = VarkelScreens.Button(group, name, speed == GameSpeed.Pause ? string.Empty : label, Vector2.Zero, new Vector2(i * 86, 0), new Vector2(80, 72), IdleColor, 32);
            if (speed == GameSpeed.Pause)
            {
                VarkelScreens.Icon(button.gameObject, "Icon", Configure.ScreenLooks.Pause, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
            }

            ButtonHint.Add(button.gameObject, hint, keys, below: true);
            button.onClick += () => buttonsComponent.OnClick(speed);
            buttonsComponent.buttons.Add((speed, button));
        }

        var banner = VarkelScreens.Box(group, "PauseBanner", new Vector2(0.5f, 1f), new Vector2(0, 84), new Vector2(360, 64), new Color(0.12f, 0.09f, 0.07f, 0.86f), false);
        VarkelScreens.Icon(banner, "Icon", Configure.ScreenLooks.Pause, new Vector2(0f, 0.5f), new Vector2(16, 0), new Vector2(40, 40), LitColor);
        VarkelScreens.Text(banner, "Text", PausedTerm, 34, new Vector2(1f, 0.5f), new Vector2(-16, 0), new Vector2(280, 60), TextAnchor.MiddleCenter, Color.white);
        banner.SetActive(false);
        buttonsComponent.pauseBanner = banner;
        return buttonsComponent;
    }

    protected override void OnDestroy()
    {
        if (speedCtl != null)
        {
            // Without this the speed control would go on calling a destroyed component.
            speedCtl.onSpeedChangeEvent -= OnSpeedChange;
        }
    }

    private void OnClick(GameSpeed speed)
    {
        // PauseOrResume needs the control, so a click that comes before InitDP stops here.
        if (speedCtl == null)
        {
            return;
        }

        // The pause button resumes a paused game.
        actions?.Run(speed == GameSpeed.Pause ? SetGameSpeed.PauseOrResume(speedCtl) : new SetGameSpeed(speed));
    }

    private void OnSpeedChange(GameSpeed now)
    {
        // While paused, the pause button alone is lit. Pausing from 2× turns Speed2Btn idle and
        // shows the banner; resuming at Double reverses both.
        foreach (var (speed, button) in buttons)
        {
            if (button.GetComponent<UIImage>() is { } image)
            {
                image.color = speed == now ? LitColor : IdleColor;
            }
        }

        pauseBanner?.SetActive(now == GameSpeed.Pause);
    }
}
