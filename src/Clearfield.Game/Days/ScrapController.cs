using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Stations;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Rendering;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Days;

/// <summary>
/// One scrap piece: locked (a trigger in the grey look) while the vehicle's level is below its own,
/// otherwise solid in its own look and dynamic only within 5 units of the vehicle. A grinder takes it
/// over with <see cref="Recycle"/>; the removals take it out of the field and count it as cleaned.
/// </summary>
public sealed class ScrapController : Component
{

    public static float PhysicsRadius => Data.Economy.Current.wakeRadius;

    public float _radius;
    /// <summary>A hit left the piece to be handed to the painter once it rests; set, the piece is called each frame again.</summary>
    public bool painted
    {
        get => _painted;
        set
        {
            _painted = value;
            if (value) WakeUpdate();
        }
    }

    private bool _painted;
    public int scrapValue = 1;
    public int blockValue;
    public int formIndex;
    public int index;
    public ScrapGroupManager? _group;
    public GameObject[] Forms = [];
    public GameObject? _currentForm;
    public bool collected;
    public List<Material> FirstMats = new();
    public ScrapMachineManager? scrapMachine;
    public RigidBody? _rb;
    public BoxCollider? _collider;
    public float callFuncTime;
    public Vector3 _colliderScale;
    public bool contact;

    private readonly List<MeshRenderer> _look = new();

    // ---- set-up --------------------------------------------------------------------------------

    public void SetScrap2(DayManager day, Transform _ref, ScrapGroupManager group) => SetUp(day, _ref, group, pooled: false);

    public void SetScrap(DayManager day, Transform _ref, ScrapGroupManager group) => SetUp(day, _ref, group, pooled: true);

    private void SetUp(DayManager day, Transform _ref, ScrapGroupManager group, bool pooled)
    {
        _group = group;
        transform.SetPositionAndRotation(_ref.position, _ref.rotation);
        if (group.ScrapsParent != null) transform.SetParent(group.ScrapsParent, keepWorld: true);
        Bind();
        var economy = GameManager.instance?.economy;
        if (economy != null) scrapValue = economy.ScrapValue(index, scrapValue);
        if (_collider != null) _colliderScale = _collider.size;
        if (formIndex == 2 && index == 0)
        {
            var body = Body();
            if (body != null && body.childCount > 1) body.GetChild(1).localScale = new Vector3(0.35f);
        }
        if (pooled) blockValue = 1;
        if (!pooled || !day.opened) RecordMaterials();
        var radii = economy?.PainterRadii;
        if (radii != null && index >= 0 && index < radii.Length) _radius = radii[index];
    }

    private void Bind()
    {
        _rb = GetComponent<RigidBody>();
        _collider = GetComponent<BoxCollider>();
    }

    private Transform? Body() => _currentForm != null && _currentForm.transform.childCount > 0 ? _currentForm.transform.GetChild(0) : null;

    /// <summary>
    /// The renderers that change look, in the order their materials are recorded: each variant, then
    /// for k = 0..4 part k of variant 0, of variant 1, and of variant 2 when the body has three.
    /// </summary>
    private List<MeshRenderer> LookRenderers()
    {
        _look.Clear();
        var body = Body();
        if (body == null) return _look;
        int n = body.childCount;
        for (int v = 0; v < n; v++)
            if (body.GetChild(v).gameObject.GetComponent<MeshRenderer>() is { } r) _look.Add(r);
        for (int k = 0; k < 5; k++)
            for (int v = 0; v < Math.Min(n, 3); v++)
            {
                if (v == 2 && n != 3) continue;
                var variant = body.GetChild(v);
                if (k < variant.childCount && variant.GetChild(k).gameObject.GetComponent<MeshRenderer>() is { } pr) _look.Add(pr);
            }
        return _look;
    }

    private void RecordMaterials()
    {
        foreach (var r in LookRenderers()) FirstMats.Add(r.sharedMaterial);
    }

    // ---- lock state and physics ----------------------------------------------------------------

    public void SetRb(bool dayOpened)
    {
        Bind();
        if (_rb != null) _rb.isKinematic = true;
        int lv = PlayerController.instance?.lv ?? 0;
        if (!dayOpened || lv < index) LockedLook();
        else
        {
            _group?.LockClose();
            if (_collider != null) _collider.isTrigger = false;
            OwnLook();
        }
    }

    private void LockedLook()
    {
        if (_collider != null) _collider.isTrigger = true;
        var ignore = GameManager.instance?.ignoreMat;
        if (ignore == null) return;
        foreach (var r in LookRenderers()) r.sharedMaterial = ignore;
    }

    private void OwnLook()
    {
        var renderers = LookRenderers();
        for (int i = 0; i < renderers.Count && i < FirstMats.Count; i++) renderers[i].sharedMaterial = FirstMats[i];
    }

    /// <summary>Whether the piece shows the locked look (a trigger the vehicle drives through).</summary>
    public bool IsLocked => _collider != null && _collider.isTrigger;

    public void RbControl()
    {
        var player = PlayerController.instance;
        if (player == null) return;
        float d = Vector3.Distance(player.transform.position, transform.position);
        if (!(d < PhysicsRadius))
        {
            // A piece still in flight is left to land first: frozen in the air it would hang there for
            // good, out of the blade's reach, and its day could never be cleaned.
            if (!InFlight) ClosePhysic();
        }
        else if (player.lv >= index) OpenPhysic();
    }

    /// <summary>A free piece that is still moving or is well above the ground.</summary>
    public bool InFlight =>
        _rb is { isKinematic: false } rb && (rb.velocity.Length() > RestSpeed || transform.position.Y > FlightHeight);

