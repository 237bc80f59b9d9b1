using System.Reflection;
using System.Runtime.CompilerServices;

namespace Zuldan.Game.Puzzle;

/// <summary>
/// Compiles the map's and the puzzle scene's code on a worker thread while the player is still on the home
/// screen or the map, so opening the first map and the first level does not wait for the compiler, nor
/// for the first look at the network the map's store takes. The window host starts it once its first
/// frame is shown.
/// </summary>
public static class PuzzleWarmup
{
    private static Task? running;

    public static Task Begin() => running ??= Task.Run(CompileAll);

    private static void CompileAll()
    {
        // The first answer lists the interfaces and starts watching for changes (5-25 ms); the map's store
        // asks as it starts, on the window's thread. Later answers are kept.
        _ = Platform.NetworkReachability.IsReachable;
        Compile(typeof(Engine.Scenes.Runtime).Assembly.GetTypes());
        // The map first (it opens first), then the level and what its dialogs use.
        var types = typeof(PuzzleWarmup).Assembly.GetTypes();
        Compile(types.Where(static t => t.Namespace is "Zuldan.Game.Progression"));
        Compile(types.Where(static t =>
            t.Namespace is "Zuldan.Game.Puzzle" or "Zuldan.Game.Scenes" or "Zuldan.Game.Ui" or "Zuldan.Game.Rewards" or "Zuldan.Game.Ads" or "Zuldan.Game.State"));
    }

    /// <summary>Compiles every method of the types now, on the calling thread.</summary>
    public static void Compile(IEnumerable<Type> types)
    {
        foreach (var type in types)
        {
            if (type.IsGenericTypeDefinition) continue;
            foreach (var method in type.GetMethods(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (method.IsAbstract || method.ContainsGenericParameters) continue;
                try { RuntimeHelpers.PrepareMethod(method.MethodHandle); }
                catch (Exception) { /* a method the runtime cannot prepare ahead is compiled on first call instead */ }
            }
            foreach (var ctor in type.GetConstructors(BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            {
                try { RuntimeHelpers.PrepareMethod(ctor.MethodHandle); }
                catch (Exception) { }
            }
        }
    }
}
