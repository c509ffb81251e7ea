namespace Clearfield.Platform.Scene;

/// <summary>
/// A named factory for a scene object hierarchy: it builds a fresh copy with its components and
/// references wired. Pools and days hold templates; nothing is cloned by reflection.
/// </summary>
public sealed class Template
{
    private readonly Func<World, GameObject> _build;

    public Template(string name, Func<World, GameObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build(World world) => _build(world);

    public override string ToString() => Name;
}
