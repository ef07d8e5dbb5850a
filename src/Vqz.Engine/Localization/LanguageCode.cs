namespace Vqz.Engine.Localization;

/// <summary>
/// The languages text look-ups and font choices are made in. Regional variants carry their region after an
/// underscore; the language list names them by code text ("pt-BR").
/// </summary>
public enum LanguageCode
{
    EN,
    AR,
    BG,
    CA,
    CS,
    DA,
    DE,
    EL,
    ES,
    ES_MX,
    ET,
    FA,
    FI,
    FR,
    FR_CA,
    HE,
    HI,
    HR,
    HU,
    ID,
    IT,
    JA,
    KO,
    LT,
    LV,
    MS,
    NL,
    NO,
    PL,
    PT,
    PT_BR,
    RO,
    RU,
    SK,
    SL,
    SR,
    SV,
    TH,
    TL,
    TR,
    UK,
    UR,
    VI,
    ZH_CN,
    ZH_TW,
}

/// <summary>The categories localised texts are filed under.</summary>
public static class TextCategory
{
    public const string MenusGui = "MENUS,GUI";
    public const string Tutorials = "TUTORIALS";
    public const string NpcsFigs = "NPCS,FIGS";
    public const string AbilsChipsAchvsLdbs = "ABILS,CHIPS,ACHVS,LDBS";
    public const string Missions = "MISSIONS";
    public const string Dialogue = "DIALOGUE";
    public const string IntroCaptions = "INTRO CAPTIONS";

    public static IReadOnlyList<string> All { get; } =
        [MenusGui, Tutorials, NpcsFigs, AbilsChipsAchvsLdbs, Missions, Dialogue, IntroCaptions];

    public static bool IsKnown(string category)
    {
        foreach (var c in All)
        {
            if (c == category)
                return true;
        }
        return false;
    }
}
