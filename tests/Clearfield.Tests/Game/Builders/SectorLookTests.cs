using Clearfield.Platform.Rendering;

namespace Clearfield.Tests.Game.Builders;

[Collection("Game")]
public class SectorLookTests
{
    private static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    private static float Luminance(Color c) => 0.2126f * Linear(c.r) + 0.7152f * Linear(c.g) + 0.0722f * Linear(c.b);

    /// <summary>
    /// The third sector's slate ground is darker than the first sector's dirt: there no part of a piece
    /// is near-black (the trims turn pale and the black tyre lighter), so that tyres and barrels stand
    /// out from it; the first sector keeps its dark trims and black tyres.
    /// </summary>
    [Theory]
    [InlineData(9, false)]
    [InlineData(12, false)]
    [InlineData(0, true)]
    public void On_the_slate_ground_no_part_of_a_piece_is_near_black(int dayIndex, bool darkParts)
    {
        using var g = new GameHarness(s => s.SetInt("dayIndex", dayIndex));
        g.Step();
        var day = g.Gm.Days[dayIndex];
        var renderers = new List<MeshRenderer>();
        day.ScrapsParent!.GetComponentsInChildren(renderers, includeInactive: true);
        var looks = renderers.Select(r => r.sharedMaterial).Where(m => m != null && m != g.Gm.ignoreMat).Select(m => m!).ToList();
        Assert.NotEmpty(looks);
        float darkest = looks.Min(m => Luminance(m.color));
        if (darkParts) Assert.True(darkest < 0.09f, $"the first sector's darkest part has luminance {darkest}");
        else Assert.True(darkest >= 0.09f, $"a part of luminance {darkest} sinks into the slate ground");
    }
}
