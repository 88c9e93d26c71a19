namespace Lumetta.Configuration;

/// <summary>
/// Interface languages: upper-case ISO 639-1 letters, optionally followed by "_" and a region.
/// The first two letters of a name are its short code ("PT" for <see cref="PT_BR"/>).
/// </summary>
public enum LanguageCode
{
    EN,
    EN_US,
    EN_GB,
    ES,
    ES_MX,
    PT,
    PT_BR,
    PT_PT,
    FR,
    DE,
    IT,
    NL,
    CA,
    AR,
    AR_SA,
    RU,
    PL,
    TR,
    ZH,
    JA,
    KO,
}
