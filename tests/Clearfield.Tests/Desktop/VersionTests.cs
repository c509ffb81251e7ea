/*
 * Ties three places to one version number: the build's props file, the output of --version with
 * RunLog.Version, and the text in the pause menu. BuildVersion reads the number from the source
 * tree at run time, so the tests hold no version of their own to update.
 */
using System.Text.RegularExpressions;
using Clearfield.Desktop;
using Clearfield.Tests.Game;

namespace Clearfield.Tests.Desktop;

/// <summary>The one version the build carries: the version option says it, the pause menu shows it.</summary>
[Collection("Game")]
public partial class VersionTests
{
    /// <summary>The Version in the build's Directory.Build.props, found above the test's own folder.</summary>
    private static string BuildVersion()
    {
        // Climbs from the test's output folder towards the root and stops at the nearest props
        // file, even if a folder further up has one too.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var props = Path.Combine(dir.FullName, "Directory.Build.props");
            if (!File.Exists(props)) continue;
            var m = VersionElement().Match(File.ReadAllText(props));
            Assert.True(m.Success, "Directory.Build.props names no <Version>");
            return m.Groups[1].Value;
        }
        throw new InvalidOperationException("no Directory.Build.props above " + AppContext.BaseDirectory);
    }

    [GeneratedRegex(@"<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    [Fact]
    public void The_version_option_starts_with_the_builds_version()
    {
        var version = BuildVersion();
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        var r = ProcessRunner.Clearfield("--version");
        Assert.Equal(0, r.ExitCode);
        Assert.StartsWith(version, r.Stdout);
        // A build suffix of lower-case hex may follow, as in 1.2.3+4fa0, but no other text.
        Assert.Matches(@"^\d+\.\d+\.\d+(\+[0-9a-f]+)?\s*$", r.Stdout);
        Assert.Equal(version, RunLog.Version);
    }

    [Fact]
    public void The_pause_menu_says_which_version_is_playing()
    {
        using var g = new GameHarness();
        // Escape goes down at 1 second and the run lasts 1.5, which leaves half a second for the
        // menu to open.
        g.Loop.InputSource = new Clearfield.Platform.Input.RunTimeInput(Clearfield.Platform.Input.ScriptedInput.Parse("1 key Escape\n"), g.Scenes.Clock);
        g.Seconds(1.5);
        // Inactive objects are searched too, so a hidden label fails on the activity check below
        // and not as missing.
        var text = g.World.Find("VersionText", includeInactive: true)?.GetComponent<Clearfield.Platform.Ui.UiText>();
        Assert.NotNull(text);
        Assert.True(text.gameObject.activeInHierarchy, "the version shows with the pause menu");
        Assert.Equal("Clearfield " + BuildVersion(), text.text);
    }
}
