using Caremont.Runtime.Platform;

namespace Caremont.Tests.Runtime;

public class GameVersionTests
{
    [Theory]
    [InlineData("1.0.0+3bcbc99c2abcf5df69380a7523f12dae87fdff7b", "1.0.0", "3bcbc99c2abc")]
    [InlineData("1.2.3+abc", "1.2.3", "abc")]
    // A build outside a git checkout carries no commit.
    [InlineData("1.0.0", "1.0.0", null)]
    // Build metadata that is no commit is not shown as one.
    [InlineData("1.0.0+local.build", "1.0.0", null)]
    [InlineData("1.0.0+", "1.0.0", null)]
    [InlineData(null, "2.5.0", null)]
    public void The_number_and_the_commit_are_read_from_the_informational_version(string? informational, string number, string? commit)
    {
        var (n, c) = GameVersion.Parse(informational, new Version(2, 5, 0, 0));

        Assert.Equal(number, n);
        Assert.Equal(commit, c);
    }

    [Fact]
    public void This_build_reads_the_project_version()
    {
        // The number comes from the project files; a test run from a git checkout also knows its commit.
        Assert.Matches(@"^\d+\.\d+\.\d+", GameVersion.Number);
        Assert.StartsWith("Caremont " + GameVersion.Number + " (commit ", GameVersion.Line);
    }
}
