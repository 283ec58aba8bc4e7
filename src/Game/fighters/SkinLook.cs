using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.Rendering;

namespace Corvane.Kerfuzz;

/// Which part of the fighter a skin piece rides on.
public enum SkinAnchor { Head, Body }

/// One primitive piece of a skin: a mesh with its own colour, placed relative to its part's centre.
public sealed record SkinPiece(string Name, SkinAnchor Anchor, Func<Mesh> Mesh, Color Color, Vector3 Position, Vector3 Euler, Vector3 Scale);

/// The visible look of a skin: head and hand tints (none keeps the fighter's colour) and the pieces worn on top.
public sealed class SkinLook
{
    public string name = "";
    public Color? headColor, handColor;
    public readonly List<SkinPiece> pieces = new();

    public SkinLook(string name) { this.name = name; }

    public SkinLook Piece(string pieceName, SkinAnchor anchor, Func<Mesh> mesh, Color color, Vector3 position, Vector3? euler = null, Vector3? scale = null)
    {
        pieces.Add(new SkinPiece(pieceName, anchor, mesh, color, position, euler ?? Vector3.Zero, scale ?? Vector3.One));
        return this;
    }
}
