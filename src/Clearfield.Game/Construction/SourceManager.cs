using System.Collections;
using System.Numerics;
using Clearfield.Game.Core;
using Clearfield.Game.Vehicle;
using Clearfield.Platform.Physics;
using Clearfield.Platform.Routines;
using Clearfield.Platform.Scene;

namespace Clearfield.Game.Construction;

/// <summary>
/// A prop made of parts that can be used up and grow back part by part, last part first. The vehicle
/// bumping it knocks one part off; the last one used up starts <see cref="Exhausted"/>, and leaving it
/// with parts missing starts <see cref="Exhausted1"/>. Both are public so that other events may use them.
/// </summary>
public sealed class SourceManager : Component
{
    /// <summary>Each part's local scale when the source started, by part index.</summary>
    public List<Vector3> PartScales = new();
    public float _sourceSpawnTime = 6f;
    public GameObject[] TreeParts = [];
    public int _treePartIndex;
    public float _itemCapacity = 4f;
    public float _itemCount = 4f;
    public bool contact;
    public bool empty;

    private Routine? _exhausting1;

    public Collider? Collider => GetComponent<Collider>();

    /// <summary>Parts showing now.</summary>
    public int PartsShown => TreeParts.Count(p => p.activeSelf);

    protected override void Start()
    {
        PartScales.Clear();
        foreach (var p in TreeParts) PartScales.Add(p.transform.localScale);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Player) || empty || contact) return;
        contact = true;
        Use();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.gameObject.CompareTag(Tags.Player)) return;
        contact = false;
        if (!empty && _exhausting1 is not { IsRunning: true } && PartsShown < TreeParts.Length) Exhausted1();
    }

    /// <summary>One bump's worth: the next part drops off; the last one leaves the source used up.</summary>
    public void Use()
    {
        if (empty || _treePartIndex >= TreeParts.Length) return;
        var part = TreeParts[_treePartIndex++];
        ItemPool.instance?.SpawnLeaf(part, new Vector3(0.8f));
        // A part grows back from nothing.
        part.transform.localScale = Vector3.Zero;
        part.SetActive(false);
        _itemCount -= _itemCapacity / Math.Max(1, TreeParts.Length);
        if (_itemCount <= 1e-4f || _treePartIndex >= TreeParts.Length) Exhausted();
    }

    public void Exhausted()
    {
        // A full regrowth replaces a partial one still waiting.
        StopRoutine(_exhausting1);
        StartRoutine(Exhausting());
    }

    public void Exhausted1() => _exhausting1 = StartRoutine(Exhausting1());

    private IEnumerator Exhausting()
    {
        empty = true;
        SetCollider(false);
        yield return Wait.Seconds(1f);
        contact = false;
        yield return Wait.Seconds(_sourceSpawnTime);
        _treePartIndex = 0;
        _itemCount = _itemCapacity;
        foreach (var p in TreeParts) p.SetActive(true);
        for (int i = TreeParts.Length - 1; i >= 0; i--)
        {
            StartRoutine(PartInflate(i));
            yield return Wait.Seconds(0.2f);
        }
        SetCollider(true);
        empty = false;
    }

    private IEnumerator Exhausting1()
    {
        yield return Wait.Seconds(1f);
        yield return Wait.Seconds(_sourceSpawnTime);
        _treePartIndex = 0;
        _itemCount = _itemCapacity;
        for (int i = TreeParts.Length - 1; i >= 0; i--)
        {
            if (TreeParts[i].activeSelf) continue;
            TreeParts[i].SetActive(true);
            StartRoutine(PartInflate(i));
            yield return Wait.Seconds(0.2f);
        }
        SetCollider(true);
        empty = false;
    }

    private IEnumerator PartInflate(int index)
    {
        if (index < 0 || index >= TreeParts.Length || index >= PartScales.Count) yield break;
        var t = TreeParts[index].transform;
        World.Tweens.Scale(t, PartScales[index] * 1.2f, 0.12f);
        yield return Wait.Seconds(0.12f);
        World.Tweens.Scale(t, PartScales[index], 0.06f);
        yield return Wait.Seconds(0.06f);
    }

    private void SetCollider(bool on)
    {
        var c = Collider;
        if (c != null) c.enabled = on;
    }
}
