/*
 * Write puts the game's state into a JSON object its caller has already opened: first the totals,
 * the vehicle, the panels and the days, then the sections written by the other Write methods of
 * this class. They share one writer and run in turn, so each must close what it opens before the
 * next begins. The helpers at the end round vectors and turn numbers JSON cannot hold into null.
 * Nothing here changes the game.
 */
using System.Numerics;
using System.Text.Json;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Tools;

/// <summary>Writes the game's part of the state dump.</summary>
public static partial class StateReport
{
    public static void Write(World world, Utf8JsonWriter w)
    {
        var gm = GameManager.instance;
        // The manager is a static instance and may belong to another world. Leaving before the
        // first write adds no fields at all and keeps the caller's JSON valid.
        if (gm == null || gm.World != world) return;
        w.WriteNumber("dayIndex", gm.dayIndex);
        w.WriteNumber("secIndex", gm.secIndex);
        // Rounding leaves NaN and infinity as they are, so the check inside Number still catches
        // them.
        Number(w, "money", Math.Round(gm.money, 3));
        Number(w, "currentMoney", Math.Round(gm.currentMoney, 3));
        w.WriteBoolean("gameStarted", gm.gameStarted);

        var pc = PlayerController.instance;
        // Without a vehicle in this world the whole section is missing, so a reader must not count
        // on it.
        if (pc != null && pc.World == world)
        {
            w.WriteStartObject("vehicle");
            WriteVector(w, "position", pc.transform.position);
            w.WriteNumber("lv", pc.lv);
            w.WriteNumber("widthsIndex", pc.widthsIndex);
            w.WriteNumber("heightsIndex", pc.heightsIndex);
            w.WriteNumber("speedIndex", pc.speedIndex);
            Number(w, "currentSpeed", Math.Round(pc.currentSpeed, 4));
            // A vehicle without a blade body reports a scale of 1 on each axis.
            WriteVector(w, "bladeScale", pc._spadeBody?.transform.localScale ?? Vector3.One);
            w.WriteBoolean("lockMoving", pc.lockMoving);
            w.WriteEndObject();
        }

        // Position in the array is the star's place in gm.Stars: with only the first of three
        // active it reads [true,false,false].
        w.WriteStartArray("stars");
        foreach (var star in gm.Stars) w.WriteBooleanValue(star.activeSelf);
        w.WriteEndArray();
        w.WriteStartObject("panels");
        // The names are spelled out beside the panels so that a panel that is null still gets its
        // key, with the value false.
        foreach (var (name, panel) in new (string, Clearfield.Platform.Scene.GameObject?)[]
                 {
                     ("QuestTab", gm.QuestTab), ("DayTab", gm.DayTab), ("AreaTab", gm.AreaTab), ("NewDayTab", gm.NewDayTab),
                     ("UpgradeSpaneTab", gm.UpgradeSpaneTab), ("UpgradePlayerTab", gm.UpgradePlayerTab), ("StationBuyTab", gm.StationBuyTab),
                 })
            w.WriteBoolean(name, panel?.activeSelf ?? false);
        w.WriteEndObject();
        w.WriteString("cameraSequence", Clearfield.Game.Cameras.CameraManager.instance?.Sequence ?? "");
        w.WriteStartArray("days");
        foreach (var d in gm.Days)
        {
            w.WriteStartObject();
            w.WriteString("name", d.name);
            w.WriteNumber("index", d.dayIndex);
            w.WriteBoolean("opened", d.opened);
            w.WriteBoolean("cleared", d.cleared);
            w.WriteBoolean("focusClean", d.focusClean);
            w.WriteNumber("totalScrapCount", d.totalScrapCount);
            w.WriteNumber("totalScrapCountFirst", d.totalScrapCountFirst);
            // A day without a reference point is written as [0,0,0], which cannot be told from a
            // real one at the origin.
            WriteVector(w, "dayRef", d.dayRef?.position ?? Vector3.Zero);
            // The index is checked at both ends because it picks from the vehicle's own array:
            // with three lands, days 0 to 2 get a "land" field and a day with index -1 or 3 gets
            // none.
            if (pc != null && pc.World == world && d.dayIndex >= 0 && d.dayIndex < pc.DayLands.Length)
            {
                // [xmin, zmin, xmax, zmax]: the ground the way-back arrow counts as the day's own.
                var land = pc.DayLands[d.dayIndex];
                w.WriteStartArray("land");
                foreach (float v in new[] { land.xmin, land.zmin, land.xmax, land.zmax }) NumberValue(w, Math.Round(v, 4));
                w.WriteEndArray();
            }
            w.WriteStartArray("machines");
            foreach (var m in d.ScrapMachines)
            {
                // Machines without a ScrapMachineManager are skipped, so positions in this array
                // need not match those in d.ScrapMachines.
                if (m.GetComponent<Clearfield.Game.Stations.ScrapMachineManager>() is not { } sm) continue;
                w.WriteStartObject();
                w.WriteString("kind", sm.moneyStation ? "money" : "grinder");
                w.WriteBoolean("opened", sm.opened);
                w.WriteNumber("cost", sm.cost);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        w.WriteEndArray();
        // These calls come after "days" is closed, so their sections sit beside it at the top
        // level and not inside a day.
        WriteGuide(world, w);
        WriteBridges(gm, w);
        WriteConstruction(w, gm);
        WriteGround(gm, w);
        WriteRecord(world, w);
        WriteView(world, w);
    }

    /// <summary>
    /// Written as [x, y, z] to four decimals; a component that is not finite becomes null and the
    /// array still has three entries.
    /// </summary>
    public static void WriteVector(Utf8JsonWriter w, string name, Vector3 v)
    {
        w.WriteStartArray(name);
        NumberValue(w, Math.Round(v.X, 4));
        NumberValue(w, Math.Round(v.Y, 4));
        NumberValue(w, Math.Round(v.Z, 4));
        w.WriteEndArray();
    }

    // JSON has no NaN or infinity and the writer throws on them; a broken value must not cost the whole dump.
    private static void Number(Utf8JsonWriter w, string name, double v)
    {
        // The name is written either way, so a reader finds the field with null instead of missing
        // it.
        if (double.IsFinite(v)) w.WriteNumber(name, v);
        else w.WriteNull(name);
    }

    /// <summary>
    /// The counterpart of Number for array elements, which have no name: 1, NaN, 3 comes out as
    /// [1,null,3].
    /// </summary>
    private static void NumberValue(Utf8JsonWriter w, double v)
    {
        if (double.IsFinite(v)) w.WriteNumberValue(v);
        else w.WriteNullValue();
    }
}
