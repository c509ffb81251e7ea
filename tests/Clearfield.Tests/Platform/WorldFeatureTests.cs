/*
 * Checks that a world makes one object per feature type on first request, hands the same one back
 * afterwards and shares none with other worlds. The feature classes are empty because only their
 * type matters, as the key of the lookup. One test follows a single type across two worlds; the
 * other fills one world with many types.
 */
namespace Clearfield.Tests.Platform;

public class WorldFeatureTests
{
    private sealed class First { }

    private sealed class Second { }

    // More feature types than a world makes room for at first, so that its table has to grow.
    private sealed class F0 { }
    private sealed class F1 { }
    private sealed class F2 { }
    private sealed class F3 { }
    private sealed class F4 { }
    private sealed class F5 { }
    private sealed class F6 { }
    private sealed class F7 { }
    private sealed class F8 { }
    private sealed class F9 { }
    private sealed class F10 { }
    private sealed class F11 { }
    private sealed class F12 { }
    private sealed class F13 { }
    private sealed class F14 { }
    private sealed class F15 { }
    private sealed class F16 { }

    [Fact]
    public void A_feature_is_made_once_per_world_and_each_world_has_its_own()
    {
        using var a = new TestWorld();
        using var b = new TestWorld();
        // Asking with HasFeature must not create the feature; only Feature does.
        Assert.False(a.World.HasFeature<First>());
        var made = a.World.Feature<First>();
        Assert.Same(made, a.World.Feature<First>());
        Assert.True(a.World.HasFeature<First>());
        Assert.False(a.World.HasFeature<Second>());
        Assert.False(b.World.HasFeature<First>());
        Assert.NotSame(made, b.World.Feature<First>());
    }

    [Fact]
    public void Many_feature_types_in_one_world_each_keep_their_own_object()
    {
        using var t = new TestWorld();
        var w = t.World;
        object[] made =
        [
            w.Feature<F0>(), w.Feature<F1>(), w.Feature<F2>(), w.Feature<F3>(), w.Feature<F4>(), w.Feature<F5>(),
            w.Feature<F6>(), w.Feature<F7>(), w.Feature<F8>(), w.Feature<F9>(), w.Feature<F10>(), w.Feature<F11>(),
            w.Feature<F12>(), w.Feature<F13>(), w.Feature<F14>(), w.Feature<F15>(), w.Feature<F16>(),
        ];
        // Asked in the same order as before, so equal indexes mean equal types. An entry lost or
        // moved while the table grew would come back as a new or wrong object.
        object[] again =
        [
            w.Feature<F0>(), w.Feature<F1>(), w.Feature<F2>(), w.Feature<F3>(), w.Feature<F4>(), w.Feature<F5>(),
            w.Feature<F6>(), w.Feature<F7>(), w.Feature<F8>(), w.Feature<F9>(), w.Feature<F10>(), w.Feature<F11>(),
            w.Feature<F12>(), w.Feature<F13>(), w.Feature<F14>(), w.Feature<F15>(), w.Feature<F16>(),
        ];
        for (int i = 0; i < made.Length; i++) Assert.Same(made[i], again[i]);
        // These classes don't override Equals, so Distinct compares references: no two types may
        // share an object.
        Assert.Equal(made.Length, made.Distinct().Count());
        Assert.Equal(made.Length, made.Select(m => m.GetType()).Distinct().Count());
    }
}
