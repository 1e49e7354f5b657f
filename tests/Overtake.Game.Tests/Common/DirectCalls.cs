using System.Reflection;
using Overtake.Engine.Core;
using Overtake.Game.Common;
using Overtake.Platform.Ads;

namespace Overtake.Game.Tests.Common;

/// <summary>The methods the game's own code calls directly, read from its compiled bodies.</summary>
internal static class DirectCalls
{
    private const BindingFlags All =
        BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    /// <summary>The game's own code: the engine, the platform layer and the game.</summary>
    public static readonly Assembly[] GameAssemblies = [typeof(Behaviour).Assembly, typeof(AdPresenter).Assembly, typeof(Rotate).Assembly];

    /// <summary>Every (caller, callee) of a <c>call</c> instruction in the assemblies; <paramref name="scanned"/> counts the bodies read.</summary>
    public static List<(MethodBase Caller, MethodBase Callee)> In(IEnumerable<Assembly> assemblies, out int scanned)
    {
        var calls = new List<(MethodBase, MethodBase)>();
        scanned = 0;
        foreach (var assembly in assemblies)
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(All).Cast<MethodBase>().Concat(type.GetConstructors(All)))
                {
                    var il = method.GetMethodBody()?.GetILAsByteArray();
                    if (il is null)
                    {
                        continue;
                    }

                    scanned++;

                    // A direct call (opcode 0x28): static methods and base.X() compile to it; calls through the
                    // method table do not.
                    for (int i = 0; i + 4 < il.Length; i++)
                    {
                        if (il[i] == 0x28 && Resolve(method, BitConverter.ToInt32(il, i + 1)) is { } callee)
                        {
                            calls.Add((method, callee));
                        }
                    }
                }
            }
        }

        return calls;
    }

    public static string Name(MethodBase method) => $"{method.DeclaringType?.FullName}.{method.Name}";

    private static MethodBase? Resolve(MethodBase method, int token)
    {
        try
        {
            return method.Module.ResolveMethod(token);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException)
        {
            // A byte inside an operand that only looked like a call.
            return null;
        }
    }
}
