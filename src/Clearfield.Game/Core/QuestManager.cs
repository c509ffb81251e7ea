using Clearfield.Platform.Scene;

namespace Clearfield.Game.Core;

public sealed record Quest(int itemCount);

/// <summary>Holds the quest records; it has no behaviour beyond registering itself.</summary>
public sealed class QuestManager : Component
{
    public static QuestManager? instance;
    public List<Quest> Quests = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }
}
