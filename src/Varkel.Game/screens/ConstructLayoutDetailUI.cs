/*
 * Keeps a small panel over the focused build and turns its button taps into layout actions run
 * through the action runner. InitDP supplies the services and must come before SetDetailInfo,
 * which looks up the star, binds one build and clears what was remembered of the previous one.
 * Each LateUpdate moves the panel if needed and compares the layout mode's last trial with the one
 * already handled. Refusal text has two routes: ShowWhy tries to name the exact obstacle from the
 * trial, and ShowReason writes a given message or hides the line.
 */
using Varkel.Engine.Scenes;
using Varkel.Engine.UI;
using Varkel.Game.Account;
using Varkel.Game.Actions;
using Varkel.Game.Configure;
using Varkel.Game.Entities;
using Varkel.Game.Input;
using Varkel.Game.Market;
using Varkel.Game.MarketScene;
using Varkel.Game.Services.I18n;
using Varkel.Game.UI;

namespace Varkel.Game.Screens;

/// <summary>
/// The panel that follows the focused build on screen: confirm, cancel, turn and store, the
/// stall's stars, and the reason when a confirm was refused.
/// </summary>
public sealed class ConstructLayoutDetailUI : BaseUI
{
    private IRepository? repository;
    private IActionRunner? actions;
    private ICameraControl? cameraCtl;
    private IMarketLayoutManager? layoutManager;
    /// <summary>
    /// Stops a repeated OnCreated from adding the click handlers again, which would run an action
    /// twice per tap.
    /// </summary>
    private bool bound;
    /// <summary>
    /// Set by a refused confirm and cleared by a successful trial or a new build. Until it is set,
    /// FollowTrial says nothing about a failing trial, so moving over bad cells stays silent before
    /// the first confirm.
    /// </summary>
    private bool refusalShown;
    /// <summary>
    /// The last trial handled. Its flags and counts sit beside the result so that a change in one
    /// of them counts as news even when the result itself compares equal.
    /// </summary>
    private (LayoutOperateResult? result, bool success, int overlaps, int blocked, bool outside) followed;
    private System.Numerics.Vector3 lastEntityPos;
    private System.Numerics.Vector3 lastCameraPos;
    private System.Numerics.Quaternion lastCameraRot;
    private bool placed;

    public RectTransform? indicateNode { get; set; }

    public UIButton? tickBtn { get; set; }

    public UIButton? crossBtn { get; set; }

    public UIButton? revokeBtn { get; set; }

    public UIButton? recoveryBtn { get; set; }

    public CommonStars? commonStars { get; set; }

    /// <summary>Why the last confirm (or undo) was refused; hidden while there is nothing to say.</summary>
    public I18TextProxy? reasonText { get; set; }

    /// <summary>The line holding <see cref="reasonText"/>, shown only with a reason.</summary>
    public SceneObject? reasonLine { get; set; }

    public IMarketLayoutModeControl? layoutModeCtl { get; private set; }

    public IMarketBuildEntity? focusEntity { get; private set; }

    /// <summary>The stars shown: the stall's stored star, as the list shows it; 0 for an adornment.</summary>
    public int shownStar { get; private set; }

    public const string OverlapFormat = "与{0}重叠";
    public const string OutsideTerm = "超出了集市范围";
    public const string BlocksFormat = "挡住了通往{0}的路";

    public void InitDP(IRepository repository, IActionRunner actions, ICameraControl? cameraCtl = null, IMarketLayoutManager? layoutManager = null)
    {
        this.layoutManager = layoutManager;
        this.actions = actions;
        this.repository = repository;
        this.cameraCtl = cameraCtl;
    }

