using Corvane.Engine;

namespace Corvane.Engine.Tests.Core;

public class CodeWarmupTests
{
    static class Seen
    {
        public static int Initialised, FieldsOnly, Generic;
    }

    // Closed over a value type in a field below: compiled ahead as its own code, its static state left alone.
    sealed class Slot<T> where T : struct
    {
        public static readonly int Made = ++Seen.Generic;
        public T Value { get; set; }
        public T Read() => Value;
    }

    sealed class HoldsSlot
    {
        public Slot<int> Held = new();
        public int Read() => Held.Read() + Slot<int>.Made;
    }

    // No static constructor of its own: the runtime may initialise it at any time before its first field read.
    sealed class FieldsOnlyState
    {
        public static readonly int Value = ++Seen.FieldsOnly;
        public static int Read() => Value + 10;
    }

    sealed class WithStaticState
    {
        public static readonly int Value = ++Seen.Initialised;
        static WithStaticState() { }
        public static int Read() => Value + 1;
        public int Twice(int x) => x * 2 + Value;
    }

    static class ReadsOtherState
    {
        public static int Read() => WithStaticState.Value * 3;
    }

    // Compiling ahead must not run any class's static initialiser: the game's initialisers run on the main thread,
    // in the order the game reaches them.
    [Fact]
    public void Compiling_ahead_runs_no_static_initialiser()
    {
        if (!CodeWarmup.TieredCompilationOn()) return;
        int compiled = CodeWarmup.Compile(new[] { typeof(WithStaticState), typeof(ReadsOtherState), typeof(FieldsOnlyState) });
        Assert.True(compiled >= 4, $"{compiled} compiled");
        int withHolder = CodeWarmup.Compile(new[] { typeof(HoldsSlot) });
        // The holder's method and constructor, and the closed slot's method and constructor.
        Assert.True(withHolder >= 4, $"{withHolder} compiled with the holder");
        Assert.Equal(0, Seen.Generic);
        Assert.Equal(0, Seen.Initialised);
        Assert.Equal(0, Seen.FieldsOnly);
        Assert.Equal(2, WithStaticState.Read());
        Assert.Equal(1, Seen.Initialised);
        Assert.Equal(11, FieldsOnlyState.Read());
        Assert.Equal(1, new HoldsSlot().Read());
        Assert.Equal(1, Seen.Generic);
    }

    [Fact]
    public void With_tiered_compilation_off_the_warm_up_stays_out()
    {
        var before = Environment.GetEnvironmentVariable("DOTNET_TieredCompilation");
        try
        {
            Environment.SetEnvironmentVariable("DOTNET_TieredCompilation", "0");
            Assert.Null(CodeWarmup.Start(typeof(CodeWarmupTests).Assembly));
        }
        finally { Environment.SetEnvironmentVariable("DOTNET_TieredCompilation", before); }
    }
}
