namespace Brawlfield.Engine;

/// <summary>The vowels <see cref="SynthInstruments.Voice"/> can shape its formants into.</summary>
public enum Vowel { A, O, U }
