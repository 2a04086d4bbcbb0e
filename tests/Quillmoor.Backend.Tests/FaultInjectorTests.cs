/*
 * Checks how fault rules are read and which calls they hit, by asking one injector about the same
 * operation four times.
 */
using Quillmoor.Backend;

namespace Quillmoor.Backend.Tests;

public class FaultInjectorTests
{
    /// <summary>
    /// Positions count from 1: "cancel:2" hits the second call only, "fault:3+" the third and
    /// later, and no number means every call.
    /// </summary>
    [Theory]
    [InlineData("op=fault", "FFFF")]
    [InlineData("op=cancel:2", "-C--")]
    [InlineData("op=fault:3+", "--FF")]
    [InlineData("other=fault", "----")]
    [InlineData("", "----")]
    public void RulesHitTheCallsTheyName(string rules, string expected)
    {
        var f = FaultInjector.Parse(rules);
        var got = string.Concat(Enumerable.Range(0, 4).Select(_ => f.Next("op") switch
        {
            FaultKind.Fault => 'F', FaultKind.Cancel => 'C', _ => '-',
        }));
        Assert.Equal(expected, got);
    }

    [Theory]
    [InlineData("op")]
    [InlineData("op=explode")]
    [InlineData("op=fault:0")]
    public void UnreadableRulesAreErrors(string rules) =>
        Assert.Throws<FormatException>(() => FaultInjector.Parse(rules));
}
