namespace Clearfield.Game.Data;

/// <summary>The shapes a scrap piece can take; day layouts name them, pooled pieces carry one of each.</summary>
public enum ScrapShape { pipe, tyre, barrel, crate }
