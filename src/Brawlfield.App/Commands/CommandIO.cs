namespace Brawlfield.App.Commands;

/// <summary>Where a command writes: standard output carries only the command's own result lines.</summary>
public sealed record CommandIO(TextWriter Out, TextWriter Error);
