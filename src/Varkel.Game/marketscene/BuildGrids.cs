using System.Numerics;
using Varkel.Engine.Logging;
using Varkel.Engine.Mathematics;
using Varkel.Engine.Scenes;
using Varkel.Game.Launch;

namespace Varkel.Game.MarketScene;

/// <summary>
/// A flat mesh of grid lines centred on its node in the x–z plane: <see cref="width"/> by
/// <see cref="height"/> units with a line every <see cref="gridSize"/>, each line one quad, or
/// three (two end caps that keep their texture proportions and a middle) in end-cap mode, with
/// texture x counting whole dot repeats in dotted mode. It draws the grid over the market's
/// platform in the layout mode and the lines of the small grid under the focused build.
/// </summary>
public sealed class PlatformBuildGrids : Component
{
    /// <summary>Grid width in local units; a multiple of <see cref="gridSize"/>.</summary>
    public int width;

    /// <summary>Grid depth in local units; a multiple of <see cref="gridSize"/>.</summary>
    public int height;

    /// <summary>Spacing of the lines.</summary>
    public int gridSize = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;

    public float lineWidth = 0.12f;

    /// <summary>Length of each end cap (end-cap mode).</summary>
    public float endpointLength;

    /// <summary>Texture x at the inner edge of an end cap (end-cap mode).</summary>
    public float endpointUVX;

    /// <summary>End-cap mode: each line is a cap, a middle and a cap.</summary>
    public bool enableSudoku;

    /// <summary>Dotted mode: texture x along a line counts whole repeats of the dot pattern.</summary>
    public bool dottedLine;

    /// <summary>Dot repeats per unit of length in dotted mode.</summary>
    public float dottedLineLength = 1f;

    /// <summary>Receives the mesh; the one on this object when not set.</summary>
    public GridMeshFilter? meshFilter;

    /// <summary>An optional plane under the grid, scaled to it.</summary>
    public SceneObject? background;

#pragma warning disable IDE1006 // the build's write positions keep the names the game gives them
    private int verticeIdx;
    private int triangleIdx;
#pragma warning restore IDE1006
    private Vector3[] vertices = [];
    private int[] triangles = [];
    private Vector2[] uv = [];
    private readonly Vector3[] lineVertices = new Vector3[8];
    private readonly Vector2[] lineUV = new Vector2[8];
    private readonly int[] lineTriangles = new int[18];

    /// <summary>The mesh holder in use (the one on this object unless another is set).</summary>
    public GridMeshFilter filter => meshFilter ??= gameObject.GetComponent<GridMeshFilter>() ?? gameObject.AddComponent<GridMeshFilter>();

    /// <summary>Sets the size (local units) and builds the mesh again; the background follows it.</summary>
    public void SetSize(int width, int height)
    {
        this.width = width;
        this.height = height;
        GenerateMesh();
        if (background != null)
        {
            background.transform.localPosition = filter.transform.localPosition;
            background.transform.localScale = new Vector3(width, height, 1f);
        }
    }

    protected override void Start() => GenerateMesh();

    /// <summary>Builds the line mesh and hands it to the holder; a size that is not a whole number of lines keeps the old mesh.</summary>
    public void GenerateMesh()
    {
        if (gridSize <= 0 || width % gridSize != 0 || height % gridSize != 0)
        {
            GameLog.LogError("PlatformBuildGrids.GenerateMesh: grid size error.");
            return;
        }

        var cols = width / gridSize;
        var rows = height / gridSize;
        var lines = cols + rows + 2;
        var perVertex = enableSudoku ? 8 : 4;
        var perIndex = enableSudoku ? 18 : 6;
        vertices = new Vector3[lines * perVertex];
        uv = new Vector2[lines * perVertex];
        triangles = new int[lines * perIndex];
        verticeIdx = 0;
        triangleIdx = 0;
        var t = lineWidth / 2f;
        var w = width / 2f;
        var h = height / 2f;
        for (var i = 0; i <= rows; i++)
        {
            var z = -h + (i * gridSize);
            AddLine(new Vector2(-w - t, z - t), new Vector2(-w - t, z + t), new Vector2(w + t, z + t), new Vector2(w + t, z - t));
        }

        for (var i = 0; i <= cols; i++)
        {
            var x = -w + (i * gridSize);
            AddLine(new Vector2(x - t, h + t), new Vector2(x + t, h + t), new Vector2(x + t, -h - t), new Vector2(x - t, -h - t));
        }

        filter.mesh = new GridMesh { vertices = vertices, uv = uv, triangles = triangles };
    }

