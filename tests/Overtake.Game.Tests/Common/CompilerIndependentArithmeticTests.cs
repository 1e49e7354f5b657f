using System.Numerics;

namespace Overtake.Game.Tests.Common;

/// <summary>
/// A recording made by one build must replay bit for bit in another: the Linux release is compiled ahead of time for
/// a fixed instruction set, the board's server and the other platforms compile on the player's machine. The .NET
/// methods below may round differently from one compiler or CPU to the next (a multiply-add fused where FMA is there,
/// not where it is not, or an estimate), so the game's code never calls them; it spells the arithmetic out instead.
/// </summary>
public class CompilerIndependentArithmeticTests
{
    private static readonly string[] VaryingMethods =
        ["MultiplyAddEstimate", "ReciprocalEstimate", "ReciprocalSqrtEstimate", "Lerp"];

    private static readonly Type[] NumericTypes =
    [
        typeof(float), typeof(double), typeof(Half), typeof(MathF), typeof(Math),
        typeof(Vector2), typeof(Vector3), typeof(Vector4), typeof(Quaternion), typeof(Vector),
        typeof(System.Runtime.Intrinsics.Vector128), typeof(System.Runtime.Intrinsics.Vector256),
    ];

    [Fact]
    public void The_games_code_calls_no_arithmetic_whose_rounding_depends_on_the_compiler()
    {
        var offenders = DirectCalls.In(DirectCalls.GameAssemblies, out var scanned)
            .Where(c => VaryingMethods.Contains(c.Callee.Name) && NumericTypes.Contains(c.Callee.DeclaringType))
            .Select(c => $"{DirectCalls.Name(c.Caller)} calls {DirectCalls.Name(c.Callee)}")
            .Distinct()
            .ToList();

        Assert.True(scanned > 1000, $"only {scanned} method bodies scanned");
        Assert.True(offenders.Count == 0, string.Join(Environment.NewLine, offenders));
    }
}
