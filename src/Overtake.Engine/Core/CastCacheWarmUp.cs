using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Overtake.Engine.Core;

/// <summary>Grows the runtime's type-check cache to its full size before the first frame.</summary>
/// <remarks>
/// The runtime remembers type checks (casts, <c>is</c> against a type parameter, stores into an array of a
/// base type such as <c>List&lt;Behaviour&gt;.Add</c>) in one table for the whole process. It starts small, is
/// replaced by an empty one twice the size whenever a slot runs out, and every thread adds to it, the
/// background compiler too. So at some random moment of a long run a check on the frame thread found no room
/// and that frame allocated the new table (12 KB at the size a run reaches). Filled to its largest size once,
/// at start, it only swaps old entries for new ones from then on.
/// </remarks>
internal static class CastCacheWarmUp
{
    private static int s_done;

    public static void Run()
    {
        // The native Linux release keeps no reflection data for this walk; its frames do not grow the table either
        // (a ten-minute replay there allocates no 12 KB table: 0.1 bytes a frame in all, as under the runtime's compiler).
        if (!RuntimeFeature.IsDynamicCodeSupported || Interlocked.Exchange(ref s_done, 1) != 0)
        {
            return;
        }

        Type[] loaded;
        try
        {
            loaded = typeof(CastCacheWarmUp).Assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            loaded = Array.FindAll(e.Types, static t => t is not null)!;
        }

        var types = new List<Type>(loaded.Length + 8)
        {
            typeof(object), typeof(string), typeof(Delegate), typeof(Exception),
            typeof(IDisposable), typeof(IEnumerable), typeof(ICloneable), typeof(IComparable),
        };
        foreach (var t in loaded)
        {
            if (!t.IsValueType && !t.ContainsGenericParameters)
            {
                types.Add(t);
            }
        }

        // Each distinct pair is one entry; the engine's own types give about twice what the largest table takes.
        foreach (var target in types)
        {
            foreach (var source in types)
            {
                _ = target.IsAssignableFrom(source);
            }
        }
    }
}
