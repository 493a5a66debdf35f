using System.Numerics;
using Varkel.Engine.Scenes;

namespace Varkel.Game.MarketScene;

/// <summary>A mesh of flat grid lines in its node's space: positions, texture coordinates and triangles (three indices each).</summary>
public sealed class GridMesh
{
    public Vector3[] vertices = [];

    public Vector2[] uv = [];

    public int[] triangles = [];
}

/// <summary>Holds the mesh the window draws for its object; <see cref="version"/> grows whenever the mesh is replaced.</summary>
public sealed class GridMeshFilter : Component
{
    private GridMesh? meshField;

    public GridMesh? mesh
    {
        get => meshField;
        set
        {
            meshField = value;
            version++;
        }
    }

    public int version { get; private set; }
}

/// <summary>The looks of the layout grids' lines and tiles (the window gives each its colour).</summary>
public enum GridMaterial : byte
{
    /// <summary>Lines of a placement that is fine.</summary>
    LineNormal = 0,

    /// <summary>Lines after a refused trial.</summary>
    LineWarn = 1,

    /// <summary>A footprint cell of a placement that is fine.</summary>
    TileNormal = 2,

    /// <summary>A footprint cell that is free, after a refused trial.</summary>
    TileWarnDisable = 3,

    /// <summary>A footprint cell that offends (off the platform or on another build).</summary>
    TileWarnEnable = 4,
}

/// <summary>Draws its object with a look: the line mesh of a <see cref="GridMeshFilter"/>, or one layout cell's tile.</summary>
public sealed class GridRenderer : Component
{
    public GridMaterial material;
}
