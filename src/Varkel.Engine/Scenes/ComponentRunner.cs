/*
 * Drives the per-frame calls from three lists: components waiting to start, and those that
 * override update or late update. Awoken and Enabled fill the lists, and the update passes skip
 * whatever RunStarts has not yet marked as started. Destroyed only raises a flag and leaves the
 * entries in place; Compact drops them later, so it must not run inside a pass, where indices
 * would shift.
 */
namespace Varkel.Engine.Scenes;

/// <summary>
/// Calls start, update and late update of the live components each frame. Components that
/// do not override update or late update are never visited for them.
/// </summary>
public sealed class ComponentRunner
{
    private readonly List<Component> startQueue = new();
    private readonly List<Component> updates = new();
    private readonly List<Component> lateUpdates = new();
    private bool needsCompaction;

    public int LiveCount { get; private set; }

    internal void Awoken(Component c)
    {
        LiveCount++;
        if (c.HasUpdate)
        {
            updates.Add(c);
        }

        if (c.HasLateUpdate)
        {
            lateUpdates.Add(c);
        }
    }

    internal void Enabled(Component c)
    {
        // Switched off and on before its start, a component is queued twice; RunStarts skips the
        // second entry.
        if (!c.started)
        {
            startQueue.Add(c);
        }
    }

    internal void Destroyed(Component c)
    {
        if (c.awoken)
        {
            LiveCount--;
            needsCompaction = true;
        }
    }

    internal void RunStarts()
    {
        if (startQueue.Count == 0)
        {
            return;
        }

        // Walks a copy, since a Start may enable more components; those wait in the emptied queue
        // for the next call.
        var batch = startQueue.ToArray();
        startQueue.Clear();
        foreach (var c in batch)
        {
            if (c.started || c.IsDestroyed)
            {
                continue;
            }

            if (!c.isActiveAndEnabled)
            {
                // Disabled before its first frame: it starts when enabled again.
                continue;
            }

            // Set before the call, so a Start that throws or toggles its own component does not
            // run again.
            c.started = true;
            SceneObject.Safe(c, LifePhase.Start);
        }
    }

    internal void RunUpdates()
    {
        // Fixed up front: with 5 entries, a component awoken during the pass lands at index 5 and
        // is first visited next pass.
        var count = updates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = updates[i];
            if (c.started && c.isActiveAndEnabled)
            {
                // Called directly, not through a delegate: a frame of updates allocates nothing.
                try
                {
                    c.CallUpdate();
                }
                catch (Exception ex)
                {
                    Report(c, "Update", ex);
                }
            }
        }
    }

    internal void RunLateUpdates()
    {
        var count = lateUpdates.Count;
        for (var i = 0; i < count; i++)
        {
            var c = lateUpdates[i];
            if (c.started && c.isActiveAndEnabled)
            {
                try
                {
                    c.CallLateUpdate();
                }
                catch (Exception ex)
                {
                    Report(c, "LateUpdate", ex);
                }
            }
        }
    }

    private static void Report(Component c, string phase, Exception ex) =>
        Varkel.Engine.Logging.GameLog.LogException($"[{c.GetType().Name}] {phase} failed. object-({c.gameObject.name})", ex);

    internal void Compact()
    {
        if (!needsCompaction)
        {
            return;
        }

        needsCompaction = false;
        // RemoveAll keeps the order of the survivors, so updates still run in the order of
        // awakening.
        updates.RemoveAll(c => c.IsDestroyed);
        lateUpdates.RemoveAll(c => c.IsDestroyed);
        startQueue.RemoveAll(c => c.IsDestroyed);
    }
}
