using System.Collections;
using Clearfield.Game.Core;
using Clearfield.Game.Days;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Cameras;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Cameras;

/// <summary>The camera sequences between days and the vehicle camera's zoom.</summary>
public sealed class CameraManager : Component
{
    public static CameraManager? instance;

    public VirtualCamera? camVPlayer;

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    public void SetFov(float value)
    {
        if (camVPlayer != null) camVPlayer.orthographicSize += value;
    }

    public void SaveCamera()
    {
        if (camVPlayer != null) World.Store.SetFloat("orthoSize", camVPlayer.orthographicSize);
    }

    public void LoadCamera()
    {
        if (camVPlayer != null && World.Store.HasKey("orthoSize"))
        {
            float z = World.Store.GetFloat("orthoSize");
            // A zoom outside what the camera can show would come from a damaged save.
            if (float.IsFinite(z) && z > 0.5f && z < 200f) camVPlayer.orthographicSize = z;
        }
    }

    /// <summary>Locks the vehicle and moves the game on to the next day a second later.</summary>
    public void FocusLand1() => StartRoutine(Focusing1());

    private IEnumerator Focusing1()
    {
        Lock(true);
        yield return Wait.Seconds(1f);
        GameManager.instance?.NewDay();
    }

    /// <summary>Shows the newly opened day, gives the vehicle back and saves.</summary>
    public IEnumerator FocusingOpen(DayManager? preDay)
    {
        Lock(true);
        yield return Wait.Seconds(1f);
        Lock(false);
        GameManager.instance?.SaveGame();
    }

    private static void Lock(bool locked)
    {
        if (PlayerController.instance != null) PlayerController.instance.lockMoving = locked;
    }
}
