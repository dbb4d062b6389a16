using System.Numerics;
using Korvex.Engine.Core;

namespace Korvex.Board;

/// <summary>Lays out a grid of copies of one tile template, indexed [column, row].</summary>
public sealed class Grid2d : Component
{
    public SceneObject?[,] Grid = new SceneObject?[0, 0];
    public int gridWidth;
    public int gridHeight;
    public float gridSizeX;
    public float gridSizeY;
    public Template? tilePrefab;

    protected override void OnStarted()
    {
        Grid = new SceneObject?[Math.Max(gridWidth, 0), Math.Max(gridHeight, 0)];
        GenerateGrid();
    }

    /// <summary>One copy per cell at (gridSizeX·i, gridSizeY·j, 0) in world space, as children of this object.</summary>
    public void GenerateGrid()
    {
        if (tilePrefab is null)
        {
            return;
        }
        for (var i = 0; i < Grid.GetLength(0); i++)
        {
            for (var j = 0; j < Grid.GetLength(1); j++)
            {
                Grid[i, j] = Host.Instantiate(tilePrefab, new Vector3(gridSizeX * i, gridSizeY * j, 0), SceneObject);
            }
        }
    }
}
