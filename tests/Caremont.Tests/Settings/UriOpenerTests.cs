/*
 * Checks which addresses UriPolicy lets through and how SystemUriOpener hands one to the operating
 * system, without launching anything: the start info is only inspected, and the one real call to
 * Open uses a refused address.
 */
using Caremont.Runtime.Platform;

namespace Caremont.Tests.Settings;

public sealed class UriOpenerTests
{
    [Theory]
    [InlineData("mailto:a@b.example?subject=Hi%20there", true)]
    [InlineData("https://caremont.example/help", true)]
    [InlineData("HTTP://caremont.example", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("--help", false)]
    [InlineData("mailto:a@b.example?subject=Hi there", false)]
    [InlineData("mailto:a@b.example?subject=Hôpital", false)]
    [InlineData("mailto:a@b.example\nrm -rf ~", false)]
    [InlineData("", false)]
    public void Only_escaped_mail_and_web_addresses_may_be_opened(string uri, bool allowed) =>
        Assert.Equal(allowed, UriPolicy.IsAllowed(uri, out _));

    [Fact]
    public void The_address_goes_to_the_opener_as_one_argument_with_no_shell()
    {
        // Decoded, this holds quotes, a semicolon and $( ), which a shell would act on. Passing it
        // through ArgumentList, with Arguments left empty, keeps it one unsplit argument.
        const string uri = "mailto:a@b.example?subject=%22%3B%20rm%20-rf%20~&body=%24%28id%29";
        var info = SystemUriOpener.CreateStartInfo(uri);

        Assert.False(info.UseShellExecute);
        Assert.Equal(uri, info.ArgumentList[^1]);
        Assert.Equal("", info.Arguments);
        if (OperatingSystem.IsLinux()) Assert.Equal("xdg-open", info.FileName);
    }

    [Fact]
    public void A_refused_address_starts_nothing()
    {
        Assert.False(SystemUriOpener.Instance.Open("file:///etc/passwd"));
    }
}
