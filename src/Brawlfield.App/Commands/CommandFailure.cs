namespace Brawlfield.App.Commands;

/// <summary>
/// An expected failure (bad input, no display, a file that cannot be written): the program prints
/// the message as one line on standard error and exits with the code, without a stack trace.
/// </summary>
public sealed class CommandFailure(string message, int exitCode = ExitCodes.BAD_INPUT) : Exception(message)
{
    public int ExitCode { get; } = exitCode;
}
