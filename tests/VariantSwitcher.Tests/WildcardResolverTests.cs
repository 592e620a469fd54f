/*
 * Checks that WildcardResolver.ResolveList gives each name the value of its best pattern. Each
 * case builds a map from "pattern=value" strings, resolves the fixed names against it and compares
 * the joined pairs, so the order of the results is tested too.
 */
namespace Wexmoor.Kalvero.VariantSwitcher.Tests;

public class WildcardResolverTests
{
    private static readonly string[] Names = ["glass", "door_glass_l", "door_l", "body"];

    /// <summary>
    /// Equal star counts fall to the earlier pattern: "*glass" before "door*" gives door_glass_l
    /// M1, and the reverse order gives it M2. The pieces between stars may match anywhere and in
    /// any order, so "*l*g*" matches glass.
    /// </summary>
    public static TheoryData<string[], string> Cases => new()
    {
        // pattern=value pairs in map order, expected name=value pairs in name order
        { ["glass=M1", "*glass*=M2"], "glass=M2,door_glass_l=M2" },
        { ["*glass*=M2", "glass=M1"], "glass=M2,door_glass_l=M2" },
        { ["*glass=M1", "door*=M2"], "glass=M1,door_glass_l=M1,door_l=M2" },
        { ["door*=M2", "*glass=M1"], "door_glass_l=M2,door_l=M2,glass=M1" },
        { ["*=M1", "**=M2"], "" },
        { ["glass*=M1"], "glass=M1,door_glass_l=M1" },
        { ["*l*g*=M1"], "glass=M1,door_glass_l=M1" },
        { ["*l*l*=M1"], "glass=M1,door_glass_l=M1,door_l=M1" },
        { ["*glass*=M1", "*door*glass*=M2"], "glass=M1,door_glass_l=M2" },
        { ["Glass*=M1", "=M2", "*body*="], "" },
        { ["body=M1", "car=M2"], "body=M1" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Names_take_the_value_of_the_matching_pattern_with_the_most_stars(string[] patterns, string expected)
    {
        // Duplicate patterns within a case would throw here.
        var map = patterns.Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);

        var result = WildcardResolver.ResolveList(map, Names);

        Assert.Equal(expected, string.Join(",", result.Select(r => r.Key + "=" + r.Value)));
    }
}