    public void SetDetailInfo(IMarketLayoutModeControl layoutModeCtl, IMarketBuildEntity focusEntity)
    {
        ArgumentNullException.ThrowIfNull(focusEntity);
        this.layoutModeCtl = layoutModeCtl;
        this.focusEntity = focusEntity;
        // The star falls back to 0 when there is no repository or no record for the stall.
        shownStar = focusEntity.entityType == EntityType.Stall ? (int)(repository?.GetStallData(focusEntity.entityId)?.star ?? 0) : 0;
        commonStars?.SetStar(shownStar);
        refusalShown = false;
        // The default holds a null result, so the next trial differs from it and is handled even
        // if it is the one last seen for the previous build.
        followed = default;
        ShowReason(null);
        // Cleared before the call below, so the panel is positioned at once instead of being
        // skipped as unmoved.
        placed = false;
        PlaceIndicator();
    }

    /// <summary>Shows a refusal's text under the buttons, or hides the line.</summary>
    public void ShowReason(string? reason)
    {
        if (reasonText != null)
        {
            reasonText.text = reason ?? string.Empty;
        }

        (reasonLine ?? reasonText?.gameObject)?.SetActive(!string.IsNullOrEmpty(reason));
    }

    /// <summary>
    /// Runs ConfirmLayout and tells two refusals apart: the runner's own failure, which carries a
    /// reason, and an action that ran but whose value reports failure with an errorMsg. Either
    /// message goes to ShowWhy as a fallback, so a named obstacle wins over it, and ShowReason
    /// takes over when ShowWhy returns false.
    /// </summary>
    public void OnClickTick()
    {
        if (layoutModeCtl == null || focusEntity == null)
        {
            return;
        }

        var result = actions?.Run(new ConfirmLayout());
        if (result is { success: false } refused)
        {
            refusalShown = true;
            if (!ShowWhy(refused.reason))
            {
                ShowReason(refused.reason);
            }
        }
        else if (result is { value.success: false } failed)
        {
            refusalShown = true;
            if (!ShowWhy(failed.value!.errorMsg))
            {
                ShowReason(failed.value!.errorMsg);
            }
        }
    }

    public void OnClickCross()
    {
        if (layoutModeCtl != null && focusEntity != null)
        {
            actions?.Run(new CancelLayout());
        }
    }

    public void OnClickRevoke()
    {
        if (layoutModeCtl == null || focusEntity == null)
        {
            return;
        }

        var result = actions?.Run(new TurnBuild());
        // Rewrites the line after each turn: the runner's reason, else the value's errorMsg, else
        // null, which hides it. refusalShown stays as it was, so after a refused confirm the next
        // changed trial can bring an explanation back.
        ShowReason(result is { success: false } refused ? refused.reason : result?.value is { success: false } failed ? failed.errorMsg : null);
    }

    public void OnClickRecovery()
    {
        if (layoutModeCtl != null && focusEntity != null)
        {
            actions?.Run(new StoreBuild(focusEntity.entityId));
        }
    }

    protected override void OnCreated()
    {
        if (bound)
        {
            return;
        }

        bound = true;
        Listen(tickBtn, OnClickTick);
        Listen(crossBtn, OnClickCross);
        Listen(revokeBtn, OnClickRevoke);
        Listen(recoveryBtn, OnClickRecovery);
    }

    protected override void OnHide(bool shutAnim)
    {
        // Without these references the click handlers and both LateUpdate steps do nothing until
        // the next SetDetailInfo.
        layoutModeCtl = null;
        focusEntity = null;
    }

    protected override void LateUpdate()
    {
        PlaceIndicator();
        FollowTrial();
    }

    /// <summary>The held build's last trial: its refusal says why until the build stands on valid cells; a build it walls in is named.</summary>
    private void FollowTrial()
    {
        // The trial is read from the concrete MarketLayoutModeControl; with another
        // implementation, or before a first trial, there is nothing to follow.
        if (focusEntity == null || layoutModeCtl is not MarketLayoutModeControl { lastOperateFocusResult: { } trial })
        {
            return;
        }

        var now = (trial, trial.success, trial.overlapEntityList.Count, trial.newForbindBuildList.Count, trial.outsideMarket);
        // This runs every frame. Leaving here on an unchanged trial also lets a message written by
        // a turn or an undo stay visible.
        if (now == followed)
        {
            return;
        }

        followed = now;
        if (trial.success)
        {
            refusalShown = false;
            // A valid place may still wall in another build, so the line is hidden only when
            // ShowWhy finds none to name.
            if (!ShowWhy(null))
            {
                ShowReason(null);
            }
        }
        else if (refusalShown)
        {
            ShowWhy(trial.errorStr);
        }
    }

