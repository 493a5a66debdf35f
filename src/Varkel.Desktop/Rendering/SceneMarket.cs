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
    private PlatformGridView? platformGridField;
    private BuildGridView? buildGridField;
    private int framesSinceGridSearch;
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

    /// <summary>The grid over the whole platform, while the layout mode shows it; else null.</summary>
    public PlatformGridView? platformGrid => platformGridField is { isActiveAndEnabled: true } g ? g : null;

    /// <summary>The grid under the selected build, while it is shown; else null.</summary>
    public BuildGridView? buildGrid => buildGridField is { isActiveAndEnabled: true } g ? g : null;

    /// <summary>A build's look as the renderer draws it this frame.</summary>
    public static BuildLook LookOf(MarketBuildView build) => BuildLook.Of(build);

    /// <summary>The market's name from its ground.</summary>
    public string title => ground?.title ?? string.Empty;

    /// <summary>Frames between two looks for grid views not found yet.</summary>
    public const int GridSearchEvery = 15;

    /// <summary>Gathers the view objects again when they changed; true when they did.</summary>
    public bool Refresh()
    {
        var current = root.IsDestroyed ? -2 : root.GetComponent<MarketSceneView>()?.version ?? 0;
        FindGrids(current != seenVersion);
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

    /// <summary>
    /// Finds the layout mode's grid views: under the market's object, else anywhere in its scene.
    /// Looked for again when the market changed, or now and then while one is missing.
    /// </summary>
    private void FindGrids(bool changed)
    {
        var missing = platformGridField is not { IsDestroyed: false } || buildGridField is not { IsDestroyed: false };
        if (!changed && (!missing || ++framesSinceGridSearch < GridSearchEvery))
        {
            return;
        }

        framesSinceGridSearch = 0;
        if (root.IsDestroyed)
        {
            platformGridField = null;
            buildGridField = null;
            return;
        }

        platformGridField = Find<PlatformGridView>();
        buildGridField = Find<BuildGridView>();
    }

    private T? Find<T>()
        where T : Component
    {
        if (root.GetComponentInChildren<T>(true) is { } mine)
        {
            return mine;
        }

        foreach (var other in root.scene.Roots)
        {
            if (!ReferenceEquals(other, root) && other.GetComponentInChildren<T>(true) is { } found)
            {
                return found;
            }
        }

        return null;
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
                state = FigurePose.Of(p.animationState),
            };
        }

        return figures.AsSpan(0, n);
    }
}
