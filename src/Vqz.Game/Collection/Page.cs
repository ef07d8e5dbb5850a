namespace Vqz.Game.Collection;

/// <summary>A page of a portrait grid (its template's component).</summary>
public sealed class Page : GridPage<CharacterSelectPortrait>;
