using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>
/// Stages the camera moments between days: a sequence locks the vehicle, hands the view to a day's
/// overview camera (which turns slowly), waits, gives the view back and moves the game on. Also keeps
/// and saves the vehicle camera's zoom.
/// </summary>
public sealed class CameraManager : Component
{
    public const int FocusPriority = 3;
    public const int RestPriority = 0;
    public static readonly Vector3 TurnTo = new(45, 60, 0);
    public static readonly Vector3 TurnRest = new(45, 0, 0);

    public static CameraManager? instance;

    public VirtualCamera? camVPlayer;

    /// <summary>The sequence running now, for the state dump (empty when none).</summary>
    public string Sequence { get; private set; } = "";

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    private static GameManager? Gm => GameManager.instance;

    private static void Lock(bool locked)
    {
        if (PlayerController.instance != null) PlayerController.instance.lockMoving = locked;
    }

    private void Focus(VirtualCamera? cam, bool turn)
    {
        if (cam == null) return;
        cam.priority = FocusPriority;
        if (turn) World.Tweens.LocalRotate(cam.transform, TurnTo, 4f);
    }

    private static void Rest(VirtualCamera? cam, bool resetTurn)
    {
        if (cam == null) return;
        cam.priority = RestPriority;
        if (resetTurn) cam.transform.localEulerAngles = TurnRest;
    }

    public void FocusLand()
    {
        Gm?.QuestTabClose();
        StartRoutine(Focusing());
    }

    private IEnumerator Focusing()
    {
        Sequence = "Focusing";
        var day = Gm?.currentDay;
        Lock(true);
        day?.ClearArea();
        // The clearing show closes the day panel, which frees the vehicle; the sequence keeps it.
        Lock(true);
        Focus(day?.camRef, turn: true);
        yield return Wait.Seconds(5f);
        if (day is { finish: true }) Rest(day.camRef, resetTurn: true);
        if (day?.goldenKey is { } key)
        {
            key.ReTree();
            Gm?.NewDay();
        }
        else
        {
            Gm?.NewDay();
            if (Gm?.dayIndex == 3 && TargetRefController.instance is { } tr && tr.Refs2.Length > 0) tr.SetTarget(tr.Refs2[0]);
        }
        RestAfterLastDay(day);
        Sequence = "";
    }

    public void FocusLandClear(DayManager day)
    {
        if (Gm?.dayIndex == 3) TargetRefController.instance?.gameObject.SetActive(false);
        StartRoutine(FocusingClear(day));
    }

    private IEnumerator FocusingClear(DayManager day)
    {
        Sequence = "FocusingClear";
        Lock(true);
        day.ClearArea();
        Lock(true);
        Focus(day.camRef, turn: true);
        yield return Wait.Seconds(4f);
        Rest(day.camRef, resetTurn: false);
        Lock(false);
        Sequence = "";
        var gm = Gm;
        if (gm?.dayIndex == 0 && TargetRefController.instance is { tutIndex: > 3 } tr) tr.TreeTut();
        if (gm != null && day == gm.currentDay && gm.dayIndex < gm.Days.Count)
        {
            if (day._checked) gm.QuestTabOpen();
            else FocusLand1();
        }
    }

    public void FocusLand1()
    {
        Gm?.QuestTabClose();
        StartRoutine(Focusing1());
    }

    private IEnumerator Focusing1()
    {
        Sequence = "Focusing1";
        var day = Gm?.currentDay;
        Lock(true);
        yield return Wait.Seconds(1f);
        Sequence = "";
        Gm?.NewDay();
        RestAfterLastDay(day);
    }

    public void FocusLand2()
    {
        Gm?.QuestTabClose();
        StartRoutine(Focusing2());
    }

    private IEnumerator Focusing2()
    {
        Sequence = "Focusing2";
        var day = Gm?.currentDay;
        Lock(true);
        day?.ClearArea1();
        Lock(true);
        Focus(day?.camRef, turn: true);
        yield return Wait.Seconds(5f);
        if (day is { finish: true }) Rest(day.camRef, resetTurn: true);
        day?.goldenKey?.ReTree();
        Sequence = "";
        Gm?.NewDay();
        RestAfterLastDay(day);
    }

    /// <summary>
    /// After the last day no opening sequence follows to hand the view back, so the day's camera would
    /// keep it for good: give it back here.
    /// </summary>
    private static void RestAfterLastDay(DayManager? day)
    {
        if (Gm != null && Gm.dayIndex > Gm.LastDayIndex) Rest(day?.camRef, resetTurn: true);
    }

    public void FocusLandOpen(DayManager preDay) => StartRoutine(FocusingOpen(preDay));

