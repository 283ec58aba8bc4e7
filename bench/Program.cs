namespace Corvane.Bench;

// Placeholder entry point so the solution builds on this branch; the real one lives on main.
public static class Program
{
    public static int Main() => 0;
}
