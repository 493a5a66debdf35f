/*
 * Turns queued open and close commands into calls on the screens, with one asynchronous runner
 * that Update starts when commands are waiting. The runner takes a command, OpenUIHandle or
 * CloseUIHandle checks it and picks the method for its style, and that method combines the layer
 * rules, the showing or hiding of single panels and the choice of focus. Animated steps meet in
 * two shared wait lists: showing or hiding a panel adds it, its completion event removes it, and
 * WaitWhile polls until they are empty. Initialize must come first, since Update does nothing
 * without a control and the layer paths are made there.
 */
using Varkel.Engine.Async;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

/// <summary>
/// Carries out the open and close requests one at a time, in the order they were made: loads
/// a screen the first time it opens, switches screens by the layer rules and the requested
/// style, waits for show and hide animations where the style asks, keeps the back stacks and
/// the focused screen, and raises the control's events.
/// </summary>
public sealed class UIFlowCore : Component
{
    /// <summary>
    /// An entry lasts as long as the screen is loaded, whether open or closed; a closed screen is
    /// found here and shown again without a new load.
    /// </summary>
    private readonly Dictionary<string, int> uiName2IDDict = new(StringComparer.Ordinal);
    private readonly Dictionary<int, IBasePanelUI> uiDict = new();
    /// <summary>
    /// Open is not the same as visible: a screen hidden in the back stack of a recordPath layer
    /// stays in this set.
    /// </summary>
    private readonly HashSet<int> activeUISet = new();
    /// <summary>
    /// Ids of the open screens by layer, with the top at the end. The ids must also be in uiDict,
    /// because the lookups index it without a check.
    /// </summary>
    private readonly Dictionary<UILayerEnum, List<int>> uiPathDict = new();
    /// <summary>
    /// Panels whose animated hide has not reported its end; a panel hidden at once is not put here.
    /// </summary>
    private readonly List<IBasePanelUI> waitCloseUIList = new();
    private readonly List<IBasePanelUI> waitShowUIList = new();
    private readonly Queue<UIOptionCommand> optionQueue = new();
    /// <summary>
    /// Scratch list of ClearHigherLayers, refilled on each use.
    /// </summary>
    private readonly List<int> needCloseUIList = new();
    private UIFactoryModule? factoryModule;
    private IUITransitModule? transitModule;
    private UIControl? uiCtl;
    /// <summary>
    /// The panel that was told to drop the focus when it was hidden, while currentForceUI still
    /// names it. RefreshForce needs it to tell a focus that must be given back from one that was
    /// never lost.
    /// </summary>
    private IBasePanelUI? forceLostByHide;

    /// <summary>
    /// Keeps its last value when no open screen can take the focus.
    /// </summary>
    public string? currentForceUI { get; private set; }

    /// <summary>A command runner is active.</summary>
    public bool isBusy { get; private set; }

    /// <summary>Real seconds a switch waits for show and hide animations before it gives up on them.</summary>
    public double animationTimeoutSeconds { get; set; } = 10;

    /// <summary>
    /// Leaves out the command being carried out, which has already been dequeued.
    /// </summary>
    public int pendingCount => optionQueue.Count;

    /// <summary>The command being carried out, if any.</summary>
    public UIOptionCommand? currentCommand { get; private set; }

    /// <summary>
    /// The control's layers must be filled in before this call, because the path lists are made
    /// from them; a layer without a list counts as not configured.
    /// </summary>
    public void Initialize(UIControl uiCtl, UIFactoryModule factoryModule, IUITransitModule transitModule)
    {
        // On a repeated call the former module is unsubscribed first; otherwise the handler would
        // run twice for one unregistered factory if the module is the same.
        if (this.factoryModule != null)
        {
            this.factoryModule.unloadFactoryEvent -= OnUnloadFactoryCB;
        }

        this.uiCtl = uiCtl;
        this.factoryModule = factoryModule;
        this.transitModule = transitModule;
        uiDict.Clear();
        activeUISet.Clear();
        uiName2IDDict.Clear();
        uiPathDict.Clear();
        foreach (var layer in uiCtl.layerConfigs.Keys)
        {
            uiPathDict[layer] = new List<int>();
        }

        factoryModule.unloadFactoryEvent += OnUnloadFactoryCB;
    }

