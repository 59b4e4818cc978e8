/*
 * Severities in rising order, so a sink can filter with a plain less-than.
 */
namespace Tarnwick.Engine;

public enum LogLevel { Log, Warning, Error }
