using Varkel.Engine.Scenes;
using Varkel.Game.Entities;
using Varkel.Game.MarketScene;

namespace Varkel.Desktop.Rendering;

/// <summary>
/// The market's view objects under one scene object, as the renderer reads them: the ground, the
/// builds and the people with their view descriptions. The lists are gathered again when the
/// market's view says it changed (<see cref="MarketSceneView.version"/>); people are read every frame.
/// People are the person views (<see cref="MarketPersonView"/>) and the role views
/// (<see cref="RoleEntityView"/>, posed by the state their animation plays): those under the role
/// factory and under builds other than stalls (a fixed building's keeper, out while it is open)
/// are looked up every frame, as people come and go there; others when the market changed. A
/// stall's keeper is drawn with its stall (<see cref="KeeperOf"/>).
/// </summary>
internal sealed class SceneMarket
{
    private readonly SceneObject root;
    private readonly List<MarketBuildView> buildsField = new();
    private readonly List<MarketPersonView> peopleField = new();
    private readonly List<RoleEntityView> rolesField = new();
    private readonly List<RoleEntityView> allRoles = new();
    private SceneObject? roleFactory;
    private int seenVersion = -1;
    private PlatformBuildGrids? platformGridField;
    private BuildEntityGroundGrid? buildGridField;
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
    public PlatformBuildGrids? platformGrid => platformGridField is { isActiveAndEnabled: true } g ? g : null;

    /// <summary>The grid under the selected build, while it is shown; else null.</summary>
    public BuildEntityGroundGrid? buildGrid => buildGridField is { isActiveAndEnabled: true } g ? g : null;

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
        rolesField.Clear();
        roleFactory = null;
        if (!root.IsDestroyed)
        {
            // Into lists kept from one gathering to the next: customers coming and going bring the
            // market's version on every few seconds, and a crowd's lists are thousands long.
            root.GetComponentsInChildren(buildsField);
            root.GetComponentsInChildren(peopleField);
            roleFactory = root.GetComponentInChildren<RoleEntityViewFactory>(true)?.gameObject;
            root.GetComponentsInChildren(allRoles, true);
            for (var i = 0; i < allRoles.Count; i++)
            {
                var role = allRoles[i];
                if (role.gameObject.parent != roleFactory && IsFree(role))
                {
                    rolesField.Add(role);
                }
            }

            allRoles.Clear();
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

        // The platform's grid is the one with a look of its own; the small grid's lines belong to the ground grid.
        buildGridField = Find<BuildEntityGroundGrid>();
        platformGridField = FindPlatformGrid();
    }

    private PlatformBuildGrids? FindPlatformGrid()
    {
        var roots = root.scene.Roots;
        for (var i = -1; i < roots.Count; i++)
        {
            var under = i < 0 ? root : roots[i];
            if (i >= 0 && ReferenceEquals(under, root))
            {
                continue;
            }

            if (PlatformGridUnder(under) is { } grids)
            {
                return grids;
            }
        }

        return null;
    }

    // Walked by hand rather than gathered into a list: the search runs every few frames while the grid is missing.
    private static PlatformBuildGrids? PlatformGridUnder(SceneObject node)
    {
        if (node.GetComponent<PlatformBuildGrids>() is { } grids && node.GetComponent<GridRenderer>() != null && node.parent?.GetComponent<BuildEntityGroundGrid>() == null)
        {
            return grids;
        }

        var children = node.Children;
        for (var i = 0; i < children.Count; i++)
        {
            if (PlatformGridUnder(children[i]) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    private T? Find<T>()
        where T : Component
    {
        if (root.GetComponentInChildren<T>(true) is { } mine)
        {
            return mine;
        }

        var roots = root.scene.Roots;
        for (var i = 0; i < roots.Count; i++)
        {
            var other = roots[i];
            if (!ReferenceEquals(other, root) && other.GetComponentInChildren<T>(true) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A role view gathered when the market changed: not under a build (the renderer draws a build's
    /// keeper with its build) and not on or under an object with a person view (a customer's look,
    /// drawn by that person view).
    /// </summary>
    private static bool IsFree(RoleEntityView role) =>
        role.gameObject.GetComponentInParent<MarketPersonView>() == null && role.gameObject.GetComponentInParent<MarketBuildView>() == null;

    /// <summary>The role view of a build's keeper, or null.</summary>
    public static RoleEntityView? KeeperOf(MarketBuildView build) =>
        build.IsDestroyed ? null : build.gameObject.GetComponentInChildren<RoleEntityView>(true);

    /// <summary>How a role view stands this frame: the pose of its animation's state, walking in its idle state's walk.</summary>
    public static FigureState StateOf(RoleEntityView? role) =>
        role is { isActiveAndEnabled: true, manAnimation: { } animation } ? FigurePose.Of(animation.currentState) : FigureState.Idle;

    /// <summary>Steps a second of a role view's walk (its animation says walking, not how far).</summary>
    public const float RoleStepsPerSecond = 8f;

    /// <summary>The people as figures this frame (active ones only, role views at <paramref name="time"/> seconds); the span stays valid until the next call.</summary>
    public ReadOnlySpan<PersonView> People(float time = 0f)
    {
        var most = peopleField.Count + rolesField.Count + (roleFactory is { IsDestroyed: false } f ? f.Children.Count : 0);
        if (figures.Length < most)
        {
            figures = new PersonView[Math.Max(most, figures.Length * 2)];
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

        foreach (var role in rolesField)
        {
            AddRole(role, time, ref n);
        }

        if (roleFactory is { IsDestroyed: false } factory)
        {
            var children = factory.Children;
            for (var i = 0; i < children.Count; i++)
            {
                if (children[i].GetComponent<RoleEntityView>() is { } role && IsFreeChild(role))
                {
                    AddRole(role, time, ref n);
                }
            }
        }

        return figures.AsSpan(0, n);
    }

    /// <summary>A role view looked up every frame: drawn unless a person view draws it.</summary>
    private static bool IsFreeChild(RoleEntityView role) => role.gameObject.GetComponentInParent<MarketPersonView>() == null;

    private void AddRole(RoleEntityView role, float time, ref int n)
    {
        if (!role.isActiveAndEnabled || n >= figures.Length)
        {
            return;
        }

        var t = role.transform;
        var forward = t.forward;
        var walking = role.manAnimation is { hasWalk: true } ? 1f : 0f;
        figures[n++] = new PersonView
        {
            position = t.position,
            heading = MathF.Atan2(forward.X, forward.Z),
            walkPhase = (time * RoleStepsPerSecond) + (t.gameObject.instanceId * 2.4f),
            walking = walking,
            look = MarketSceneView.StableStyle(role.roleTemplateId),
            scale = 1f,
            state = StateOf(role),
        };
    }
}
