namespace Brawlfield.App.Commands;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int SUCCESS = 0;
    /// <summary>The work ran but did not produce what was asked (e.g. no picture was written).</summary>
    public const int FAILED = 1;
    /// <summary>A bad command line or input file; nothing was started.</summary>
    public const int BAD_INPUT = 2;
    /// <summary>No display: the window cannot open.</summary>
    public const int NO_DISPLAY = 3;
    /// <summary>An unhandled error; a crash report was written.</summary>
    public const int CRASH = 70;
}