    /// <summary>One line from its corners (as x, z): a, b along one edge's start, c, d at the far end.</summary>
    private void AddLine(Vector2 a2, Vector2 b2, Vector2 c2, Vector2 d2)
    {
        var a = new Vector3(a2.X, 0f, a2.Y);
        var b = new Vector3(b2.X, 0f, b2.Y);
        var c = new Vector3(c2.X, 0f, c2.Y);
        var d = new Vector3(d2.X, 0f, d2.Y);
        if (!enableSudoku)
        {
            var l1 = dottedLine ? MathF.Round(Vector3.Distance(c, b) * dottedLineLength, MidpointRounding.ToEven) : 1f;
            var l2 = dottedLine ? MathF.Round(Vector3.Distance(d, a) * dottedLineLength, MidpointRounding.ToEven) : 1f;
            lineVertices[0] = a;
            lineVertices[1] = b;
            lineVertices[2] = c;
            lineVertices[3] = d;
            lineUV[0] = new Vector2(0f, 0f);
            lineUV[1] = new Vector2(0f, 1f);
            lineUV[2] = new Vector2(l1, 1f);
            lineUV[3] = new Vector2(l2, 0f);
            SetTriangles(0, 0, 1, 3);
            SetTriangles(1, 1, 2, 3);
            Append(4, 6);
            return;
        }

        // a b c d, then a' b' c' d' (4..7): the caps' inner corners.
        lineVertices[0] = a;
        lineVertices[1] = b;
        lineVertices[2] = c;
        lineVertices[3] = d;
        lineVertices[4] = a + (endpointLength * Direction(a, d));
        lineVertices[5] = b + (endpointLength * Direction(b, c));
        lineVertices[6] = c + (endpointLength * Direction(c, b));
        lineVertices[7] = d + (endpointLength * Direction(d, a));
        lineUV[0] = new Vector2(0f, 0f);
        lineUV[1] = new Vector2(0f, 1f);
        lineUV[2] = new Vector2(1f, 1f);
        lineUV[3] = new Vector2(1f, 0f);
        lineUV[4] = new Vector2(endpointUVX, 0f);
        lineUV[5] = new Vector2(endpointUVX, 1f);
        lineUV[6] = new Vector2(1f - endpointUVX, 1f);
        lineUV[7] = new Vector2(1f - endpointUVX, 0f);
        SetTriangles(0, 0, 1, 4);
        SetTriangles(1, 1, 5, 4);
        SetTriangles(2, 4, 5, 7);
        SetTriangles(3, 5, 6, 7);
        SetTriangles(4, 7, 6, 3);
        SetTriangles(5, 6, 2, 3);
        Append(8, 18);
    }

    private void SetTriangles(int triangle, int i0, int i1, int i2)
    {
        lineTriangles[triangle * 3] = i0;
        lineTriangles[(triangle * 3) + 1] = i1;
        lineTriangles[(triangle * 3) + 2] = i2;
    }

    private void Append(int vertexCount, int indexCount)
    {
        for (var i = 0; i < indexCount; i++)
        {
            triangles[triangleIdx + i] = verticeIdx + lineTriangles[i];
        }

        Array.Copy(lineVertices, 0, vertices, verticeIdx, vertexCount);
        Array.Copy(lineUV, 0, uv, verticeIdx, vertexCount);
        verticeIdx += vertexCount;
        triangleIdx += indexCount;
    }

    private static Vector3 Direction(Vector3 from, Vector3 to)
    {
        var d = to - from;
        var length = d.Length();
        return length < 0.00001f ? Vector3.Zero : d / length;
    }

    /// <summary>Spans the grid over the map's put area: the node on the area's middle, the size in units (a cell is three).</summary>
    public void SetArea(RectInt putAreaRect, Vector2Int mapOrigin)
    {
        const int s = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;
        var x = putAreaRect.x - mapOrigin.x;
        var y = putAreaRect.y - mapOrigin.y;
        transform.localPosition = new Vector3((x + (putAreaRect.width * 0.5f)) * s, 0f, (y + (putAreaRect.height * 0.5f)) * s);
        SetSize(putAreaRect.width * s, putAreaRect.height * s);
    }
}

/// <summary>
/// The small grid under the focused build: its lines (a <see cref="PlatformBuildGrids"/>) and one
/// tile per footprint cell, all in the normal look, or after a refused trial the offending cells
/// marked. It sits on the build's node, so it turns and moves with the build. Tiles are made from
/// the template as needed and reused: the list only grows, and the tiles a smaller build does not
/// need stay hidden.
/// </summary>
public sealed class BuildEntityGroundGrid : Component
{
    public PlatformBuildGrids? gridMesh;

