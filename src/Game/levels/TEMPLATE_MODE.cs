namespace Corvane.Kerfuzz;

/// The order in which template parts follow each other along a path.
public enum TEMPLATE_MODE
{
    ORDER = 0,
    YOYO = 1,
    RANDOM = 2,
    STARTEND = 3,
}
