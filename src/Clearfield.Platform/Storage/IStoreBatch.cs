/*
 * Defines a batch of store writes that callers commit explicitly and release through Dispose.
 */
namespace Clearfield.Platform.Storage;

public interface IStoreBatch : IDisposable
{
    void Commit();
}
