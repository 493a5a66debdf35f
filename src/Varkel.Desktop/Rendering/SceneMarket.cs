using Varkel.Engine.Scenes;
using Varkel.Game.Market;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The market's view objects under one scene object, as the renderer reads them: the ground, the
/// builds and the people with their view descriptions. The lists are gathered again when the
/// market's view says it changed (<see cref="MarketSceneView.version"/>); people are read every frame.
/// </summary>
internal sealed class SceneMarket
{
    private readonly SceneObject root;
    private readonly List<MarketBuildView> buildsField = new();
    private readonly List<MarketPersonView> peopleField = new();
    private int seenVersion = -1;
    private PersonView[] figures = [];

    public SceneMarket(SceneObject root)
    {
        this.root = root;
    }

    public MarketGroundView? ground { get; private set; }

    public IReadOnlyList<MarketBuildView> builds => buildsField;

    public int peopleCount => peopleField.Count;

    /// <summary>Grows when the ground or the builds changed since the last <see cref="Refresh"/>.</summary>
    public int version { get; private set; }

    /// <summary>What the layout mode shows this frame; null outside it.</summary>
    public LayoutDisplay? layout { get; set; }

    /// <summary>A build's look as the renderer draws it this frame.</summary>
    public BuildLook LookOf(MarketBuildView build) => BuildLook.Of(build) with { lifted = layout != null && ReferenceEquals(layout.held, build) };

    /// <summary>The market's name from its ground.</summary>
    public string title => ground?.title ?? string.Empty;

    /// <summary>Gathers the view objects again when they changed; true when they did.</summary>
    public bool Refresh()
    {
        var current = root.IsDestroyed ? -2 : root.GetComponent<MarketSceneView>()?.version ?? 0;
        if (current == seenVersion)
        {
            return false;
        }

        seenVersion = current;
        ground = root.IsDestroyed ? null : root.GetComponentInChildren<MarketGroundView>(true);
        buildsField.Clear();
        peopleField.Clear();
        if (!root.IsDestroyed)
        {
            buildsField.AddRange(root.GetComponentsInChildren<MarketBuildView>());
            peopleField.AddRange(root.GetComponentsInChildren<MarketPersonView>());
        }

        version++;
        return true;
    }

    /// <summary>The people as figures this frame (active ones only); the span stays valid until the next call.</summary>
    public ReadOnlySpan<PersonView> People()
    {
        if (figures.Length < peopleField.Count)
        {
            figures = new PersonView[peopleField.Count];
        }

        var n = 0;
        foreach (var p in peopleField)
        {
            if (!p.isActiveAndEnabled)
            {
                continue;
            }

            figures[n++] = new PersonView
            {
                position = p.transform.position,
                heading = p.heading,
                walkPhase = p.walkPhase,
                walking = p.walking,
                look = p.look,
                scale = p.scale,
                clothes = p.clothes ?? default,
                trousers = p.trousers ?? default,
            };
        }

        return figures.AsSpan(0, n);
    }
}
