using Chicane.Engine.UI;
using Chicane.Game.Services.Feedback;
using Chicane.Game.Tests.Cars;

namespace Chicane.Game.Tests.Services.Feedback;

public class LinkTests
{
    private static (DrivingRig Rig, OpenLinl Link, Label Message) Links(IUrlOpener opener)
    {
        var rig = new DrivingRig();
        rig.Host.SetService(opener);
        OpenLinl link = null!;
        Label message = null!;
        rig.Load(s =>
        {
            message = s.CreateObject("Message").AddComponent<Label>();
            link = s.CreateObject("Links").AddComponent<OpenLinl>(l => l.messageText = message);
        });
        rig.Step();
        return (rig, link, message);
    }

    [Theory]
    [InlineData("https://example.org/chicane", true)]
    [InlineData("http://example.org/news?x=1&y=2", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("ftp://example.org/", false)]
    [InlineData("https://user:secret@example.org/", false)]
    [InlineData("--help", false)]
    [InlineData("/usr/bin/xterm", false)]
    [InlineData("https://example.org/\nrm -rf ~", false)]
    [InlineData("", false)]
    public void Only_http_and_https_addresses_reach_the_system(string url, bool opened)
    {
        var opener = new RecordingOpener();
        var (_, link, message) = Links(opener);

        link.OpenLink(url);

        Assert.Equal(opened ? 1 : 0, opener.Opened.Count);
        Assert.Equal(!opened, message.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_system_without_a_browser_is_told_with_the_address_for_a_few_seconds()
    {
        var (rig, link, message) = Links(new RecordingOpener("xdg-open could not be started"));
        link.OpenLink("https://example.org/chicane");
        Assert.True(message.GameObject.ActiveSelf);
        Assert.Contains("xdg-open could not be started", message.Text);
        Assert.Contains("https://example.org/chicane", message.Text);
        rig.Run(OpenLinl.MessageSeconds + 0.1f);
        Assert.False(message.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_system_handler_gets_the_address_as_one_argument_and_no_shell()
    {
        Assert.True(WebAddress.TryParse("https://example.org/a b\";touch /tmp/x;\"", out var url));
        var start = SystemUrlOpener.StartInfo(url);
        if (OperatingSystem.IsWindows())
        {
            Assert.Equal(url.AbsoluteUri, start.FileName);
            return;
        }
        Assert.False(start.UseShellExecute);
        Assert.Equal(OperatingSystem.IsMacOS() ? "open" : "xdg-open", start.FileName);
        Assert.Equal("", start.Arguments);
        var argument = Assert.Single(start.ArgumentList);
        Assert.Equal(url.AbsoluteUri, argument);
        Assert.DoesNotContain(' ', argument);
        Assert.DoesNotContain('"', argument);
    }
}

public class ProjectPageSettingTests
{
    [Theory]
    [InlineData("https://example.org/chicane", "https://example.org/chicane")]
    [InlineData("javascript:alert(1)", null)]
    [InlineData("", null)]
    public void The_games_page_is_a_setting_taken_only_as_a_web_address(string value, string? expected)
    {
        var dir = Directory.CreateTempSubdirectory("chicane-settings-").FullName;
        try
        {
            var settings = Game.Services.Settings.GameSettings.Read(dir, v => v == "CHICANE_PROJECT_URL" ? value : null);
            Assert.Equal(expected, settings.ProjectUrl?.AbsoluteUri);
            Assert.Equal(expected is null && value.Length > 0, settings.Problems.Count > 0);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }
}
