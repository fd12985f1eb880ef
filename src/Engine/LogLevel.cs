/*
 * Names the severity Log hands to sinks with each message.
 */
namespace Floodrun.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}
