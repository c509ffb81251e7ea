/*
 * Checks that a mistake on the command line or in an input script is told in words that name it.
 * Wording is tested in-process through Program.Problem, which returns null when there is no
 * mistake. Where the exit code and stderr matter, the game runs as a child process, and the last
 * test drives ScriptedInput directly.
 */
using Clearfield.Desktop;
using Clearfield.Platform.Input;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

public class CommandLineMistakeTests
{
    /// <summary>
    /// The first string is the whole expected sentence and the rest are the arguments, so any
    /// change of wording in the program has to be made here too.
    /// </summary>
    [Theory]
    [InlineData("unknown save command 'bogus'; use 'save export' or 'save import FILE'.", "save", "bogus")]
    [InlineData("'save' needs a command; use 'save export' or 'save import FILE'.", "save")]
    [InlineData("--seconds is given twice; give it once.", "--headless", "--seconds", "1", "--seconds", "2")]
    [InlineData("--store is given twice; give it once.", "save", "export", "--store", "a.db", "--store", "b.db")]
    [InlineData("--mute is given twice; give it once.", "--headless", "--frames", "1", "--mute", "--mute")]
    public void A_command_line_mistake_is_one_sentence_naming_it(string expected, params string[] args)
    {
        var problem = Program.Problem(args);
        Assert.Equal(expected, problem);
        Assert.DoesNotContain("none was given", problem);
    }

    [Fact]
    public void Each_option_once_is_no_mistake()
    {
        using var dir = new TempDir();
        Assert.Null(Program.Problem("--headless", "--seconds", "1", "--store", dir.File("s.db")));
    }

    [SkippableFact]
    public void A_store_whose_folder_takes_no_files_names_the_path_given_and_no_lock_file()
    {
        // /proc/self is there only where a proc file system is mounted, as on Linux; other systems
        // skip the test.
        Skip.IfNot(Directory.Exists("/proc/self"), "needs a /proc folder that takes no files");
        var problem = Program.Problem("--headless", "--frames", "1", "--store", "/proc/save.db");
        Assert.NotNull(problem);
        Assert.StartsWith("--store names '/proc/save.db', but no save can be kept there", problem);
        // The message must name the path the user typed, not a helper file beside it that the user
        // never mentioned.
        Assert.DoesNotContain(".lock", problem);
        Assert.DoesNotContain("Could not", problem);
    }

    [Fact]
    public void Exporting_a_folder_says_it_is_a_folder()
    {
        using var dir = new TempDir();
        var r = ProcessRunner.Clearfield("save", "export", "--store", dir.Path);
        Assert.Equal(2, r.ExitCode);
        Assert.Equal($"clearfield: --store names '{dir.Path}', which is a folder, not a saved-game file.", r.Stderr.Trim());
    }

    [Fact]
    public void A_click_on_a_button_no_scene_has_stops_the_run_naming_the_line_and_the_button()
    {
        using var dir = new TempDir();
        var script = dir.File("in.txt");
        File.WriteAllText(script, "# a comment\n0.5 stick 0 1\n1 click NoSuchButton\n");
        var r = ProcessRunner.Clearfield("--headless", "--skip-intro", "--seconds", "3", "--store", dir.File("save.db"), "--input", script);
        Assert.Equal(2, r.ExitCode);
        Assert.Contains($"'{script}' line 3 ('1 click NoSuchButton'): there is no button named 'NoSuchButton'", r.Stderr);
    }

    [Fact]
    public void A_click_on_a_hidden_button_does_nothing_and_is_no_mistake()
    {
        // The pause menu's Quit is in the scene but hidden while the game plays: a person's click there misses.
        using var dir = new TempDir();
        var script = dir.File("in.txt");
        File.WriteAllText(script, "1 click QuitButton\n");
        var r = ProcessRunner.Clearfield("--headless", "--skip-intro", "--seconds", "3", "--store", dir.File("save.db"), "--input", script);
        Assert.Equal(0, r.ExitCode);
        Assert.DoesNotContain("QuitButton", r.Stderr);
    }

    [Fact]
    public void A_script_click_the_scene_cannot_place_is_held_back_and_told_once()
    {
        var script = ScriptedInput.Parse("1 click Known\n2 click Missing\n3 click Missing\n", "'in.txt'");
        // ButtonExists stands for the scene: the script asks it by name before it passes a click
        // on.
        script.ButtonExists = name => name == "Known";
        var state = new InputState();
        script.Fill(state, 1);
        Assert.Equal(["Known"], state.ClickedButtons);
        Assert.Null(script.Problem);
        var later = new InputState();
        script.Fill(later, 3);
        Assert.Empty(later.ClickedButtons);
        Assert.Equal("'in.txt' line 2 ('2 click Missing'): there is no button named 'Missing' in the scene at that time.", script.Problem);
    }
}
