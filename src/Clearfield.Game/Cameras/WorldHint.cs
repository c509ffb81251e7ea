using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Cameras;

/// <summary>
/// A hint that lies in the world (a sign on the ground) rather than on the screen: its text on a dark
/// plate, popped by the object's scale like a screen hint, and kept out of the HUD's bands while its
/// place is on screen, so that the quest bar, the hint bar and the panels never cover it. It turns
/// see-through while the vehicle is under it, so that it never hides the player's own vehicle.
/// </summary>
public sealed class WorldHint : Component
{
    public WorldUi? text;
    public WorldUi? plate;

    /// <summary>Screen bands (pixels) the sign keeps out of: the quest bar above, the hint bar below, and the purchase panels while one is open.</summary>
    public float topBand = 130f, bottomBand = 100f, busyBottomBand = 210f, sideMargin = 12f;

    /// <summary>How much of the sign shows while the vehicle is under it.</summary>
    public float underAlpha = 0.3f;

    private float _fontSize;
    private Vector3 _offset;
    private Color _textColor, _plateColor;
    private float _alpha = 1f;

    protected override void Start()
    {
        if (text == null) return;
        _fontSize = text.fontSize;
        _offset = text.worldOffset;
        _textColor = text.color;
        if (plate != null) _plateColor = plate.backColor;
    }

    protected override void LateUpdate()
    {
        if (text == null) return;
        float pop = MathF.Max(transform.localScale.Y, 0.01f);
        text.fontSize = _fontSize * pop;
        var cam = World.Feature<CameraBrain>().Main;
        var anchor = transform.position + _offset;
        var shift = Vector3.Zero;
        float pxPerUnit = 40f;
        if (cam != null && cam.orthographicSize > 0f)
        {
            var screen = cam.Screen;
            pxPerUnit = screen.Height / (2f * cam.orthographicSize);
            var sp = cam.WorldToScreenPoint(anchor);
            var (w, h) = PlateSize(text.fontSize);
            bool onScreen = sp.X > -w / 2 && sp.X < screen.Width + w / 2 && sp.Y > -h / 2 && sp.Y < screen.Height + h / 2;
            if (onScreen)
            {
                float x = Math.Clamp(sp.X, MathF.Min(sideMargin + w / 2, screen.Width / 2f), MathF.Max(screen.Width - sideMargin - w / 2, screen.Width / 2f));
                // The hint bars move under the quest bar while a panel holds the bottom, and stack when two are up.
                bool busy = HintBar.BottomBusy(GameManager.instance);
                float bars = HintBar.Reach(World) * (World.HasFeature<UiSystem>() ? World.Feature<UiSystem>().Scale : 1f);
                float below = busy ? busyBottomBand : MathF.Max(bottomBand, bars);
                float above = busy ? MathF.Max(topBand, bars) : topBand;
                float y = Math.Clamp(sp.Y, MathF.Min(above + h / 2, screen.Height / 2f), MathF.Max(screen.Height - below - h / 2, screen.Height / 2f));
                if (x != sp.X || y != sp.Y) shift = cam.ScreenToWorldPoint(new Vector3(x, y, sp.Z)) - cam.ScreenToWorldPoint(sp);
                Fade(cam, new Vector2(x, y), w, h);
            }
        }
        text.worldOffset = _offset + shift;
        if (plate != null)
        {
            var (w, h) = PlateSize(text.fontSize);
            plate.worldOffset = text.worldOffset;
            plate.worldSize = new Vector2(w / pxPerUnit, h / pxPerUnit);
        }
    }

    private void Fade(Camera cam, Vector2 centre, float w, float h)
    {
        var pc = PlayerController.instance;
        bool under = false;
        if (pc != null)
        {
            // The vehicle stands about 1.5 units tall, so its middle is a little above its feet.
            var vp = cam.WorldToScreenPoint(pc.transform.position + new Vector3(0, 0.7f, 0));
            under = MathF.Abs(vp.X - centre.X) < w / 2 + 30f && MathF.Abs(vp.Y - centre.Y) < h / 2 + 40f;
        }
        float goal = under ? underAlpha : 1f;
        _alpha += (goal - _alpha) * Math.Clamp(World.Clock.deltaTime * 8f, 0f, 1f);
        if (text != null) text.color = _textColor.WithAlpha(_textColor.a * _alpha);
        if (plate != null) plate.backColor = _plateColor.WithAlpha(_plateColor.a * _alpha);
    }

    /// <summary>About the drawn size of the text with its margin, in pixels (the game does not measure fonts).</summary>
    private (float w, float h) PlateSize(float fontSize) => (fontSize * 0.55f * (text?.text.Length ?? 0) + 30f, fontSize * 1.6f);
}
