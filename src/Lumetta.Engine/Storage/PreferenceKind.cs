/*
 * Tags the type a preference was stored as; a read as another type yields the caller's default.
 */
namespace Lumetta.Engine.Storage;

internal enum PreferenceKind
{
    String,
    Int,
    Float,
}