    public IEnumerator FocusingOpen(DayManager? preDay)
    {
        Sequence = "FocusingOpen";
        Lock(true);
        var gm = Gm;
        var day = gm?.currentDay;
        Rest(preDay?.camRef, resetTurn: false);
        if (day != null)
        {
            if (day.newSecDay) Focus(day.camRef2, turn: false);
            else Focus(day.camRef, turn: true);
        }
        yield return Wait.Seconds(5f);
        if (day != null)
        {
            if (day.newSecDay) Rest(day.camRef2, resetTurn: false);
            else Rest(day.camRef, resetTurn: true);
        }
        Lock(false);
        day?._buildFrame?.SetActive(true);
        if (day is { empty: true }) TargetRefController.instance?.SetTarget(day._buildFrame?.transform);
        else gm?.QuestTabOpen();
        if (gm?.dayIndex == 3 && TargetRefController.instance is { } tr && tr.Refs2.Length > 0) tr.SetTarget(tr.Refs2[0]);
        Sequence = "";
        gm?.SaveGame();
    }

    public void SetFov(float value)
    {
        // A zoom by hand ends the opening view first, so that the stored zoom is the player's own.
        EndOpening(at: true);
        if (camVPlayer != null) camVPlayer.orthographicSize += value;
    }

    // ---- the opening view ------------------------------------------------------------------------
    // A new game opens on its goal: the view widens to hold the vehicle, the first scrap and the
    // grinder together, and eases back to the vehicle's own framing once the vehicle moves. The
    // vehicle's start and the pads stay where they are, so a drive learned from the start still works.

    private const float OpeningMargin = 3f, OpeningEase = 1.2f, OpeningMove = 0.5f;
    private bool _opening;
    private float _easing = -1f;
    private Vector3 _openingFrom, _restOffset, _openOffset;
    private float _restSize, _openSize;

    /// <summary>Whether the view is still the wide one of a new game's first moments.</summary>
    public bool Opening => _opening || _easing >= 0f;

    /// <summary>Frames <paramref name="goal"/> with the vehicle on a new game; nothing on a game under way.</summary>
    public void OpenOn(Vector3 goal)
    {
        if (camVPlayer == null || PlayerController.instance is not { } pc) return;
        var vehicle = pc.transform.position;
        _restOffset = camVPlayer.followOffset;
        _restSize = camVPlayer.orthographicSize;
        var mid = (vehicle + goal) / 2f;
        _openOffset = new Vector3(mid.X - vehicle.X, 0f, mid.Z - vehicle.Z);
        // The ground's depth shows foreshortened by the camera's pitch; the top bars and the hint bar
        // take about a third of the height, so the pair must fit the middle two thirds.
        float pitch = camVPlayer.transform.eulerAngles.X * MathF.PI / 180f;
        float halfDepth = MathF.Abs(goal.Z - vehicle.Z) / 2f + OpeningMargin;
        _openSize = MathF.Max(_restSize, halfDepth * MathF.Sin(pitch) / 0.66f);
        camVPlayer.followOffset = _openOffset;
        camVPlayer.orthographicSize = _openSize;
        _openingFrom = vehicle;
        _opening = true;
        _easing = -1f;
    }

    private void EndOpening(bool at)
    {
        if (!Opening || camVPlayer == null) return;
        _opening = false;
        if (at)
        {
            _easing = -1f;
            camVPlayer.followOffset = _restOffset;
            camVPlayer.orthographicSize = _restSize;
        }
        else _easing = 0f;
    }

    protected override void LateUpdate()
    {
        if (camVPlayer == null) return;
        if (_opening && PlayerController.instance is { } pc)
        {
            var d = pc.transform.position - _openingFrom;
            if (d.X * d.X + d.Z * d.Z > OpeningMove * OpeningMove) EndOpening(at: false);
        }
        if (_easing < 0f) return;
        _easing += World.Clock.deltaTime;
        float t = Math.Clamp(_easing / OpeningEase, 0f, 1f);
        float k = t * t * (3f - 2f * t);
        camVPlayer.followOffset = Vector3.Lerp(_openOffset, _restOffset, k);
        camVPlayer.orthographicSize = _openSize + (_restSize - _openSize) * k;
        if (t >= 1f) _easing = -1f;
    }

    public void SaveCamera()
    {
        if (camVPlayer != null) World.Store.SetFloat(SaveKeys.OrthoSize, camVPlayer.orthographicSize);
    }

    public void LoadCamera()
    {
        if (camVPlayer == null || !World.Store.HasKey(SaveKeys.OrthoSize)) return;
        float z = World.Store.GetFloat(SaveKeys.OrthoSize);
        // A zoom the camera cannot show could only come from a damaged save.
        if (float.IsFinite(z) && z > 0.5f && z < 200f) camVPlayer.orthographicSize = z;
        else World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"Stored orthoSize {z} is not a zoom the camera can show (0.5..200); keeping {camVPlayer.orthographicSize}"));
    }
}
