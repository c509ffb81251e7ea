/*
 * Holds one of four kinds of value in one struct: each factory sets Kind and its matching field
 * and leaves the rest zero or null.
 */
namespace Clearfield.Platform.Storage;

/// <summary>Kind of a stored value.</summary>
public enum StoreKind { Int = 1, Float = 2, String = 3, Blob = 4 }

/// <summary>One stored value with its kind.</summary>
public readonly record struct StoreValue(StoreKind Kind, long Int = 0, double Float = 0, string? String = null, byte[]? Blob = null)
{
    public static StoreValue OfInt(int v) => new(StoreKind.Int, Int: v);
    /// <summary>
    /// Widening to double is exact, so casting back yields the same float.
    /// </summary>
    public static StoreValue OfFloat(float v) => new(StoreKind.Float, Float: v);
    public static StoreValue OfString(string v) => new(StoreKind.String, String: v);
    public static StoreValue OfBlob(byte[] v) => new(StoreKind.Blob, Blob: v);
}
