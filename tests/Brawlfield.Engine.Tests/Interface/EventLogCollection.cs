/*
 * Keeps tests in the "EventLog" collection from running in parallel, because EventLog.Shared is
 * static.
 */
namespace Brawlfield.Engine.Tests;

[CollectionDefinition("EventLog", DisableParallelization = true)]
public class EventLogCollection { }
