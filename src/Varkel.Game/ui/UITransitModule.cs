/*
 * Runs transition screens through a cycle of states: None, FadeIn, Waiting, FadeOut and back to
 * None. Init must come first, as it makes the screens from their templates and files them by
 * uiName. OpenTransit then starts a show and polls once a frame, while the screens' completion
 * events move the state on. A screen stays in Waiting until CloseTransit hides it, and only the
 * end of that hide lets the next OpenTransit begin.
 */
using Varkel.Engine.Composition;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

public enum TransitState
{
    None = 0,
    FadeIn = 1,
    Waiting = 2,
    FadeOut = 3,
}

public interface IUITransitModule
{
    /// <summary>Shows the named transition screen; completes when it is fully shown.</summary>
    Task OpenTransit(string uiName, object? param);

    void CloseTransit();

    void SetTransitProgress(float value);
}

/// <summary>Shows one full-screen transition screen at a time above everything else.</summary>
public sealed class UITransitModule : Component, IUITransitModule
{
    private readonly Dictionary<string, IBaseTransitUI> transitDict = new(StringComparer.Ordinal);
    private DiContext? container;

    /// <summary>Template keys of the transition screens, set in the scene.</summary>
    public List<string> transitTemplates { get; set; } = new();

    public TransitState currentState { get; private set; }

    public IBaseTransitUI? curTransitUI { get; private set; }

    public bool canTransit => currentState == TransitState.None;

    public bool isWaiting => currentState == TransitState.Waiting;

    public IReadOnlyDictionary<string, IBaseTransitUI> transits => transitDict;

    /// <summary>
    /// Call this before Init if the screens are to be made through the container; without one, or
    /// with a disposed one, Init falls back to the host's templates.
    /// </summary>
    public void InitDP(DiContext container) => this.container = container;

    public void Init(SceneObject tranNode)
    {
        transitDict.Clear();
        foreach (var template in transitTemplates)
        {
            SceneObject obj;
            try
            {
                obj = container != null && !container.isDisposed ? container.InstantiateTemplate(template, tranNode) : host.Templates.Instantiate(template, tranNode);
            }
            catch (Exception ex)
            {
                GameLog.LogException("[UITransitModule] Init: cannot make transition screen. template-(" + template + ")", ex);
                // A template that fails is logged and skipped, so one bad entry does not cost the
                // other screens.
                continue;
            }

            var transit = obj.GetComponent<IBaseTransitUI>();
            if (transit == null)
            {
                GameLog.LogError("[UITransitModule] Init: template has no transition screen. template-(" + template + ")");
                SceneObject.Destroy(obj);
                continue;
            }

            obj.SetActive(false);
            // Keyed by the screen's own uiName, not by the template key. If two templates give the
            // same name, the later one takes the entry.
            transitDict[transit.uiName] = transit;
        }

        currentState = TransitState.None;
        curTransitUI = null;
    }

    public async Task OpenTransit(string uiName, object? param)
    {
        // Queues behind a running transition. No await lies between leaving this loop and entering
        // FadeIn, so of two callers resumed one after the other, the second sees FadeIn and goes
        // on waiting.
        while (currentState != TransitState.None)
        {
            await host.NextFrame();
        }

        if (!transitDict.TryGetValue(uiName, out var transit))
        {
            // Nothing to show: the switch goes on without a transition rather than waiting forever.
            GameLog.LogError("[UITransitModule] OpenTransit: not found transition screen. ui-(" + uiName + ")");
            return;
        }

        curTransitUI = transit;
        ChangeState(TransitState.FadeIn);
        transit.SetData(param);
        // Subscribed before Show, so a show that completes inside the call is not missed.
        transit.onShowCompleteEvent += OnShowComplete;
        UINodeOrder.SetAsLastSibling(transit.gameObject);
        transit.Show(false);
        // The second test ends the wait when CloseTransit cuts the fade-in short: Waiting is then
        // never reached, but OnHideComplete clears curTransitUI.
        while (currentState != TransitState.Waiting && ReferenceEquals(curTransitUI, transit))
        {
            await host.NextFrame();
        }
    }

    public void CloseTransit()
    {
        var transit = curTransitUI;
        if (transit == null)
        {
            return;
        }

        // Still subscribed if the fade-in has not finished; removing it keeps a late show event
        // from turning FadeOut back into Waiting.
        transit.onShowCompleteEvent -= OnShowComplete;
        ChangeState(TransitState.FadeOut);
        transit.onHideCompleteEvent += OnHideComplete;
        transit.Hide(false);
    }

    public void SetTransitProgress(float value) => curTransitUI?.SetProgress(value);

    private void OnShowComplete(IBaseUI ui)
    {
        ui.onShowCompleteEvent -= OnShowComplete;
        if (!ReferenceEquals(ui, curTransitUI))
        {
            return;
        }

        ChangeState(TransitState.Waiting);
    }

    private void OnHideComplete(IBaseUI ui)
    {
        ui.onHideCompleteEvent -= OnHideComplete;
        // An event from a screen that is no longer current must not reset the state of the one
        // that is.
        if (!ReferenceEquals(ui, curTransitUI))
        {
            return;
        }

        ChangeState(TransitState.None);
        curTransitUI = null;
    }

    private void ChangeState(TransitState state)
    {
        if (currentState != state)
        {
            currentState = state;
        }
    }
}
