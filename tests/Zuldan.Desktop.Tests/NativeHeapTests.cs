/*
 * Makes the JIT compile one very large generated method, then checks that a trim gives back most
 * of the native memory the compilation left in use. All figures are differences from a reading
 * taken just before the compilation, so what the process already held cancels out.
 */
using System.Reflection.Emit;
using Zuldan.Desktop;

namespace Zuldan.Desktop.Tests;

public class NativeHeapTests
{
    // One big method: compiling it takes the JIT several MB of scratch memory, which the runtime keeps
    // for later compilations until its finalizer thread wakes.
    private static Func<int> BigMethod()
    {
        var method = new DynamicMethod("Big", typeof(int), Type.EmptyTypes);
        var il = method.GetILGenerator();
        var locals = Enumerable.Range(0, 400).Select(_ => il.DeclareLocal(typeof(int))).ToArray();
        // Pass i adds i to local i % 400 and stores the sum in local (i * 7 + 3) % 400, so pass 1
        // reads local 1 and writes local 10.
        for (var i = 0; i < 20_000; i++)
        {
            il.Emit(OpCodes.Ldloc, locals[i % locals.Length]);
            il.Emit(OpCodes.Ldc_I4, i);
            il.Emit(OpCodes.Add);
            il.Emit(OpCodes.Stloc, locals[(i * 7 + 3) % locals.Length]);
        }
        il.Emit(OpCodes.Ldloc, locals[0]);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<int>>();
    }

    [Fact]
    public void The_JIT_scratch_memory_kept_after_a_compilation_goes_back_to_the_C_heap()
    {
        if (!OperatingSystem.IsLinux() || NativeHeap.Usage().used == 0) return; // glibc only
        var before = NativeHeap.Usage().used;
        BigMethod()();
        var kept = NativeHeap.Usage().used - before;
        // The shift binds before the comparison, so the floor is 2 MB. Below it, the quarter
        // checked after the trim would be lost in noise.
        Assert.True(kept > 2 << 20, $"the compilation kept only {kept / 1048576.0:0.0} MB: nothing to show");

        Assert.True(NativeHeap.TrimNow());
        var left = NativeHeap.Usage().used - before;
        Assert.True(left < kept / 4, $"{kept / 1048576.0:0.0} MB kept after the compilation, {left / 1048576.0:0.0} MB still in use after the trim");
    }
}
