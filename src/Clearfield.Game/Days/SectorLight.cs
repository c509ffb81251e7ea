using Clearfield.Game.Core;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// Turns the sun to the current day's colour: a new sector's light comes in over a few seconds as the
/// vehicle drives onto its first day, so the change of region is felt rather than cut. A game that
/// starts or loads in a sector shows its light at once.
/// </summary>
public sealed class SectorLight : Component
{
    /// <summary>How fast the light follows: about 95 % of the way in 2.5 s.</summary>
    private const float Rate = 1.2f;

    private SceneLight? _light;
    private bool _placed;

    protected override void Awake() => _light = GetComponent<SceneLight>() ?? gameObject.AddComponent<SceneLight>();

    protected override void Update()
    {
        var gm = GameManager.instance;
        if (_light == null || gm?.currentDay == null) return;
        var target = gm.currentDay.lightTint;
        if (!_placed)
        {
            _light.color = target;
            _placed = true;
            return;
        }
        var c = _light.color;
        if (c == target) return;
        float k = 1f - MathF.Exp(-Rate * World.Clock.deltaTime);
        var next = new Color(c.r + (target.r - c.r) * k, c.g + (target.g - c.g) * k, c.b + (target.b - c.b) * k);
        // The last thousandth is snapped, so the light settles instead of creeping for ever.
        if (MathF.Abs(next.r - target.r) + MathF.Abs(next.g - target.g) + MathF.Abs(next.b - target.b) < 1e-3f) next = target;
        _light.color = next;
    }
}
