using Clearfield.Tests.Platform;

namespace Clearfield.Tests.Desktop;

public class DeterminismTests
{
    /// <summary>
    /// An hour of autopilot play in two processes at once must end in the same state, byte for byte.
    /// Each process hashes with its own seeds, so an order taken from a hash set shows up here; with
    /// these seeds and length two processes ended apart in most runs while physics events still came
    /// in the engine's order.
    /// </summary>
    [Theory]
    [InlineData(13)]
    [InlineData(19)]
    public async Task Two_processes_with_the_same_seed_end_in_the_same_state(int seed)
    {
        using var dir = new TempDir();
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            var dump = dir.File($"state{i}.json");
            var r = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--autoplay", "--seconds", "3600",
                "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "--store", dir.File($"save{i}.db"), "--dump-state", dump);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllBytes(dump);
        })).ToArray();
        var dumps = await Task.WhenAll(runs);
        byte[] a = dumps[0], b = dumps[1];
        if (!a.AsSpan().SequenceEqual(b)) Assert.Fail(FirstDifference(a, b));
    }

    /// <summary>The person pilot keeps what it saw in its own lists: two processes give the same ten minutes, byte for byte.</summary>
    [Fact]
    public async Task Two_processes_with_the_person_pilot_and_the_same_seed_end_in_the_same_state()
    {
        using var dir = new TempDir();
        var runs = Enumerable.Range(0, 2).Select(i => Task.Run(() =>
        {
            var dump = dir.File($"person{i}.json");
            var r = ProcessRunner.Clearfield("--headless", "--new-game", "--skip-intro", "--autoplay", "person", "--seconds", "600",
                "--seed", "6", "--store", dir.File($"person{i}.db"), "--dump-state", dump);
            Assert.True(r.ExitCode == 0, r.Stderr);
            return File.ReadAllBytes(dump);
        })).ToArray();
        var dumps = await Task.WhenAll(runs);
        byte[] a = dumps[0], b = dumps[1];
        if (!a.AsSpan().SequenceEqual(b)) Assert.Fail(FirstDifference(a, b));
        var state = System.Text.Json.JsonDocument.Parse(a).RootElement;
        Assert.Equal("person", state.GetProperty("autopilot").GetProperty("pilot").GetString());
        Assert.True(state.GetProperty("dayIndex").GetInt32() >= 1, "ten minutes of the person pilot did not clear the first day");
    }

    private static string FirstDifference(byte[] a, byte[] b)
    {
        var la = System.Text.Encoding.UTF8.GetString(a).Split('\n');
        var lb = System.Text.Encoding.UTF8.GetString(b).Split('\n');
        for (int i = 0; i < Math.Min(la.Length, lb.Length); i++)
            if (la[i] != lb[i]) return $"the dumps part at line {i + 1}: {la[i].Trim()} / {lb[i].Trim()}";
        return $"the dumps have {la.Length} and {lb.Length} lines";
    }
}
