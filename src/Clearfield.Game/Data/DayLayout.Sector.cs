using System.Numerics;

namespace Clearfield.Game.Data;

/// <summary>The look a day takes from its sector: the fence's rails and posts, the leaves of its trees once they live, and the sunlight (the ground is the land's colour).</summary>
public sealed partial class DayLayout
{
    /// <summary>
    /// Rail and post colours, 0-1 each; absent, the fence keeps the first sector's orange and white.
    /// The foliage is the colour of the round trees' crowns once they live (absent: the first sector's
    /// greens). The light is the sun's colour while this is the current day, white being the first sector's.
    /// </summary>
    public sealed record LookLayout(Vector3? fence, Vector3? post, Vector3 light, Vector3? foliage = null)
    {
        public static readonly LookLayout None = new(null, null, Vector3.One);
    }

    public LookLayout look { get; init; } = LookLayout.None;

    private static LookLayout ParseLook(DataReader r)
    {
        if (!r.Has("look")) return LookLayout.None;
        var l = r.Object("look");
        return new LookLayout(l.Has("fence") ? Colour(l, "fence") : null, l.Has("post") ? Colour(l, "post") : null,
            l.Has("light") ? Colour(l, "light") : Vector3.One, l.Has("foliage") ? Colour(l, "foliage") : null);
    }

    private static Vector3 Colour(DataReader r, string field)
    {
        var c = r.Vector3(field);
        if (c.X < 0 || c.Y < 0 || c.Z < 0 || c.X > 1 || c.Y > 1 || c.Z > 1)
            throw new GameDataException($"{r.File}: field 'look.{field}' must hold three numbers from 0 to 1 (red, green, blue).");
        return c;
    }
}
