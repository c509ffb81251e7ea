using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Builders;

/// <summary>The pieces every template builds with: drawn parts, particle effects and the progress ring.</summary>
public static class Templates
{
    /// <summary>A drawn part: a child object with a generated mesh.</summary>
    public static GameObject Part(World w, Transform parent, string name, MeshKind mesh, Material material, Vector3 pos, Vector3 scale, Vector3 euler = default, bool shadow = false)
    {
        var go = w.CreateObject(name, parent);
        go.transform.localPosition = pos;
        go.transform.localScale = scale;
        go.transform.localEulerAngles = euler;
        var r = go.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.sharedMaterial = material;
        r.blobShadow = shadow;
        return go;
    }

    public static ParticleEffect Effect(World w, Transform parent, string name, Color c1, Color c2, int count, float life, float speed, float size, float gravity = 6f, float spread = 0.7f, bool loop = false)
    {
        var go = w.CreateObject(name, parent);
        var p = go.AddComponent<ParticleEffect>();
        p.color = c1;
        p.color2 = c2;
        p.burstCount = count;
        p.lifetime = life;
        p.speed = speed;
        p.size = size;
        p.gravity = gravity;
        p.spread = spread;
        p.loop = loop;
        return p;
    }

    /// <summary>The gold ring on the ground that fills while the vehicle stands on a pad or a bridge's pad.</summary>
    public static WorldUi ProgressRing(World w, Transform parent, float diameter, float height)
    {
        var ring = w.CreateObject("Ring", parent).AddComponent<WorldUi>();
        ring.kind = WorldUiKind.Ring;
        ring.worldSize = new Vector2(diameter, 0.22f);
        ring.fill = 0;
        ring.color = Color.FromRgb(255, 210, 60);
        ring.backColor = new Color(1, 1, 1, 0.55f);
        ring.worldOffset = new Vector3(0, height, 0);
        return ring;
    }
}
