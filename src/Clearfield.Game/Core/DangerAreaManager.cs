/*
 * BodyEnter starts a routine that flips _change every half second, Update eases the material's
 * colour towards whichever colour that flag selects, and BodyExit ends the blinking.
 */
using System.Collections;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

/// <summary>A danger area whose colour blinks between its rest and alarm colours while a body is in it.</summary>
public sealed class DangerAreaManager : Component
{
    public MeshRenderer? _meshRenderer;
    public Material? _material;
    public Color _color1 = Color.FromRgb(255, 255, 255, 90);
    public Color _color2 = Color.FromRgb(255, 60, 40, 200);
    public bool _change;

    protected override void Start() => _material = _meshRenderer?.material;

    protected override void Update()
    {
        if (_material == null) return;
        var target = _change ? _color2 : _color1;
        // Closes a share of the remaining gap each frame: at 0.02 s that is 0.3, and from 1/15 s
        // upwards the clamp makes it the whole gap.
        _material.color = Color.Lerp(_material.color, target, Math.Clamp(World.Clock.deltaTime * 15f, 0f, 1f));
    }

    public void BodyEnter() => StartRoutine(ColorChange());

    private IEnumerator ColorChange()
    {
        while (true)
        {
            _change = true;
            yield return Wait.Seconds(0.5f);
            _change = false;
            yield return Wait.Seconds(0.5f);
        }
    }

    public void BodyExit()
    {
        GameManager.instance?.CloseAreaAlert();
        StopAllRoutines();
        // The routine may have been stopped in its alarm half, which would leave the area fading
        // to _color2.
        _change = false;
    }
}