    /// <summary>
    /// Only stores the request. One made from inside a running command, such as from a screen's
    /// Show, waits until that command has ended.
    /// </summary>
    public void Enqueue(UIOptionCommand cmd) => optionQueue.Enqueue(cmd);

    // ---- queries ----------------------------------------------------------------------------

    public bool IsLoaded(string uiName) => uiName2IDDict.ContainsKey(uiName);

    /// <summary>
    /// Also true for a screen that is hidden in a back stack.
    /// </summary>
    public bool IsOpen(string uiName) => uiName2IDDict.TryGetValue(uiName, out var id) && activeUISet.Contains(id);

    public IBasePanelUI? GetPanel(string uiName) => uiName2IDDict.TryGetValue(uiName, out var id) && uiDict.TryGetValue(id, out var panel) ? panel : null;

    /// <summary>The open screens of a layer, oldest first; the last is the layer's top.</summary>
    public IReadOnlyList<string> GetLayerPath(UILayerEnum layer) =>
        uiPathDict.TryGetValue(layer, out var path) ? path.Select(id => uiDict[id].uiName).ToList() : [];

    /// <summary>The name of the layer's top screen, or null when none is open there (a look every frame may ask for, with nothing made).</summary>
    public string? GetLayerTop(UILayerEnum layer) =>
        uiPathDict.TryGetValue(layer, out var path) && path.Count > 0 ? uiDict[path[^1]].uiName : null;

    // ---- the runner ---------------------------------------------------------------------------

    protected override void Update()
    {
        // RunCommands sets isBusy before its first await, so a later frame cannot start a second
        // runner while one is at work.
        if (!isBusy && optionQueue.Count > 0 && uiCtl != null)
        {
            RunCommands().Forget("[UIFlowCore] runner");
        }
    }

    protected override void OnDestroy()
    {
        if (factoryModule != null)
        {
            factoryModule.unloadFactoryEvent -= OnUnloadFactoryCB;
        }
    }

    private async Task RunCommands()
    {
        isBusy = true;
        try
        {
            // Destruction is checked between commands; it does not break off one that is already
            // waiting.
            while (optionQueue.Count > 0 && !IsDestroyed)
            {
                var cmd = optionQueue.Dequeue();
                currentCommand = cmd;
                try
                {
                    if (cmd.openOrClose)
                    {
                        await OpenUIHandle(cmd.ui, cmd.parma, cmd.switchStyle);
                    }
                    else
                    {
                        await CloseUIHandle(cmd.ui, cmd.switchStyle);
                    }
                }
                catch (Exception ex)
                {
                    // A failed command must not hold up the ones behind it.
                    GameLog.LogException("[UIControl] " + (cmd.openOrClose ? "OpenUI" : "CloseUI") + ": failed. ui-(" + cmd.ui + ")", ex);
                    // OpenUIHandle does not empty the lists at its start, so panels left by the
                    // failed command would make the next one wait for them. The mask is lowered
                    // too, as the failed command may have raised it.
                    waitShowUIList.Clear();
                    waitCloseUIList.Clear();
                    uiCtl?.ChangeClickMaskState(false);
                }
                finally
                {
                    currentCommand = null;
                }
            }
        }
        finally
        {
            isBusy = false;
        }

        await host.NextFrame();
    }

