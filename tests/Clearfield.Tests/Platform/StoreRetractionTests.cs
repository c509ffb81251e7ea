using Clearfield.Platform.Storage;

namespace Clearfield.Tests.Platform;

/// <summary>
/// The store counts every value that leaves its copy, or goes back to an earlier one, other than by
/// a set: callers that skip writing what they wrote before rely on it to know when to write again.
/// </summary>
public class StoreRetractionTests
{
    [Theory]
    [InlineData("delete")]
    [InlineData("wipe")]
    [InlineData("failed write")]
    [InlineData("failed batch")]
    public void Taking_a_value_back_moves_the_count(string how)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("a", 1);
        long before = store.Retractions;
        switch (how)
        {
            case "delete":
                store.DeleteKey("a");
                break;
            case "wipe":
                store.DeleteAll();
                break;
            case "failed write":
                store.FailOnKey = "b";
                Assert.ThrowsAny<Exception>(() => store.SetInt("b", 2));
                break;
            case "failed batch":
                using (var batch = store.BeginBatch())
                {
                    store.SetInt("a", 5);
                    // Left without a commit: the batch is undone.
                }
                Assert.Equal(1, store.GetInt("a"));
                break;
        }
        Assert.True(store.Retractions > before, how);
    }

    [Fact]
    public void Sets_leave_the_count_alone()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("a", 1);
        long before = store.Retractions;
        store.SetInt("a", 1);
        store.SetInt("a", 2);
        store.SetFloat("f", 0.5f);
        store.SetString("s", "x");
        store.DeleteKey("missing");
        Assert.Equal(before, store.Retractions);
    }
}