    public GridRenderer? gridLineMeshRenderer;

    public GridMaterial gridLineNormalMat = GridMaterial.LineNormal;

    public GridMaterial gridLineWarnMat = GridMaterial.LineWarn;

    /// <summary>Makes one tile (one layout cell) under the given node.</summary>
    public Func<SceneObject, GridRenderer>? gridBackgroundTemplate;

    public GridMaterial gridBackgroundWarnDisableMat = GridMaterial.TileWarnDisable;

    public GridMaterial gridBackgroundWarnEnableMat = GridMaterial.TileWarnEnable;

    public GridMaterial gridBackgoundNormalMat = GridMaterial.TileNormal;

    /// <summary>The tiles made so far.</summary>
    public readonly List<GridRenderer> gridBackgroundList = new();

    /// <summary>Footprint size in cells.</summary>
    public Vector2Int size { get; private set; }

    /// <summary>The small grid with its line child and tile template, as the scene sets it up.</summary>
    public static BuildEntityGroundGrid Create(SceneObject gameObject)
    {
        var grid = gameObject.AddComponent<BuildEntityGroundGrid>();
        var lines = gameObject.CreateChild("GridLines");
        grid.gridMesh = lines.AddComponent<PlatformBuildGrids>();
        grid.gridMesh.lineWidth = 0.16f;
        grid.gridLineMeshRenderer = lines.AddComponent<GridRenderer>();
        grid.gridBackgroundTemplate = parent => parent.CreateChild("GridTile").AddComponent<GridRenderer>();
        return grid;
    }

    /// <summary>Sizes the grid to a footprint (in cells): lines over it, one normal tile per cell on the cell's middle.</summary>
    public void SetSize(int layoutWidth, int layoutHeight)
    {
        const int s = VKC.WORLD_LENGTH_2_MARKET_LAYOUT_FACTOR;
        var w = Math.Max(0, layoutWidth);
        var h = Math.Max(0, layoutHeight);
        size = new Vector2Int(w, h);
        gridMesh?.SetSize(w * s, h * s);
        SetLines(gridLineNormalMat);
        while (gridBackgroundTemplate != null && gridBackgroundList.Count < w * h)
        {
            gridBackgroundList.Add(gridBackgroundTemplate(gameObject));
        }

        foreach (var tile in gridBackgroundList)
        {
            tile.material = gridBackgoundNormalMat;
            tile.gameObject.SetActive(false);
        }

        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                var index = (y * w) + x;
                if (index >= gridBackgroundList.Count)
                {
                    return;
                }

                var tile = gridBackgroundList[index];
                var height = tile.transform.localPosition.Y;
                tile.transform.localPosition = new Vector3((-w * s / 2f) + ((x + 0.5f) * s), height, (-h * s / 2f) + ((y + 0.5f) * s));
                tile.gameObject.SetActive(true);
            }
        }
    }

    /// <summary>
    /// Lines in the warning look, the footprint's tiles free, and each listed footprint cell
    /// offending. A cell outside the footprint ends the list with an error line (a cell whose x is
    /// past the width counts as outside: it would otherwise mark a cell of the next row).
    /// </summary>
    public void EnableWarnState(IReadOnlyList<Vector2Int> warnPosList)
    {
        SetLines(gridLineWarnMat);
        var n = Math.Min(size.x * size.y, gridBackgroundList.Count);
        for (var i = 0; i < n; i++)
        {
            gridBackgroundList[i].material = gridBackgroundWarnDisableMat;
        }

        for (var i = 0; i < warnPosList.Count; i++)
        {
            var c = warnPosList[i];
            var index = (c.y * size.x) + c.x;
            if (c.x < 0 || c.x >= size.x || index < 0 || index >= n)
            {
                GameLog.LogError("[BuildEntityGroundGrid] SetGridState: invalid coord.");
                break;
            }

            gridBackgroundList[index].material = gridBackgroundWarnEnableMat;
        }
    }

    public void EnableNormalState()
    {
        SetLines(gridLineNormalMat);
        var n = Math.Min(size.x * size.y, gridBackgroundList.Count);
        for (var i = 0; i < n; i++)
        {
            gridBackgroundList[i].material = gridBackgoundNormalMat;
        }
    }

    private void SetLines(GridMaterial material)
    {
        if (gridLineMeshRenderer != null)
        {
            gridLineMeshRenderer.material = material;
        }
    }
}
