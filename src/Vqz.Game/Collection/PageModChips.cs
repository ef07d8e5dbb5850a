namespace Vqz.Game.Collection;

/// <summary>A page of the mod chip grid (its template's component).</summary>
public sealed class PageModChips : GridPage<ModChipSelectPortrait>;
