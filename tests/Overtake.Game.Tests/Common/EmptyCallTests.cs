using System.Reflection;
using Overtake.Engine.Core;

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

        var offenders = DirectCalls.In(DirectCalls.GameAssemblies, out var scanned)
            .Where(c => empty.Contains(c.Callee))
            .Select(c => $"{DirectCalls.Name(c.Caller)} calls Behaviour.{c.Callee.Name}")
            .ToList();

        Assert.True(scanned > 1000, $"only {scanned} method bodies scanned");
        Assert.Empty(offenders);
    }
}
