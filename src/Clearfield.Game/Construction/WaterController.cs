using System.Numerics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>Scrolls the texture of a water surface: the offset grows by <see cref="_offset"/> per second, times <see cref="speed"/>.</summary>
public sealed class WaterController : Component
{
    public MeshRenderer? _mesh;
    public Material? _mat;

    /// <summary>Scroll rate per axis, texture units per second before <see cref="speed"/>.</summary>
    public Vector2 _offset;
    public float x, y;
    public float speed = 1f;

    protected override void Start()
    {
        _mesh = GetComponent<MeshRenderer>();
        _mat = _mesh?.material;
    }

    protected override void Update()
    {
        float dt = World.Clock.deltaTime;
        x += dt * _offset.X;
        y += dt * _offset.Y;
        if (_mat != null) _mat.mainTextureOffset = new Vector2(speed * x, speed * y);
    }
}