    /// <summary>Speed below which a free piece counts as resting.</summary>
    public const float RestSpeed = 0.5f;

    /// <summary>Height of a piece's centre above which it cannot be resting on the ground or on another piece.</summary>
    public const float FlightHeight = 1.5f;

    public void OpenPhysic()
    {
        if (_rb != null && !collected && !contact) _rb.isKinematic = false;
    }

    public void ClosePhysic()
    {
        if (_rb != null) _rb.isKinematic = true;
    }

    public void OpenScrap()
    {
        if (_collider != null) _collider.isTrigger = false;
        OpenPhysic();
        OwnLook();
    }

    // ---- touches -------------------------------------------------------------------------------

    protected override void OnTriggerEnter(Collider other)
    {
        if (contact || !other.CompareTag(Tags.Spade)) return;
        Shake();
        GameManager.instance?.LevelAlert();
    }

    public void Shake()
    {
        contact = true;
        StartRoutine(Shaking(transform.localPosition));
    }

    private IEnumerator Shaking(Vector3 p)
    {
        yield return Wait.Seconds(0.1f);
        World.Tweens.LocalMoveAxis(transform, Clearfield.Platform.Tweens.Axis.Y, p.Y + 0.2f, 0.1f);
        yield return Wait.Seconds(0.2f);
        World.Tweens.LocalMoveAxis(transform, Clearfield.Platform.Tweens.Axis.Y, p.Y, 0.2f);
        yield return Wait.Seconds(0.2f);
        contact = false;
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        if (painted || collected || _rb == null) return;
        var tag = collision.gameObject.tag;
        if ((tag == "Scrap" || tag == "ScrapDestroyer") && _rb.velocity.Length() > 0.5f) painted = true;
    }

    protected override void Update()
    {
        // Only a pending paint registration needs the clock: a piece without one is not called until it has one.
        if (!painted)
        {
            SleepUpdate();
            return;
        }
        if (World.Clock.time < callFuncTime) return;
        if (_rb != null && _rb.velocity.Length() < 0.1f) SetPainter();
        callFuncTime = (float)World.Clock.time + 0.3f;
    }

    public void SetPainter()
    {
        if (!painted) return;
        var painter = PainterController.instance;
        if (painter != null && !painter.Scraps.Contains(transform)) painter.AddScrap(transform, _radius);
        painted = false;
    }

    // ---- taken over by a machine ---------------------------------------------------------------

    public void Recycle(Transform _ref, ScrapMachineManager _scrapMachine)
    {
        if (_collider != null)
        {
            _collider.size = new Vector3(0.1f);
            _collider.enabled = false;
        }
        scrapMachine = _scrapMachine;
        collected = true;
        if (_rb != null) _rb.isKinematic = true;
        float x = World.Random.Range(-0.5f, 0.5f), y = World.Random.Range(-0.3f, 0.3f);
        var target = _ref.position + new Vector3(x, y, 0);
        StartRoutine(Transfer(target, _ref.parent));
        StartRoutine(TransferJump());
    }

    private IEnumerator Transfer(Vector3 pos, Transform? parent) => Clearfield.Game.Core.Motions.GlideOnto(World, transform, pos, parent, _collider);

    private IEnumerator TransferJump() => Clearfield.Game.Core.Motions.TransferJump(World, _currentForm);

    // ---- removal -------------------------------------------------------------------------------

    public void BacktoPool() => Remove(group: true, day: true);

    public void BacktoPool1() => Remove(group: false, day: true);

    public void BacktoPoolEarly() => Remove(group: false, day: false);

    private void Remove(bool group, bool day)
    {
        scrapMachine?.RemoveScrap(gameObject);
        transform.SetParent(null, keepWorld: true);
        if (group && _group != null)
        {
            _group.scrapCount -= 1;
            if (_group.scrapCount <= 0) _group.TakeDownSigns();
        }
        if (day && _group?._day != null) _group._day.totalScrapCount -= 1;
        // A removed piece stays inactive for good, but leaves play the way every pooled object does.
        ObjectPool.Retire(gameObject);
    }

    public void DestroyScrap()
    {
        if (scrapMachine == null) return;
        var zone = scrapMachine._recycleZone;
        if (zone != null) zone.ItemCounts[0] += scrapValue;
        BacktoPool();
    }

    public void ResetScrap()
    {
        if (_currentForm != null)
        {
            _currentForm.transform.localRotation = Quaternion.Identity;
            _currentForm.SetActive(false);
            _currentForm = null;
        }
        if (_group != null)
        {
            _group.scrapCount -= 1;
            if (_group._day != null) _group._day.totalScrapCount -= 1;
        }
        _group = null;
        transform.SetParent(null, keepWorld: true);
        StopAllRoutines();
        scrapMachine?.RemoveScrap(gameObject);
        if (_collider != null) _collider.size = _colliderScale;
        scrapMachine = null;
        collected = false;
    }

    // ---- shape -------------------------------------------------------------------------------

    public void SetForm(int form, int type, bool _selected)
    {
        formIndex = form;
        _currentForm = Forms[form];
        _currentForm.SetActive(true);
        _currentForm.transform.localScale = Vector3.One;
        var r = World.Random;
        _currentForm.transform.localEulerAngles = new Vector3(r.Range(-180f, 180f), r.Range(-180f, 180f), r.Range(-180f, 180f));
        var body = Body();
        if (body == null) return;
        int n = body.childCount;
        int v = _selected ? (type >= n ? 0 : type) : r.RangeExclusive(0, n);
        body.GetChild(v).gameObject.SetActive(true);
    }
}
