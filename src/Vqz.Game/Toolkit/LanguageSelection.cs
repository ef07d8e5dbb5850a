using Vqz.Engine.Diagnostics;
using Vqz.Engine.Localization;
using Vqz.Engine.Scene;

namespace Vqz.Game.Toolkit;

/// <summary>
/// One language of the game: ties the language code value (text look-ups, fonts) to the code text the
/// localisation facility's language list, right-to-left flag and menus use.
/// </summary>
public sealed class LanguageEntry
{
    public LanguageCode LanguageCode;
    public string CodeText = "";
    public string LanguageName = "";

    /// <summary>The language's name in itself.</summary>
    public string LocalName = "";
}

/// <summary>Orders the rows of a language menu alphabetically by code, or at random.</summary>
public sealed class AlphabetizeLanguages : Component
{
    public enum SortType
    {
        Alphabetical = 0,
        Random = 1,
    }

    public SortType sortType;
    public bool OnAwake = true;

    protected override void Awake()
    {
        if (OnAwake)
            DoSort();
    }

    public void DoSort()
    {
        if (sortType == SortType.Random)
            DoRandomize();
        else
            DoAlphabetize();
    }

    public void DoAlphabetize()
    {
        var rows = Rows();
        rows.Sort(static (a, b) => string.CompareOrdinal(a.LanguageCode, b.LanguageCode));
        for (var i = 0; i < rows.Count; i++)
            rows[i].Transform.SetSiblingIndex(i);
    }

    public void DoRandomize()
    {
        var rows = Rows();
        foreach (var row in rows)
        {
            var position = EngineRandom.Range(0, rows.Count);
            // English is never put first by its own draw.
            if (position == 0 && row.LanguageCode == "en")
                position = 1;
            row.Transform.SetSiblingIndex(position);
        }
    }

    private List<Halvorn.Language> Rows()
    {
        var rows = new List<Halvorn.Language>();
        var t = Transform;
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i).SceneObject;
            // The rows' own flag: while the menu is being switched on its children are not yet on in the hierarchy.
            if (child.ActiveSelf && child.GetComponent<Halvorn.Language>() is { } row)
                rows.Add(row);
        }
        return rows;
    }
}
