namespace Brawlfield.Engine;

/// <summary>A script line that cannot be understood: the message names the line.</summary>
public sealed class InputScriptException(string message) : Exception(message);

