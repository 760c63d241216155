namespace Brawlfield.Content;

/// <summary>The music pieces of <see cref="MusicRecipes"/>.</summary>
public enum MusicMood { Menu, Battle, Calm, Epic }
