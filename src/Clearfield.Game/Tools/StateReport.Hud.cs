using System.Text.Json;
using Clearfield.Game.Cameras;
using Clearfield.Game.Core;
using Clearfield.Platform.Scene;
using Clearfield.Platform.Ui;

namespace Clearfield.Game.Tools;

public static partial class StateReport
{
    /// <summary>
    /// "hud": every text the frame draws (screen texts, world labels, notices, the toast) and every HUD
    /// panel, each with its rectangle [x, y, w, h] in window pixels, laid out as a window of the run's
    /// size draws them. The hint bars are named "hint", the notices "notice", the banner over the day
    /// panel "AreaTab"; the other panels go by their objects' names.
    /// </summary>
    private static void WriteHud(World world, Utf8JsonWriter w)
    {
        var layout = new ScreenLayout();
        layout.LayOut(world);
        w.WriteStartObject("hud");
        w.WriteStartArray("labels");
        foreach (var t in layout.Texts)
        {
            w.WriteStartObject();
            w.WriteString("text", t.Text);
            Rect(w, t.Box);
            w.WriteBoolean("world", t.InWorld);
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteStartArray("panels");
        foreach (var p in layout.Panels)
        {
            w.WriteStartObject();
            w.WriteString("name", p.Element?.GetComponent<HintBar>() != null ? "hint" : p.Name);
            Rect(w, p.Box);
            w.WriteEndObject();
        }
        if (GameManager.instance?.AreaTab is { activeInHierarchy: true } banner && banner.GetComponent<UiElement>() is { } e)
        {
            var (min, size) = e.ScreenRect;
            w.WriteStartObject();
            w.WriteString("name", "AreaTab");
            Rect(w, new LayoutBox(min.X, min.Y, size.X, size.Y));
            w.WriteEndObject();
        }
        w.WriteEndArray();
        w.WriteEndObject();
    }

    private static void Rect(Utf8JsonWriter w, LayoutBox b)
    {
        w.WriteStartArray("rect");
        foreach (float v in new[] { b.X, b.Y, b.Width, b.Height }) NumberValue(w, Math.Round(v, 1));
        w.WriteEndArray();
    }
}
