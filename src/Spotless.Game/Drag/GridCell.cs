namespace Spotless.Game.Drag;

/// <summary>One cell of the square grid a cover tool works on: floor of a point over the cell size, per axis.</summary>
public readonly record struct GridCell(int X, int Y);
