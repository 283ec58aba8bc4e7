namespace Corvane.Tarrow;

/// The handle mode an author picks for a path node; the path itself takes the handles as they stand.
public enum NodeType
{
    Free = 0,
    Aligned = 1,
    Mirrored = 2,
    Corner = 3,
}
