using System.Reflection;
using Overtake.Engine.Core;
using Overtake.Game.Common;
using Overtake.Platform.Ads;

namespace Overtake.Game.Tests.Common;

public class EmptyCallTests
{
    // The host stops making a per-frame or contact call once the behaviour's empty base method has run, so no code
    // may call those base methods itself: an override that did would be called once and then never again.
    private static readonly string[] EmptyBaseMethods =
        ["FixedUpdate", "Update", "LateUpdate", "OnOverlay", "OnTriggerEnter", "OnTriggerStay", "OnTriggerExit", "OnCollisionEnter"];

    [Fact]
    public void No_code_of_the_game_calls_the_empty_per_frame_or_contact_methods_of_a_behaviour_directly()
    {
        const BindingFlags all = BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var empty = typeof(Behaviour).GetMethods(all).Where(m => EmptyBaseMethods.Contains(m.Name)).ToHashSet();
        Assert.Equal(EmptyBaseMethods.Length, empty.Count);

        var offenders = new List<string>();
        int scanned = 0;
        foreach (var assembly in new[] { typeof(Behaviour).Assembly, typeof(AdPresenter).Assembly, typeof(Rotate).Assembly })
        {
            foreach (var type in assembly.GetTypes())
            {
                foreach (var method in type.GetMethods(all).Cast<MethodBase>().Concat(type.GetConstructors(all)))
                {
                    var il = method.GetMethodBody()?.GetILAsByteArray();
                    if (il is null)
                    {
                        continue;
                    }

                    scanned++;

                    // A direct call (opcode 0x28, as base.Update() compiles), never the host's call through the table.
                    for (int i = 0; i + 4 < il.Length; i++)
                    {
                        if (il[i] == 0x28 && Resolve(method, BitConverter.ToInt32(il, i + 1)) is { } callee && empty.Contains(callee))
                        {
                            offenders.Add($"{type.FullName}.{method.Name} calls Behaviour.{callee.Name}");
                        }
                    }
                }
            }
        }

        Assert.True(scanned > 1000, $"only {scanned} method bodies scanned");
        Assert.Empty(offenders);
    }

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
