/*
 * Languages that SystemLanguages maps codes to; unmatched codes give Unknown, yet the default
 * value is English.
 */
namespace Lumetta.Engine.Platform;

public enum SystemLanguage
{
    English,
    Spanish,
    Portuguese,
    French,
    German,
    Italian,
    Dutch,
    Catalan,
    Unknown,
}