    /// <summary>Shows what is wrong with the held build's place (what it overlaps, off the market, whose way it blocks); false when there is nothing to name.</summary>
    private bool ShowWhy(string? fallback)
    {
        if (layoutModeCtl is not MarketLayoutModeControl { lastOperateFocusResult: { } trial } || reasonText == null)
        {
            return false;
        }

        // The first match wins: overlap, outside the market, walled-in build, fallback text. A
        // failed trial that overlaps builds 7 and 9 and also lies outside names only 7; if 7 has
        // no name, the outside text is shown instead.
        if (!trial.success && trial.overlapEntityList.Count > 0 && NameOf(trial.overlapEntityList[0]) is { } overlapped)
        {
            reasonText.SetFormatText(OverlapFormat, overlapped);
        }
        else if (!trial.success && trial.outsideMarket)
        {
            reasonText.SetFormatText(OutsideTerm);
        }
        else if (trial.success && trial.newForbindBuildList.Count > 0 && NameOf(trial.newForbindBuildList[0]) is { } walledIn)
        {
            reasonText.SetFormatText(BlocksFormat, walledIn);
        }
        else if (!trial.success && !string.IsNullOrEmpty(fallback))
        {
            reasonText.text = fallback;
        }
        else
        {
            // The text is left untouched here, so the caller decides whether to show its own
            // message or hide the line.
            return false;
        }

        (reasonLine ?? reasonText.gameObject).SetActive(true);
        return true;
    }

    /// <summary>The shown name (a term) of a build on the market.</summary>
    private string? NameOf(uint entityId) => layoutManager?.GetBuildLayoutData(entityId)?.info switch
    {
        StallInfo stall => stall.name ?? stall.stallTypeName,
        AdornmentInfo adornment => adornment.name,
        _ => null,
    };

    /// <summary>Puts the panel over the focused build unless neither the build nor the camera moved.</summary>
    private void PlaceIndicator()
    {
        if (focusEntity == null || indicateNode == null || cameraCtl?.gameCamera is not { } camera)
        {
            return;
        }

        var entityPos = focusEntity.center.position;
        // Both build and camera must be unchanged to skip, since either one moving shifts the
        // build's point on screen.
        if (placed && entityPos == lastEntityPos && camera.position == lastCameraPos && camera.rotation == lastCameraRot)
        {
            return;
        }

        var screen = camera.WorldToScreenPoint(entityPos);
        // Pixels become a 0 to 1 share of the view, then an offset from the panel's centre. With a
        // 1000 pixel wide view and an 800 wide panel, x = 750 gives 0.75 and then (0.75 - 0.5) *
        // 800 = 200. Max keeps a zero-sized view from dividing by zero.
        var vx = screen.X / Math.Max(1, camera.pixelWidth);
        var vy = screen.Y / Math.Max(1, camera.pixelHeight);
        var size = gameObject.GetComponent<RectTransform>()?.rect.size ?? System.Numerics.Vector2.Zero;
        indicateNode.anchoredPosition = new System.Numerics.Vector2((vx - 0.5f) * size.X, (vy - 0.5f) * size.Y);
        lastEntityPos = entityPos;
        lastCameraPos = camera.position;
        lastCameraRot = camera.rotation;
        placed = true;
    }

    private static void Listen(UIButton? button, Action action)
    {
        if (button != null)
        {
            button.onClick += action;
        }
    }
}
