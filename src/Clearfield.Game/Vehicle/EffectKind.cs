namespace Clearfield.Game.Vehicle;

/// <summary>The pooled particle effects; each has its own pool, and an effect returns to the pool of its kind.</summary>
public enum EffectKind { Dust = 0, Confetti = 1, ScrapDust = 2, Leaf = 3, DustCons = 4 }