    private async Task OpenUIHandle(string uiName, object? param, SwitchUIStyleEnum style)
    {
        var ctl = uiCtl!;
        if (ctl.developmentBuild)
        {
            GameLog.Log("[UIControl] [OpenUIHandle] [Befor]: " + uiName);
        }

        // A screen can be destroyed without passing through RemovePanelUI. Dropping its stale
        // records here lets the code below load it afresh.
        if (uiName2IDDict.TryGetValue(uiName, out var id) && IsGone(id))
        {
            Forget(uiName, id);
        }

        if (uiName2IDDict.TryGetValue(uiName, out id))
        {
            // A request for an open screen is dropped together with its parameter, even when the
            // screen is hidden in a back stack: with path [A, B] and A hidden, opening A changes
            // nothing.
            if (activeUISet.Contains(id))
            {
                return;
            }
        }
        else
        {
            if (!ctl.TryGetUIInfo(uiName, out var uiInfo))
            {
                GameLog.LogError("[UIControl] OpenUI: the screen is not registered. ui-(" + uiName + ")");
                return;
            }

            // Checked before the load, so that no panel is made for a layer that has no node to
            // hold it or no path to record it.
            if (!uiPathDict.ContainsKey(uiInfo.layer) || !ctl.TryGetLayerNode(uiInfo.layer, out var layerNode))
            {
                GameLog.LogError("[UIControl] OpenUI: ui layer is not configured. ui-(" + uiName + "), layer-(" + uiInfo.layer + ")");
                return;
            }

            var panel = await factoryModule!.LoadUIFromFactory(uiName, uiInfo, layerNode);
            if (panel == null)
            {
                return;
            }

            uiDict[panel.id] = panel;
            uiName2IDDict[panel.uiName] = panel.id;
            id = panel.id;
            if (activeUISet.Contains(id))
            {
                return;
            }
        }

        // Raised after the load and the checks, so the early returns above have no mask to lower.
        ctl.ChangeClickMaskState(true);
        // Alone has no case: a newly loaded screen stays inactive, as the factory module left it,
        // and is not recorded as open.
        switch (style)
        {
            case SwitchUIStyleEnum.None:
                OpenNone(id, param);
                break;
            case SwitchUIStyleEnum.Loading:
                await OpenLoading(id, param);
                break;
            case SwitchUIStyleEnum.Order:
                await OpenOrder(id, param);
                break;
            case SwitchUIStyleEnum.Synchro:
                await OpenSynchro(id, param);
                break;
        }

        // A panel left in a list at this point means that WaitWhile ran into its time limit.
        if (waitShowUIList.Count > 0)
        {
            GameLog.LogError("[UIControl] OpenUI: exit wait show ui.");
        }
        else if (waitCloseUIList.Count > 0)
        {
            GameLog.LogError("[UIControl] OpenUI: exit wait close ui.");
        }

        // Once a panel is off its list, a late completion report only unsubscribes the handler and
        // raises no event.
        waitShowUIList.Clear();
        waitCloseUIList.Clear();
        if (ctl.developmentBuild && uiDict.TryGetValue(id, out var shown))
        {
            GameLog.Log("[UIControl] [OpenUIHandle] [After]: " + shown.uiName);
        }

        ctl.ChangeClickMaskState(false);
        // Leaves a frame between this switch and the next command; requests that returned early
        // above do not take it.
        await host.NextFrame();
    }

    private async Task CloseUIHandle(string uiName, SwitchUIStyleEnum style)
    {
        var ctl = uiCtl!;
        if (ctl.developmentBuild)
        {
            GameLog.Log("[UIControl] [Close] [Befor]: " + uiName);
        }

        if (!uiName2IDDict.TryGetValue(uiName, out var id) || !activeUISet.Contains(id))
        {
            return;
        }

        if (IsGone(id))
        {
            Forget(uiName, id);
            return;
        }

        var panel = uiDict[id];
        var layerInfo = LayerOf(panel);
        // The last open screen of a singleton FullScreen layer cannot be closed by request, so the
        // layer is not left empty. With path [A] the request ends here; with [A, B] closing B goes
        // on and brings A back.
        if (layerInfo.singleton && layerInfo.layerName == UILayerEnum.FullScreen && uiPathDict[layerInfo.layerName].Count < 2)
        {
            return;
        }

        ctl.ChangeClickMaskState(true);
        waitCloseUIList.Clear();
        waitShowUIList.Clear();
        switch (style)
        {
            case SwitchUIStyleEnum.None:
                CloseNone(id);
                break;
            case SwitchUIStyleEnum.Loading:
                await CloseLoading(id);
                break;
            case SwitchUIStyleEnum.Order:
                await CloseOrder(id);
                break;
            case SwitchUIStyleEnum.Synchro:
                await CloseSynchro(id);
                break;
        }

        // The close styles do not choose the focus themselves, unlike the open ones, so it is done
        // here once the switch has ended.
        RefreshForce();
        if (waitShowUIList.Count > 0)
        {
            GameLog.LogError("[UIControl] CloseUI: exit wait show ui.");
        }
        else if (waitCloseUIList.Count > 0)
        {
            GameLog.LogError("[UIControl] CloseUI: exit wait close ui.");
        }

        waitShowUIList.Clear();
        waitCloseUIList.Clear();
        if (ctl.developmentBuild)
        {
            GameLog.Log("[UIControl] [Close] [After]: " + panel.uiName);
        }

        ctl.ChangeClickMaskState(false);
        await host.NextFrame();
    }

