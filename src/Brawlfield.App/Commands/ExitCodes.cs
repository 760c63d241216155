namespace Brawlfield.App.Commands;

/// <summary>The program's exit codes.</summary>
public static class ExitCodes
{
    public const int Success = 0;
    /// <summary>The work ran but did not produce what was asked (e.g. no picture was written).</summary>
    public const int Failed = 1;
    /// <summary>A bad command line or input file; nothing was started.</summary>
    public const int BadInput = 2;
    /// <summary>No display: the window cannot open.</summary>
    public const int NoDisplay = 3;
    /// <summary>An unhandled error; a crash report was written.</summary>
    public const int Crash = 70;
}
