/*
 * Checks how --autoplay is read, with and without a pilot name. Valid forms go through Read, which
 * only parses the arguments into Options; wrong names go through Program.Problem, which returns
 * the sentence for the mistake.
 */
using Clearfield.Desktop;
using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

/// <summary>--autoplay alone is the all-knowing pilot, --autoplay person the one that plays from what it sees; anything else is one clear sentence.</summary>
public class AutoplayOptionTests
{
    /// <summary>
    /// BuildCommand hands back the root command and, through its out parameter, the function that
    /// turns a parse result into Options. Parse errors are ruled out first, so that a failing case
    /// shows up as a parse error and not as wrong option values.
    /// </summary>
    private static Options Read(params string[] args)
    {
        var root = Program.BuildCommand(out var read);
        var parse = root.Parse(args);
        Assert.Empty(parse.Errors);
        return read(parse);
    }

    [Theory]
    [InlineData(new string[0], false, false)]
    [InlineData(new[] { "--autoplay" }, true, false)]
    [InlineData(new[] { "--autoplay", "--seconds", "5" }, true, false)]
    [InlineData(new[] { "--autoplay", "person" }, true, true)]
    [InlineData(new[] { "--seed", "3", "--autoplay", "person", "--headless", "--seconds", "5" }, true, true)]
    public void The_option_names_the_pilot(string[] args, bool autoplay, bool person)
    {
        var o = Read(args);
        Assert.Equal(autoplay, o.Autoplay);
        Assert.Equal(person, o.PersonPilot);
    }

    /// <summary>
    /// "Person" is among the wrong names because the match is case-sensitive.
    /// </summary>
    [Theory]
    [InlineData("bogus")]
    [InlineData("Person")]
    [InlineData("1")]
    public void Another_name_gets_a_sentence_saying_what_the_option_takes(string value)
    {
        using var dir = new TempDir();
        var problem = Program.Problem("--autoplay", value, "--headless", "--seconds", "1", "--store", dir.File("save.db"));
        Assert.NotNull(problem);
        Assert.StartsWith("--autoplay takes", problem);
        Assert.Contains("'person'", problem);
        Assert.Contains($"not '{value}'", problem);
        Assert.EndsWith(".", problem);
    }
}