    // ---- style steps ----------------------------------------------------------------------------

    private void OpenNone(int id, object? param)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        // Must come before ShowPanel, which adds the new id to the layer's path: in a singleton
        // layer MakeRoom hides or closes all ids on that path and would take the new screen with
        // them.
        MakeRoom(LayerOf(panel), true);
        ShowPanel(id, param, true, false);
        RefreshForce();
    }

    private async Task OpenLoading(int id, object? param)
    {
        // The switch starts only after the transition screen is open, so the instant changes
        // happen behind it.
        await transitModule!.OpenTransit(UIConstant.Loading, null);
        try
        {
            OpenNone(id, param);
        }
        finally
        {
            // Whatever happened behind it, the transition screen goes away again.
            transitModule.CloseTransit();
        }

        RefreshForce();
    }

    private async Task OpenOrder(int id, object? param)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        MakeRoom(LayerOf(panel), false);
        // This wait between hiding and showing is what sets Order apart; OpenSynchro starts both
        // and then waits for them together.
        await WaitWhile(waitCloseUIList);
        ShowPanel(id, param, false, false);
        await WaitWhile(waitShowUIList);
        RefreshForce();
    }

    private async Task OpenSynchro(int id, object? param)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        MakeRoom(LayerOf(panel), false);
        ShowPanel(id, param, false, false);
        await WaitWhile(waitShowUIList, waitCloseUIList);
        RefreshForce();
    }

    private void CloseNone(int id)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        var layerInfo = LayerOf(panel);
        // Must be read before CleanUp, which removes the id from the path; afterwards the answer
        // would be false even for the former top.
        var isLayerTop = IsLayerTop(id, layerInfo);
        CleanUp(id, layerInfo, isLayerTop, true);
        ShowLayerTop(layerInfo, isLayerTop, true);
    }

    private async Task CloseLoading(int id)
    {
        await transitModule!.OpenTransit(UIConstant.Loading, null);
        try
        {
            CloseNone(id);
        }
        finally
        {
            transitModule.CloseTransit();
        }
    }

    private async Task CloseOrder(int id)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        var layerInfo = LayerOf(panel);
        var isLayerTop = IsLayerTop(id, layerInfo);
        CleanUp(id, layerInfo, isLayerTop, false);
        // The screen beneath is brought back only after the closing ones have finished or the time
        // limit has passed.
        await WaitWhile(waitCloseUIList);
        ShowLayerTop(layerInfo, isLayerTop, false);
        await WaitWhile(waitShowUIList);
    }

    private async Task CloseSynchro(int id)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        var layerInfo = LayerOf(panel);
        var isLayerTop = IsLayerTop(id, layerInfo);
        CleanUp(id, layerInfo, isLayerTop, false);
        ShowLayerTop(layerInfo, isLayerTop, false);
        await WaitWhile(waitShowUIList, waitCloseUIList);
    }

    /// <summary>Waits a frame at a time while any list holds a panel; checks first, so no animation means no wait.</summary>
    private async Task WaitWhile(List<IBasePanelUI> first, List<IBasePanelUI>? second = null)
    {
        // The limit counts anew for each call, so an Order switch with the default 10 seconds can
        // wait up to about 20 in its two waits.
        var deadline = host.Time.realtimeSinceStartup + animationTimeoutSeconds;
        while (true)
        {
            // A destroyed panel may never report its end, so it is dropped here instead of holding
            // up the command. The cast requires the listed panels to be components.
            first.RemoveAll(p => ((Component)p).IsDestroyed);
            second?.RemoveAll(p => ((Component)p).IsDestroyed);
            if (first.Count == 0 && (second == null || second.Count == 0))
            {
                return;
            }

            if (host.Time.realtimeSinceStartup >= deadline)
            {
                // A view that never reports the end of its animation: the command gives up and reports it.
                return;
            }

            await host.NextFrame();
        }
    }

    // ---- layer rules -------------------------------------------------------------------------------

    private void MakeRoom(UILayerInfo layerInfo, bool shutAnim)
    {
        ClearHigherLayers(layerInfo, shutAnim);
        if (!layerInfo.singleton)
        {
            return;
        }

        var path = uiPathDict[layerInfo.layerName];
        // With a back stack the old screens stay on the path and in the active set, so that
        // ShowLayerTop can bring them back later.
        if (layerInfo.recordPath)
        {
            foreach (var id in path.ToArray())
            {
                HidePanel(id, shutAnim);
            }

            return;
        }

        // Works on a copy because ClosePanel removes ids from the path; the newest screen goes
        // first.
        var ids = path.ToArray();
        for (var i = ids.Length - 1; i >= 0; i--)
        {
            ClosePanel(ids[i], shutAnim);
        }
    }

    private void ClearHigherLayers(UILayerInfo curLayerInfo, bool shutAnim)
    {
        if (curLayerInfo.alone)
        {
            return;
        }

        needCloseUIList.Clear();
        foreach (var layer in uiCtl!.uiLayerConfigs)
        {
            // With layers at orders 1, 3 and 4, the last one alone, a switch at order 1 closes the
            // screens at 3 and leaves those at 1 and 4.
            if (layer.order > curLayerInfo.order && !layer.alone && uiPathDict.TryGetValue(layer.layerName, out var path))
            {
                needCloseUIList.AddRange(path);
            }
        }

        // The copy is needed because closing raises the control's hide event, and a handler that
        // reaches RemovePanelUI would refill the shared list during the loop.
        foreach (var id in needCloseUIList.ToArray())
        {
            ClosePanel(id, shutAnim);
        }
    }

    private void CleanUp(int id, UILayerInfo layerInfo, bool isLayerTop, bool shutAnim)
    {
        if (!layerInfo.singleton)
        {
            // With path [A, B], closing B also closes the higher layers, while closing A leaves
            // them open.
            if (isLayerTop)
            {
                ClearHigherLayers(layerInfo, shutAnim);
            }

            ClosePanel(id, shutAnim);
            return;
        }

        ClosePanel(id, shutAnim);
        if (isLayerTop)
        {
            ClearHigherLayers(layerInfo, shutAnim);
        }
    }

    private void ShowLayerTop(UILayerInfo layerInfo, bool isLayerTop, bool shutAnim)
    {
        var path = uiPathDict[layerInfo.layerName];
        // The closed screen is already off the path, so the last entry is the one before it: [A,
        // B] without B shows A again. Layers that are not singleton need no such step, as their
        // screens are not hidden to make room.
        if (layerInfo.singleton && isLayerTop && path.Count > 0)
        {
            ShowPanel(path[^1], null, shutAnim, true);
        }
    }

    private bool IsLayerTop(int id, UILayerInfo layerInfo)
    {
        var path = uiPathDict[layerInfo.layerName];
        return path.Count > 0 && path[^1] == id;
    }

    // ---- one panel ---------------------------------------------------------------------------------

    private void ShowPanel(int id, object? param, bool shutAnim, bool reshow)
    {
        if (!uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        activeUISet.Add(id);
        // A screen coming back is still on the path. Adding it again would leave a stale entry,
        // since closing removes one occurrence.
        if (!reshow)
        {
            uiPathDict[panel.uiInfo.layer].Add(id);
        }

        // An object that is already active gets no new data, no show event and no wait.
        if (panel.gameObject.activeSelf)
        {
            return;
        }

        // Data is set before Show so that the screen has it when it appears; one coming back keeps
        // the data it had.
        if (!reshow)
        {
            Safe(panel, "SetData", () => panel.SetData(param));
        }

        if (shutAnim)
        {
            Safe(panel, "Show", () => panel.Show(true));
            uiCtl!.TriggerOnShowUIEvent(panel.uiName);
        }
        else
        {
            // Listed and subscribed before Show, because a screen may report completion from
            // inside that call, and the handler must then find it in the list.
            waitShowUIList.Add(panel);
            panel.onShowCompleteEvent += OnPanelShowComplete;
            if (!Safe(panel, "Show", () => panel.Show(false)))
            {
                // It will not report the end of a show that failed: it counts as shown.
                OnPanelShowComplete(panel);
            }
        }

        UINodeOrder.SetAsLastSibling(panel.gameObject);
    }

    private void OnPanelShowComplete(IBaseUI ui)
    {
        // Subscribed anew for each animated show, so it must be removed here or the handlers would
        // pile up.
        ui.onShowCompleteEvent -= OnPanelShowComplete;
        if (ui is IBasePanelUI panel && waitShowUIList.Remove(panel))
        {
            uiCtl!.TriggerOnShowUIEvent(panel.uiName);
        }
    }

    private void HidePanel(int id, bool shutAnim)
    {
        // A screen already hidden in a back stack is skipped, so closing it raises no second hide
        // event and adds no wait.
        if (!activeUISet.Contains(id) || !uiDict.TryGetValue(id, out var panel) || !panel.gameObject.activeSelf)
        {
            return;
        }

        if (panel.uiName == currentForceUI)
        {
            Safe(panel, "SetForce", () => panel.SetForce(false));
            // Example: A has the focus and is hidden by B, which cannot take it. RefreshForce
            // still picks A, but A is inactive, so nothing happens. When B closes and A is shown
            // again, A gets SetForce(true) without a change event, as the name never changed.
            forceLostByHide = panel;
        }

        if (!shutAnim)
        {
            panel.onHideCompleteEvent += OnPanelHideComplete;
            waitCloseUIList.Add(panel);
        }

        if (!Safe(panel, "Hide", () => panel.Hide(shutAnim)))
        {
            // A hide that failed half-way: the screen goes inactive and counts as hidden.
            panel.gameObject.SetActive(false);
            if (!shutAnim)
            {
                // No report will come from the failed hide, so the completion is made by hand to
                // clear the wait list and raise the event.
                OnPanelHideComplete(panel);
                return;
            }
        }

        // An instant hide has no completion handler, so its event is raised here; an animated one
        // raises it in OnPanelHideComplete.
        if (shutAnim)
        {
            uiCtl!.TriggerOnHideUIEvent(panel.uiName);
        }
    }

    private void OnPanelHideComplete(IBaseUI ui)
    {
        ui.onHideCompleteEvent -= OnPanelHideComplete;
        if (ui is IBasePanelUI panel && waitCloseUIList.Remove(panel))
        {
            uiCtl!.TriggerOnHideUIEvent(panel.uiName);
        }
    }

    private void ClosePanel(int id, bool shutAnim)
    {
        if (!activeUISet.Contains(id) || !uiDict.TryGetValue(id, out var panel))
        {
            return;
        }

        // Must come before the id leaves the active set, or HidePanel would return at once. With
        // animation the screen counts as closed from here on, though it is still fading from view,
        // and it stays loaded.
        HidePanel(id, shutAnim);
        activeUISet.Remove(id);
        uiPathDict[panel.uiInfo.layer].Remove(id);
    }

    private void RefreshForce()
    {
        IBasePanelUI? candidate = null;
        var layers = uiCtl!.uiLayerConfigs;
        // Looks from the highest layer down and from the newest screen to the oldest, so the first
        // match is the topmost open screen that can take the focus.
        for (var l = layers.Count - 1; l >= 0 && candidate == null; l--)
        {
            if (!uiPathDict.TryGetValue(layers[l].layerName, out var path))
            {
                continue;
            }

            for (var i = path.Count - 1; i >= 0; i--)
            {
                var panel = uiDict[path[i]];
                if (panel.uiInfo.canForce)
                {
                    candidate = panel;
                    break;
                }
            }
        }

        if (candidate == null)
        {
            return;
        }

        if (candidate.uiName != currentForceUI)
        {
            // Set before the screen and the listeners are called, so that they already read the
            // new name here.
            currentForceUI = candidate.uiName;
            forceLostByHide = null;
            Safe(candidate, "SetForce", () => candidate.SetForce(true));
            uiCtl.TriggerOnChangeForceEvent(candidate.uiName);
        }
        else if (ReferenceEquals(forceLostByHide, candidate) && candidate.gameObject.activeSelf)
        {
            // Back on screen after a stay in a back stack: it holds the focus again.
            forceLostByHide = null;
            Safe(candidate, "SetForce", () => candidate.SetForce(true));
        }
    }

    // ---- unloading ---------------------------------------------------------------------------------

    private void OnUnloadFactoryCB(IUIFactory factory)
    {
        // The module raises its event before it forgets the factory's names, so
        // UnloadUIFromFactory can still find the owner.
        foreach (var uiName in factory.GetLoadPanelUIList().ToArray())
        {
            RemovePanelUI(uiName);
        }
    }

    /// <summary>Closes (at once) and unloads a loaded screen.</summary>
    public void RemovePanelUI(string uiName)
    {
        // Runs at once and not through the queue, so it can fall in the middle of a command that
        // is waiting for this very panel.
        if (!uiName2IDDict.TryGetValue(uiName, out var id))
        {
            return;
        }

        if (uiDict.TryGetValue(id, out var panel) && !IsGone(id))
        {
            if (activeUISet.Contains(id))
            {
                // CloseNone also closes higher layers or brings back the screen beneath where the
                // layer rules ask for it, and it skips the FullScreen check of CloseUIHandle.
                CloseNone(id);
            }

            waitShowUIList.Remove(panel);
            waitCloseUIList.Remove(panel);
            factoryModule?.UnloadUIFromFactory(panel);
        }

        Forget(uiName, id);
    }

    /// <summary>Runs a screen's own step; a failure is logged and the switch goes on.</summary>
    private static bool Safe(IBasePanelUI panel, string step, Action action)
    {
        try
        {
            action();
            return true;
        }
        catch (Exception ex)
        {
            GameLog.LogException("[UIControl] " + step + ": the screen failed. ui-(" + panel.uiName + ")", ex);
            // For Show and Hide, false tells the caller to do the completion step itself.
            return false;
        }
    }

    /// <summary>
    /// Covers a missing record, a panel that is not a component and one that has been destroyed.
    /// </summary>
    private bool IsGone(int id) => !uiDict.TryGetValue(id, out var panel) || panel is not Component component || component.IsDestroyed;

    private void Forget(string uiName, int id)
    {
        if (uiDict.TryGetValue(id, out var panel))
        {
            waitShowUIList.Remove(panel);
            waitCloseUIList.Remove(panel);
            if (ReferenceEquals(forceLostByHide, panel))
            {
                forceLostByHide = null;
            }

            // The id must leave the path as well as uiDict, because RefreshForce and the layer
            // queries would throw on an id without a panel.
            if (uiPathDict.TryGetValue(panel.uiInfo.layer, out var path))
            {
                path.Remove(id);
            }
        }

        activeUISet.Remove(id);
        uiDict.Remove(id);
        uiName2IDDict.Remove(uiName);
    }

    /// <summary>
    /// Inside a command the exception ends up in RunCommands, which logs it and goes on with the
    /// next one.
    /// </summary>
    private UILayerInfo LayerOf(IBasePanelUI panel) => uiCtl!.TryGetLayer(panel.uiInfo.layer, out var info)
        ? info
        : throw new InvalidOperationException("[UIControl] ui layer is not configured. ui-(" + panel.uiName + "), layer-(" + panel.uiInfo.layer + ")");
}
