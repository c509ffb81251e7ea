/*
 * Writes what is guiding the player at the moment of the dump: the tutorial, the two arrows and
 * counts of the ambient props. The tutorial and the arrows are reached through static instances,
 * so each is checked against the world being dumped before it is read. When that check fails the
 * tutorial section is left out, while an arrow is still written, as null.
 */
using System.Text.Json;
using Clearfield.Game.Cameras;
using Clearfield.Game.Construction;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

/// <summary>The state dump's guidance: the tutorial under way with its marker and stored keys, both arrows, the ambient props.</summary>
public static partial class StateReport
{
    private static void WriteGuide(World world, Utf8JsonWriter w)
    {
        var tr = TargetRefController.instance;
        if (tr != null && tr.World == world)
        {
            w.WriteStartObject("tutorial");
            w.WriteString("running", tr.Running);
            w.WriteNumber("tutIndex", tr.tutIndex);
            w.WriteNumber("tutIndex2", tr.tutIndex2);
            w.WriteBoolean("markerActive", tr.gameObject.activeInHierarchy);
            w.WriteBoolean("armed", tr.Armed);
            WriteVector(w, "marker", tr.transform.position);
            var hint = tr.AskingHint;
            w.WriteString("hint", hint?.name ?? "");
            w.WriteStartObject("keys");
            // Read from the world's store under the keys' own names, so the stored progress can be
            // compared with the live tutIndex and tutIndex2 above.
            foreach (var key in new[] { TargetRefController.TutKey, TargetRefController.Tut2Key, TargetRefController.TreeTutKey, TargetRefController.KeyTutKey, TargetRefController.KeyTut2Key })
                w.WriteNumber(key, world.Store.GetInt(key));
            w.WriteEndObject();
            w.WriteEndObject();
        }
        WriteArrow(w, "arrow", TargetIndicatorController.instance, world);
        WriteArrow(w, "landArrow", TargetIndicatorController.instanceLand, world);
        // Made into a list so that one search of the world serves both the total and the count of
        // bent plants.
        var plants = world.FindAll<FlexibleReturn>().ToList();
        w.WriteStartObject("ambient");
        w.WriteNumber("water", world.FindAll<WaterController>().Count());
        w.WriteNumber("plants", plants.Count);
        w.WriteNumber("bent", plants.Count(p => p.isFlattened));
        w.WriteEndObject();
    }

    /// <summary>
    /// Gives three distinguishable results: null for no arrow in this world, an object with an
    /// empty "target" for an arrow aimed at nothing, and an object with the target's name and
    /// position otherwise.
    /// </summary>
    private static void WriteArrow(Utf8JsonWriter w, string name, TargetIndicatorController? arrow, World world)
    {
        if (arrow == null || arrow.World != world)
        {
            w.WriteNull(name);
            return;
        }
        w.WriteStartObject(name);
        w.WriteString("target", arrow.target?.gameObject.name ?? "");
        w.WriteBoolean("showing", arrow.IsShowing);
        // Left out without a target, so that no made-up position is mistaken for a real one.
        if (arrow.target != null) WriteVector(w, "targetPosition", arrow.target.position);
        w.WriteEndObject();
    }
}
