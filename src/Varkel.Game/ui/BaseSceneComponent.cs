/*
 * Gives scene components a one-time creation step, cancellable async routines and delayed calls by
 * method name. Start runs the creation step through RunCreated, unless a subclass has called that
 * earlier. Each routine and each delayed call owns a cancellation source, kept in a collection
 * until it ends or is stopped. OnDestroy cancels both kinds, so an override must call the base
 * method.
 */
using System.Reflection;
using Varkel.Engine.Async;
using Varkel.Engine.Logging;
using Varkel.Engine.Scenes;

namespace Varkel.Game.UI;

/// <summary>A frame-stepped routine started by a scene component; stopping it cancels its token.</summary>
public sealed class SceneRoutine
{
    internal SceneRoutine(CancellationTokenSource source)
    {
        this.source = source;
    }

    internal CancellationTokenSource source { get; }

    /// <summary>
    /// Ends normally after StopRoutine when the routine answers with OperationCanceledException,
    /// since Run swallows it; other errors stay in the task.
    /// </summary>
    public Task task { get; internal set; } = Task.CompletedTask;
}

/// <summary>What every UI object offers as a scene component.</summary>
public interface ISceneComponent
{
    SceneObject gameObject { get; }

    Transform transform { get; }

    string name { get; }

    string tag { get; set; }

    T? GetComponent<T>()
        where T : class;

    Component? GetComponent(string typeName);

    T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class;

    void Invoke(string methodName, float time);

    void InvokeRepeating(string methodName, float time, float repeatRate);

    bool IsInvoking(string methodName);

    void CancelInvoke(string methodName);

    void CancelInvoke();

    SceneRoutine StartRoutine(Func<CancellationToken, Task> routine);

    void StopRoutine(SceneRoutine routine);

    void StopAllRoutines();
}

/// <summary>A component with a one-time creation step that runs before its first frame.</summary>
public class BaseSceneComponent : Component, ISceneComponent
{
    private readonly List<SceneRoutine> routines = new();
    /// <summary>
    /// One source per scheduled call under the exact method name, so the same method can be
    /// scheduled several times. A list may stay here empty after its calls end, which is why
    /// IsInvoking checks the count.
    /// </summary>
    private readonly Dictionary<string, List<CancellationTokenSource>> invokes = new(StringComparer.Ordinal);

    /// <summary>The creation step has run.</summary>
    public bool hasCreated { get; protected set; }

    public string tag { get; set; } = "Untagged";

    /// <summary>
    /// Compares only the component's run-time type, by short or full name; the name of a base class
    /// or interface finds nothing.
    /// </summary>
    public Component? GetComponent(string typeName) =>
        gameObject.Components.FirstOrDefault(c => !c.IsDestroyed && (c.GetType().Name == typeName || c.GetType().FullName == typeName));

    public T? GetComponentInChildren<T>(bool includeInactive = false)
        where T : class => gameObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Calls the named method of this component after the given seconds of game time.</summary>
    public void Invoke(string methodName, float time) => StartInvoke(methodName, time, null);

    /// <summary>Calls the named method after the given seconds, then every repeat interval.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate) => StartInvoke(methodName, time, repeatRate);

    public bool IsInvoking(string methodName) => invokes.TryGetValue(methodName, out var list) && list.Count > 0;

    public void CancelInvoke(string methodName)
    {
        if (invokes.Remove(methodName, out var list))
        {
            list.ForEach(s => s.Cancel());
        }
    }

    public void CancelInvoke()
    {
        foreach (var list in invokes.Values)
        {
            list.ForEach(s => s.Cancel());
        }

        invokes.Clear();
    }

    /// <summary>Starts a routine on the frame loop; it is cancelled when stopped or when the component is destroyed.</summary>
    public SceneRoutine StartRoutine(Func<CancellationToken, Task> routine)
    {
        var handle = new SceneRoutine(new CancellationTokenSource());
        // Added before Run starts: a routine that finishes without waiting removes its handle
        // inside Run, and adding it afterwards would leave a finished one listed.
        routines.Add(handle);
        handle.task = Run(handle, routine);
        handle.task.Forget($"[{GetType().Name}] routine");
        return handle;
    }

    public void StopRoutine(SceneRoutine routine)
    {
        // Remove succeeds once per handle, so stopping a finished or already stopped routine does
        // nothing. Cancelling only signals the token; the routine has to observe it.
        if (routines.Remove(routine))
        {
            routine.source.Cancel();
        }
    }

    public void StopAllRoutines()
    {
        // Walks a copy because StopRoutine removes from the list, which would break a live
        // enumeration.
        foreach (var routine in routines.ToArray())
        {
            StopRoutine(routine);
        }
    }

    /// <summary>The one-time creation step (bind buttons, look up children).</summary>
    protected virtual void OnCreated()
    {
    }

    /// <summary>Runs the creation step once.</summary>
    protected void RunCreated()
    {
        if (hasCreated)
        {
            return;
        }

        // Set before the step runs, so a nested call returns at once; a step that throws is not
        // retried.
        hasCreated = true;
        OnCreationStep();
    }

    /// <summary>What the creation step does; a view extends it to bind its animation first.</summary>
    protected virtual void OnCreationStep() => OnCreated();

    protected override void Start() => RunCreated();

    protected override void OnDestroy()
    {
        StopAllRoutines();
        CancelInvoke();
    }

    private async Task Run(SceneRoutine handle, Func<CancellationToken, Task> routine)
    {
        try
        {
            await routine(handle.source.Token);
        }
        catch (OperationCanceledException) when (handle.source.IsCancellationRequested)
        {
        }
        finally
        {
            routines.Remove(handle);
        }
    }

    private void StartInvoke(string methodName, float time, float? repeatRate)
    {
        // Finds only an overload without parameters, public or not. A private method declared in a
        // base class is not found from a derived type.
        var method = GetType().GetMethod(methodName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        if (method == null)
        {
            GameLog.LogError($"[{GetType().Name}] Invoke: method not found. method-({methodName})");
            return;
        }

        var source = new CancellationTokenSource();
        if (!invokes.TryGetValue(methodName, out var list))
        {
            invokes[methodName] = list = new List<CancellationTokenSource>();
        }

        list.Add(source);
        InvokeLoop(method, time, repeatRate, source, list).Forget($"[{GetType().Name}] Invoke");
    }

    /// <summary>
    /// With time 2 and repeatRate 0.5 the calls come at about 2, 2.5 and 3 seconds, each wait
    /// starting after the previous call returns. A null repeatRate gives one call. An exception
    /// from the method ends the loop and goes to Forget.
    /// </summary>
    private async Task InvokeLoop(MethodInfo method, float time, float? repeatRate, CancellationTokenSource source, List<CancellationTokenSource> list)
    {
        try
        {
            await host.Delay(time, source.Token);
            while (!source.IsCancellationRequested && !IsDestroyed)
            {
                method.Invoke(this, null);
                if (repeatRate == null)
                {
                    break;
                }

                // A negative interval counts as 0.
                await host.Delay(Math.Max(repeatRate.Value, 0f), source.Token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        finally
        {
            // Uses the list passed in, as CancelInvoke may have dropped it from the map and a
            // later Invoke made a new one. Without a cancel, IsInvoking is still true while a
            // one-shot's method runs.
            list.Remove(source);
        }
    }
}
