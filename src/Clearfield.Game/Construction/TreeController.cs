using System.Collections;
using System.Numerics;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// A tree or similar prop of a day, dead until the cleaning of its land sweeps over it; then it turns
/// green with a pop and confetti (a cleared day loaded from the store shows it green at once). The
/// golden key is such a prop: turned, it becomes a loose body that the blade pushes into a key lock.
/// </summary>
public sealed class TreeController : Component
{
    public GameObject? _oldObj;
    public GameObject? _newObj;
    public Vector3 _confScale = new(1.5f);
    public bool goldenKey;

    /// <summary>The prop shows its new look (by cleaning or loading); it turns once per run.</summary>
    public bool turned { get; private set; }

    /// <summary>The key lies frozen on a lock.</summary>
    public bool placed { get; private set; }

    /// <summary>The prop's collider: "Tree" on a tree, "GoldenKey" on the key.</summary>
    public Collider? Collider => GetComponent<Collider>();

    public RigidBody? Body => GetComponent<RigidBody>();

    /// <summary>The key is a loose body the blade can push.</summary>
    public bool free => goldenKey && turned && !placed && Body is { isKinematic: false };

    public void LoadTree()
    {
        _oldObj?.SetActive(false);
        _newObj?.SetActive(true);
        if (turned) return;
        turned = true;
        // Loaded turned, the prop is as a turn leaves it: a tree no longer in the way, a key loose
        // again, so that a game stopped before the key reached its lock can still finish the job.
        Release();
    }

    public void ReTree()
    {
        // The cleaning sweeps every prop once, and the camera sequences turn the day's key again;
        // a second turn would tear a key off its lock.
        if (turned) return;
        turned = true;
        Release();
        var s = _newObj?.transform.localScale ?? Vector3.One;
        StartRoutine(Reing(s));
    }

    private void Release()
    {
        var c = Collider;
        if (goldenKey)
        {
            if (c != null)
            {
                c.enabled = true;
                // Buried, pushed scrap went past it; loose, the blade must be able to push it.
                c.isTrigger = false;
            }
            if (Body is { } rb)
            {
                rb.useGravity = true;
                rb.isKinematic = false;
            }
        }
        else if (c != null) c.enabled = false;
    }

    private IEnumerator Reing(Vector3 s)
    {
        _oldObj?.SetActive(false);
        if (_newObj != null)
        {
            _newObj.SetActive(true);
            World.Tweens.Scale(_newObj.transform, s * 1.4f, 0.2f);
        }
        yield return Wait.Seconds(0.2f);
        ItemPool.instance?.SpawnConfetti(gameObject, _confScale);
        if (_newObj != null) World.Tweens.Scale(_newObj.transform, s, 0.1f);
        yield return Wait.Seconds(0.1f);
    }

    /// <summary>Freezes the golden key and glides it onto <paramref name="_ref"/> in 0.2 s.</summary>
    public void PlaceKey(Transform _ref)
    {
        placed = true;
        if (Body is { } rb) rb.isKinematic = true;
        var c = Collider;
        if (c != null) c.enabled = false;
        World.Tweens.Move(transform, _ref.position, 0.2f);
        World.Tweens.Rotate(transform, _ref.eulerAngles, 0.2f);
    }
}
