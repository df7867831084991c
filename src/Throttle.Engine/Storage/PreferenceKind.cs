/*
 * Tells which field of a PreferenceValue holds the stored value.
 */
namespace Throttle.Engine.Storage;

internal enum PreferenceKind
{
    Int,
    Float,
    String,
}
