using System.Runtime;
using Velquorin.Desktop;

namespace Velquorin.Tests.Desktop;

public class CodeWarmupTests
{
    public abstract class Shape
    {
        public abstract int Sides(int scale);
    }

    public sealed class Square : Shape
    {
        public override int Sides(int scale) => 4 * scale;
    }

    public interface IScore
    {
        int Add(int a, int b);
    }

    public sealed class Score : IScore
    {
        public int Add(int a, int b) => a + b;
    }

    public sealed class Countdown
    {
        public IEnumerable<int> From(int n)
        {
            for (var i = n; i > 0; i--) yield return i;
        }
    }

    public sealed class Box<T>
    {
        public int Count(T[] items) => items.Length;
    }

    public readonly record struct Cell(int X, int Y);

    /// <summary>Times <see cref="Tally"/>'s static constructor ran (kept outside it: reading it must not run it).</summary>
    private static int _tallyStarts;

    public static class Tally
    {
        public static readonly int Base = Start();

        private static int Start() => Interlocked.Increment(ref _tallyStarts);

        public static int Next(int n) => Base + n;
    }

    public sealed class Layer<T>
    {
        // Sized: an empty one would start from Array.Empty<T>, a generic method no field names.
        public readonly Queue<T> Waiting = new(4);
    }

    public sealed class Grid
    {
        public readonly List<Cell> Cells = new();

        public readonly Layer<Cell> Top = new();
    }

    public sealed class Lap
    {
        // No field names these instances over a value type of ours: only the body's calls do.
        public int Best(Cell[] cells)
        {
            Cell? best = null;
            foreach (var c in cells)
            {
                if (best is not { } b || c.X < b.X) best = c;
            }
            var pair = (best.GetValueOrDefault(), cells.Length);
            return pair.Item1.X + pair.Item2;
        }
    }

    /// <summary>Calls one kind of method; each call's code is what the warm-up should have compiled.</summary>
    public static TheoryData<string, Type[], Func<int>> Kinds => new()
    {
        { "an override", [typeof(Square), typeof(Shape)], () => ((Shape)new Square()).Sides(2) },
        { "an interface's method", [typeof(Score)], () => ((IScore)new Score()).Add(2, 3) },
        // The iterator's state machine: its steps are the interface's methods.
        { "an iterator's steps", [typeof(Countdown), typeof(Countdown).GetNestedTypes(System.Reflection.BindingFlags.NonPublic)[0]], () =>
            {
                var sum = 0;
                foreach (var i in new Countdown().From(3)) sum += i;
                return sum;
            }
        },
        { "a generic type's shared code", [typeof(Box<>)], () => new Box<string>().Count(["a", "b"]) },
        { "generic code over a value type a method body calls", [typeof(Lap), typeof(Cell)], () => new Lap().Best([new Cell(3, 1), new Cell(2, 5)]) },
        { "a collection over a value type a field names", [typeof(Grid), typeof(Cell)], () =>
            {
                var grid = new Grid();
                grid.Cells.Add(new Cell(1, 2));
                // A collection named inside a generic type of ours, given the argument a field gives it.
                grid.Top.Waiting.Enqueue(grid.Cells[0]);
                return grid.Top.Waiting.Dequeue().Y;
            }
        },
    };

    [Fact]
    public void A_static_constructor_is_compiled_ahead_but_runs_only_at_the_first_use()
    {
        CodeWarmup.Prepare(typeof(Tally));
        Assert.Equal(0, Volatile.Read(ref _tallyStarts));
        var before = JitInfo.GetCompiledMethodCount(currentThread: true);
        Assert.Equal(3, Tally.Next(2));
        Assert.Equal(0, JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.Equal(1, Volatile.Read(ref _tallyStarts));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Code_compiled_ahead_runs_without_compiling_on_the_calling_thread(string kind, Type[] types, Func<int> call)
    {
        foreach (var type in types)
        {
            CodeWarmup.Prepare(type);
            CodeWarmup.PrepareNamedInstances(type);
            CodeWarmup.PrepareCalledInstances(type);
        }
        // The test's own code compiled first: only what the call reaches is counted.
        System.Runtime.CompilerServices.RuntimeHelpers.PrepareMethod(call.Method.MethodHandle);
        var jitted = -1L;
        int Measure()
        {
            var before = JitInfo.GetCompiledMethodCount(currentThread: true);
            var result = call();
            jitted = JitInfo.GetCompiledMethodCount(currentThread: true) - before;
            return result;
        }
        Measure();
        Assert.True(jitted == 0, $"{kind}: {jitted} methods compiled at the first call");
    }
}
